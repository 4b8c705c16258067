/*
 * Checks the preference store through what it leaves on disk and what a new store on the same path
 * reads back. Writes go to a ".tmp" file that then replaces the real one, so the tests interrupt
 * that sequence, damage the file beforehand, or feed it single bad entries. Damage to the file as
 * a whole moves it aside and starts empty, while a bad entry in readable JSON costs just that
 * entry. Tests that need no file use the in-memory store.
 */
namespace Tennis.Engine.Tests.Storage;

public class FilePreferenceStoreTests
{
    /// <summary>
    /// A type of its own, so that Assert.Throws, which wants the exact type, cannot be satisfied by
    /// an exception from the store itself.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void TypedValuesSurviveReopening()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("IsOpenMusic", 1);
        store.SetFloat("loginTime", 12.625f);
        store.SetString("StrOnlineRoomName", "room \"7\" 网球");
        // The smallest 64-bit integer, far outside the int range, so it has to be kept as text,
        // digit for digit.
        store.SetString("adShowTimeTicks", "-9223372036854775808");
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        var again = new FilePreferenceStore(path);

        Assert.Equal(1, again.GetInt("IsOpenMusic"));
        Assert.Equal(12.625f, again.GetFloat("loginTime"));
        Assert.Equal("room \"7\" 网球", again.GetString("StrOnlineRoomName"));
        Assert.Equal("-9223372036854775808", again.GetString("adShowTimeTicks"));
        Assert.False(again.HasKey("gone"));
        // A finished write leaves no temp file behind, because the rename consumes it.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void ReadingAsAnotherTypeOrAnAbsentKeyGivesTheDefault()
    {
        var store = FilePreferenceStore.InMemory();
        store.SetString("s", "1");
        store.SetFloat("f", 1f);

        // Types are not converted: the text "1" is not parsed and the float 1 is not rounded, so
        // both reads fall back to 7.
        Assert.Equal(7, store.GetInt("s", 7));
        Assert.Equal(7, store.GetInt("f", 7));
        Assert.Equal("x", store.GetString("f", "x"));
        Assert.Equal(-1, store.GetInt("absent", -1));
        Assert.True(store.HasKey("s"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("S"));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameKeepsTheOldFileWhole()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("launchCount", 1);
        store.SetString("name", "before");
        // Raw bytes, so that the later comparison notices any rewrite, even one that keeps the
        // same values.
        var before = File.ReadAllBytes(path);

        // The hook runs once the temp file is written and before it replaces the real file;
        // throwing here stops the write between the two steps.
        store.BeforeReplace = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.SetInt("launchCount", 2));

        // The process "died" with the new content only in the temp file.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(File.Exists(path + ".tmp"));
        var restarted = new FilePreferenceStore(path);
        Assert.Equal(1, restarted.GetInt("launchCount"));
        Assert.Equal("before", restarted.GetString("name"));

        // The next write replaces the stale temp file and completes.
        restarted.SetInt("launchCount", 3);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(3, new FilePreferenceStore(path).GetInt("launchCount"));
    }

    /// <summary>
    /// Every case must make the whole file unreadable, either as JSON, by its root type or by its
    /// text encoding. The cases with "~XX" need raw bytes, which a C# string cannot hold.
    /// </summary>
    [Theory]
    [InlineData("{\"IsOpenMusic\":{\"int\":1}, \"IsOpenSo")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"a~FF\":{\"int\":1}}")]                       // invalid UTF-8 in a key
    [InlineData("{\"a\":{\"string\":\"x~C3\"}}")]                // a cut multi-byte sequence in a text
    [InlineData("{\"a\":{\"string\":\"\\ud800\"}}")]              // a lone high surrogate escaped in a text
    [InlineData("{\"\\udfff\":{\"int\":1}}")]                    // a lone low surrogate escaped in a key
    [InlineData("{\"good\":{\"int\":7},\"b~FF\":{\"int\":1}}")]  // good entries are not kept from a damaged file
    public void CorruptFileIsSetAsideAndDefaultsAreUsed(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var bytes = DamagedBytes(content);
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();

        var store = new FilePreferenceStore(path);

        Assert.False(store.HasKey("IsOpenMusic"));
        Assert.False(store.HasKey("a") || store.HasKey("good"));
        Assert.True(log.Contains("unreadable", LogLevel.Warning));
        // The copy set aside is byte for byte what was found, so the damaged data can still be
        // examined.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(File.Exists(path));

        store.SetInt("IsOpenMusic", 0);
        // The fallback is 1, so reading 0 proves that the value was stored and the path is usable
        // again.
        Assert.Equal(0, new FilePreferenceStore(path).GetInt("IsOpenMusic", 1));
    }

    /// <summary>The file's bytes: the text in UTF-8 with every "~XX" turned into the byte XX.</summary>
    private static byte[] DamagedBytes(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            // The marker takes three characters: i += 2 skips the hex digits and the loop's own
            // step skips the '~'. For example, "a~FF" gives the bytes 61 FF. Other characters are
            // encoded one UTF-16 unit at a time, which suits the ASCII inputs here but would break
            // a surrogate pair.
            if (text[i] == '~') { bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16)); i += 2; }
            else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return bytes.ToArray();
    }

    [Fact]
    public void SecondCorruptFileDoesNotOverwriteTheFirstOneSetAside()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "first");
        _ = new FilePreferenceStore(path);
        // The first file was moved away, so this creates a new one at the same path.
        File.WriteAllText(path, "second");
        _ = new FilePreferenceStore(path);

        Assert.Equal("first", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(path + ".corrupt1"));
    }

    [Fact]
    public void MalformedEntriesAreDroppedAndTheRestIsKept()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        // The JSON is valid, so each fault stays within its entry: 99999999999 exceeds the int
        // maximum of 2147483647, and an entry needs exactly one known type.
        File.WriteAllText(path, """
            {
              "good": { "int": 4 },
              "tooBig": { "int": 99999999999 },
              "twoTypes": { "int": 1, "string": "a" },
              "unknownType": { "bool": true },
              "bare": 3,
              "text": { "string": "ok" }
            }
            """);
        using var log = Log.Capture();

        var store = new FilePreferenceStore(path);

        Assert.Equal(4, store.GetInt("good"));
        Assert.Equal("ok", store.GetString("text"));
        foreach (var bad in new[] { "tooBig", "twoTypes", "unknownType", "bare" })
        {
            Assert.False(store.HasKey(bad), bad);
            Assert.True(log.Contains($"'{bad}'", LogLevel.Warning), bad);
        }
        // A file with some bad entries stays in place and is not set aside.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void OpenKeepsTheFileInsideTheDataFolder()
    {
        using var dir = new TempDir();
        var folder = new DataFolder(dir.Path);

        var store = FilePreferenceStore.Open(folder);
        store.SetInt("a", 1);

        Assert.Equal(Path.Combine(folder.Root, "preferences.json"), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
        using var log = Log.Capture();
        // A name that climbs out of the data folder is refused with an exception.
        Assert.Throws<ArgumentException>(() => FilePreferenceStore.Open(folder, "../elsewhere.json"));
    }
}
