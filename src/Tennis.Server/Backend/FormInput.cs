/*
 * Turns the body of a request into form fields or throws InvalidDataException, so a handler works
 * with decoded, bounded input. GameBackend.TryServeAsync awaits it before the session check and
 * outside its catch for RouteError, so a rejected form leaves that method as an exception. The
 * header checks come first: the body is read once its type, character set and declared length are
 * accepted.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Tennis.Server.Backend;

/// <summary>
/// Reads a request's URL-encoded form with a size limit. Only UTF-8 (and its ASCII subset) is
/// understood; a body in another character set or of another content type is bad client input
/// (<see cref="InvalidDataException"/>), answered with the error head and logged as a warning.
/// </summary>
public static class FormInput
{
    public const int MaxFormBytes = 256 * 1024;
    public const int MaxFields = 200;

    public static async Task<IFormCollection> ReadAsync(HttpRequest request, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(request.ContentType))
        {
            // A missing length counts as an empty body here, the same as 0.
            if (request.ContentLength is null or 0) return FormCollection.Empty;
            throw new InvalidDataException("a body without a content type");
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
            throw new InvalidDataException("an unreadable content type");
        if (!type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"content type {Clip(type.MediaType.Value)} where a form was expected");
        var charset = type.Charset.Value;
        if (!string.IsNullOrEmpty(charset)
            && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"form in character set {Clip(charset)}");
        // With no declared length this comparison is false, and the reader's limits on fields,
        // keys and values apply alone.
        if (request.ContentLength > MaxFormBytes) throw new InvalidDataException("form too large");

        var reader = new FormReader(request.Body, Encoding.UTF8)
        {
            ValueCountLimit = MaxFields,
            KeyLengthLimit = 256,
            ValueLengthLimit = MaxFormBytes,
        };
        Dictionary<string, StringValues> fields;
        try
        {
            fields = await reader.ReadFormAsync(cancel).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException("form is not UTF-8", ex);
        }
        return new FormCollection(fields);
    }

    /// <summary>
    /// Cuts to 40 characters and then drops control characters, so a client's header value cannot
    /// put line feeds into the message.
    /// </summary>
    private static string Clip(string? text)
    {
        text ??= "";
        var t = text.Length > 40 ? text[..40] : text;
        return new string(t.Where(ch => !char.IsControl(ch)).ToArray());
    }
}
