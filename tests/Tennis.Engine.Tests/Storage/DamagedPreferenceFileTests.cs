using System.Text;

namespace Tennis.Engine.Tests.Storage;

/// <summary>Preference files damaged below the JSON level: bytes that are no text, escapes that name no character.</summary>
public class DamagedPreferenceFileTests
{
    /// <summary>The file's bytes: the text with every "\xFF"-style pair turned into that byte.</summary>
    private static byte[] Bytes(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '~') { bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16)); i += 2; }
            else bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("{\"a~FF\":{\"int\":1}}")]                       // invalid UTF-8 in a key
    [InlineData("{\"a\":{\"string\":\"x~C3\"}}")]                // a cut multi-byte sequence in a text
    [InlineData("{\"a\":{\"string\":\"\\ud800\"}}")]              // a lone high surrogate escaped in a text
    [InlineData("{\"\\udfff\":{\"int\":1}}")]                    // a lone low surrogate escaped in a key
    public void A_file_whose_keys_or_texts_are_no_valid_text_is_set_aside_and_defaults_are_used(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var bytes = Bytes(content);
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();

        var store = new FilePreferenceStore(path);

        Assert.False(store.HasKey("a"));
        Assert.Equal(1, store.GetInt("IsOpenMusic", 1));
        Assert.True(log.Contains("unreadable", LogLevel.Warning));
        Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(File.Exists(path));

        store.SetInt("IsOpenMusic", 0);
        Assert.Equal(0, new FilePreferenceStore(path).GetInt("IsOpenMusic", 1));
    }

    [Fact]
    public void Good_entries_before_a_damaged_one_are_not_kept_from_a_file_set_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllBytes(path, Bytes("{\"good\":{\"int\":7},\"b~FF\":{\"int\":1}}"));

        var store = new FilePreferenceStore(path);

        // The store starts empty, as for any other file set aside, rather than keeping half of a damaged file.
        Assert.False(store.HasKey("good"));
        Assert.True(File.Exists(path + ".corrupt"));
    }
}
