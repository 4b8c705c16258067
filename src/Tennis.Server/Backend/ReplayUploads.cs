/*
 * Reads a multipart upload section by section from the request body and holds the one accepted
 * file in memory until its checks are done. Handle drives it all: ReadCapped bounds the bytes as
 * they arrive, then IsRecord test-unpacks and parses them, and only then is anything written to
 * disk. The file goes to disk before its store row, so a failed write leaves no row behind.
 * Refusals are returned as "rejected: ..." text rather than thrown as RouteError.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Protobuf;

namespace Tennis.Server.Backend;

/// <summary>
/// Route 4/20: a recorded match as one multipart file part "replayFile" (GZip of a
/// <see cref="RecordInfoForMatch"/>). The sent file name is never used: the file is stored under a
/// name the server makes, in the user's folder under "replays", after its size, its unpacked size
/// and its record have been checked. The reply is plain text (the client only logs it).
/// </summary>
public sealed class ReplayUploads
{
    public const string FilePart = "replayFile";
    private readonly BackendContext _c;

    public ReplayUploads(BackendContext context) => _c = context;

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    public async Task<byte[]> Handle(RouteRequest r)
    {
        var request = r.Http.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Text("rejected: not a multipart upload");
        // The boundary may arrive quoted: "abc" with quotes must become abc to match the
        // separators in the body.
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) return Text("rejected: no boundary");

        var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 8 * 1024, HeadersCountLimit = 16 };
        byte[]? file = null;
        while (await reader.ReadNextSectionAsync(r.Http.RequestAborted).ConfigureAwait(false) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                || HeaderUtilities.RemoveQuotes(disposition.Name).Value != FilePart || !disposition.IsFileDisposition())
            {
                // Other parts are read to their end and dropped, so extra form fields do not cause
                // a refusal.
                await section.Body.CopyToAsync(Stream.Null, r.Http.RequestAborted).ConfigureAwait(false);
                continue;
            }
            // Tested before the second body is read. An empty first file still counts, since it
            // gives an empty array and not null.
            if (file != null) return Text("rejected: more than one file");
            file = await ReadCapped(section.Body, _c.Rules.MaxReplayBytes, r.Http.RequestAborted).ConfigureAwait(false);
            if (file == null) return Text("rejected: file too large");
        }
        if (file == null || file.Length == 0) return Text("rejected: no file");
        if (!IsRecord(file)) return Text("rejected: not a recorded match");

        // Time plus 8 random bytes (16 hex digits) keeps uploads of the same millisecond apart.
        var name = $"{r.NowMs}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.replay.gz";
        var folder = Path.Combine(_c.Settings.DataFolder, "replays", r.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, name), file, r.Http.RequestAborted).ConfigureAwait(false);
        // Row and trimming share one transaction. The result is null when the user no longer
        // exists, otherwise the names of the replays to remove from disk.
        var old = _c.Store.Write(tx =>
        {
            if (tx.GetUser(r.UserId) == null) return null;
            tx.AddReplay(r.UserId, name, file.Length, r.NowMs);
            return tx.TrimReplays(r.UserId, _c.Rules.MaxReplaysPerUser);
        });
        if (old == null)
        {
            // No row was added, so the file just written would be left without an owner.
            File.Delete(Path.Combine(folder, name));
            return Text("rejected: the account is gone");
        }
        foreach (var stale in old)
        {
            // The new replay is already stored, so an old file that cannot be deleted is only
            // logged and the upload still succeeds.
            try
            {
                File.Delete(Path.Combine(folder, stale));
            }
            catch (IOException ex)
            {
                _c.Log.LogWarning("could not delete an old replay: {Error}", ex.Message);
            }
        }
        return Text("ok " + name);
    }

    /// <summary>The whole stream, or null when it is longer than the cap.</summary>
    private static async Task<byte[]?> ReadCapped(Stream body, long cap, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never holds more than the cap. With a cap of
            // 100 and 80 bytes held, 20 more pass and 21 give null.
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>True when the bytes unpack (within the cap) to a readable recorded match.</summary>
    private bool IsRecord(byte[] file)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Counted while unpacking, because a small GZip can expand enormously; the loop
                // stops at the first chunk that would pass the cap.
                if (unpacked.Length + n > _c.Rules.MaxReplayUnpackedBytes) return false;
                unpacked.Write(chunk, 0, n);
            }
            // Without the rewind the parser would start at the end, see no bytes and accept them
            // as an empty message.
            unpacked.Position = 0;
            // The parsed message is dropped; what counts is whether parsing throws.
            RecordInfoForMatch.Parser.ParseFrom(unpacked);
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidProtocolBufferException or IOException)
        {
            return false;
        }
    }
}
