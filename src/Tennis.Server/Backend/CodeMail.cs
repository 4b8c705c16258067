using Microsoft.Extensions.Logging;

namespace Tennis.Server.Backend;

/// <summary>Delivers an account code (registration, password reset, binding a guest) to an e-mail address.</summary>
public interface ICodeMail
{
    void Send(string email, string code, long nowMs, long expiresMs);
}

/// <summary>
/// The mail stand-in of the local backend: no e-mail is sent. Each code goes to the server's log and to
/// a line "time address code" of <see cref="FileName"/> in the server's data folder, which the game's
/// account window names when it runs with its own backend. A real server is given its mail sender in
/// <see cref="BackendSettings.CodeMail"/>.
/// </summary>
public sealed class CodeFileMail(string dataFolder, ILogger log) : ICodeMail
{
    public const string FileName = "verify-codes.txt";

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public void Send(string email, string code, long nowMs, long expiresMs)
    {
        log.LogInformation("verification code for {Email}: {Code}", email, code);
        try
        {
            File.AppendAllText(FilePath, $"{DateTimeOffset.FromUnixTimeMilliseconds(nowMs):u} {email} {code}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("could not write the verification code file: {Error}", ex.Message);
        }
    }
}
