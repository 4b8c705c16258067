using Tennis.Engine;

namespace Tennis.Tests.Shared;

/// <summary>
/// A stand-in for the desktop's opener: a real executable script in a temp folder that writes each
/// argument it was given on a line of its own, so a test sees exactly what the game handed over.
/// </summary>
public sealed class OpenerScript : IDisposable
{
    public OpenerScript()
    {
        Folder = Directory.CreateTempSubdirectory("tennis-opener-").FullName;
        Command = Path.Combine(Folder, "open");
        File.WriteAllText(Command, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args.tmp\" && mv \"$0.args.tmp\" \"$0.args\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Command, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder { get; }
    public string Command { get; }

    public SystemOpener Opener => new(Command);

    /// <summary>The arguments of the last run, or null before the script has finished one.</summary>
    public string[]? Arguments => File.Exists(Command + ".args") ? File.ReadAllLines(Command + ".args") : null;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
