/*
 * Runs the credential store against real files in a temporary folder to check that values survive
 * a restart and that only the owner can read or write the file. Each test prepares the state on
 * disk, acts through the store, then inspects the file's mode, its values or the captured log. A
 * second store on the same path plays the restart, as it has just the file to go by.
 */
using System.Runtime.Versioning;

namespace Tennis.Engine.Tests.Storage;

// File modes are a Unix notion; the game runs on Linux desktops.
[UnsupportedOSPlatform("windows")]
public class FileCredentialStoreTests
{
    private const string Secret = "s3cr3t-Pässword";

    [Fact]
    public void FileIsOwnerOnlyAndSecretsSurviveReopening()
    {
        using var dir = new TempDir();
        var path = dir.File("credentials.json");
        var store = new FileCredentialStore(path);
        store.Set("StrOnlineRoomPassword", Secret);
        store.Set("other", "x");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var again = new FileCredentialStore(path);
        Assert.Equal(Secret, again.Get("StrOnlineRoomPassword"));
        Assert.True(again.Delete("other"));
        Assert.False(again.Delete("other"));
        Assert.Null(new FileCredentialStore(path).Get("other"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void StaleTempFileWithAWideModeDoesNotLeakIntoTheStore()
    {
        using var dir = new TempDir();
        var path = dir.File("credentials.json");
        File.WriteAllText(path + ".tmp", "half");
        // Mode 0644 lets group and others read; the finished file must not end up with it.
        File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_100_100);

        new FileCredentialStore(path).Set("k", Secret);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void LooseModeOnAnExistingFileIsTightened()
    {
        using var dir = new TempDir();
        var path = dir.File("credentials.json");
        new FileCredentialStore(path).Set("k", Secret);
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        // Opening has to tighten the mode by itself, because nothing is written after this.
        var store = new FileCredentialStore(path);

        Assert.Equal(Secret, store.Get("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void SecretsNeverReachTheLogEvenWhenThingsGoWrong()
    {
        using var dir = new TempDir();
        var path = dir.File("credentials.json");
        // The number under "n" is no text value, and that one entry gets the whole file set aside.
        File.WriteAllText(path, "{\"k\": \"" + Secret + "\", \"n\": 5}");
        using var log = Log.Capture();

        var store = new FileCredentialStore(path);
        store.Set("StrOnlineRoomPassword", Secret);
        // A directory with the temp file's name blocks the next write, and Set has to survive that
        // without throwing.
        Directory.CreateDirectory(path + ".tmp");
        // This value contains the first one, so a single search of the log covers both.
        store.Set("StrOnlineRoomPassword", Secret + "2");

        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Secret, StringComparison.Ordinal));
        Assert.True(File.Exists(path + ".corrupt"));
    }
}
