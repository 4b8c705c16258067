/*
 * Checks how GamePreferences and ConstValue are filled from their JSON asset files when these are
 * shipped, missing, partly wrong or unreadable. AssetsRootScope points the loader at a temp
 * folder, or at the packaged assets when given null. It must be opened before Instance is first
 * read, because the loaded object is then kept. Log.Capture shows whether a refused entry was
 * reported. The last theory calls SettingsAssetReader directly and uses JsonSerializer as the
 * measure of what it should read.
 */
using System.Reflection;
using System.Text.Json;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class SettingsAssetsTests
{
    /// <summary>
    /// Going through reflection means that a public field added later is checked without a change
    /// here.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields<T>() => typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void ShippedSwitchesAreCompleteAndEqualTheBuiltInDefaultsButForTheDesktopReleaseBuildsOwn()
    {
        // This desktop build has no AR camera: it ships with AR forced off.
        var desktop = new Dictionary<string, object> { [nameof(GamePreferences.isForceNoAR)] = true };
        using var scope = new AssetsRootScope(null);
        using var log = Log.Capture();
        var loaded = GamePreferences.Load();
        var defaults = new GamePreferences();

        // A refused entry would fall back to its default and could pass the comparison below; the
        // warning is what gives it away.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // The names are read from the raw file because an entry missing from it would equal its
        // default after loading and go unnoticed.
        var names = JsonDocument.Parse(File.ReadAllText(PackagedAssets.PathFor(GamePreferences.AssetFile)!))
            .RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        foreach (var f in Fields<GamePreferences>())
        {
            Assert.Contains(f.Name, names);
            // The shipped build is the release build; code and tests default to the developer side.
            if (f.Name == nameof(GamePreferences.isReleaseVersion)) Assert.True(loaded.isReleaseVersion);
            else Assert.Equal(desktop.GetValueOrDefault(f.Name, f.GetValue(defaults)!), f.GetValue(loaded));
        }
    }

    [Fact]
    public void MissingSwitchesFileGivesTheBuiltInDefaults()
    {
        using var dir = new TempFolder();
        using var scope = new AssetsRootScope(dir.Path);
        using var log = Log.Capture();

        var p = GamePreferences.Instance;

        Assert.Equal("0.9.1", p.ClientVersion);
        Assert.Equal(EnumResourceFrom.LocalResourcesPath, p.resourceFrom);
        // LocalResourcesPath is the zero value, so a field that was never set means the same
        // thing.
        Assert.Equal(0, (int)p.resourceFrom);
        Assert.Equal(ForceDifficulty.Default, p.forceDifficulty);
        // The field name is passed as the message, so a failure says which switch was on.
        Assert.All(Fields<GamePreferences>().Where(f => f.FieldType == typeof(bool)), f => Assert.False((bool)f.GetValue(p)!, f.Name));
        Assert.True(log.Contains("not found", LogLevel.Warning));
    }

    /// <summary>
    /// Each bad entry fails in its own way: null for a string, 9 for an enum without that member,
    /// text for a bool, and a name that matches no field. Each gets its own warning, while the good
    /// entries around them still apply. The trailing comma is accepted.
    /// </summary>
    [Fact]
    public void BadEntriesAreDroppedOneByOneAndTheRestApplies()
    {
        using var dir = new TempFolder();
        dir.Write(GamePreferences.AssetFile, """
            {
              "ClientVersion": null,
              "resourceFrom": 1,
              "forceDifficulty": 9,
              "isReleaseVersion": true,
              "isShowFPS": "yes",
              "isForceCloseAutoServe": true,
              "isForceCloseMusic": true,
            }
            """);
        using var scope = new AssetsRootScope(dir.Path);
        using var log = Log.Capture();

        var p = GamePreferences.Instance;

        Assert.Equal("0.9.1", p.ClientVersion);
        Assert.Equal(EnumResourceFrom.LocalAssetsBundle, p.resourceFrom);
        Assert.Equal(ForceDifficulty.Default, p.forceDifficulty);
        Assert.True(p.isReleaseVersion);
        Assert.False(p.isShowFPS);
        Assert.True(p.isForceCloseMusic);
        // The field is spelled isFoceCloseAutoServe, so the file's isForceCloseAutoServe does not
        // reach it and is reported as unknown.
        Assert.False(p.isFoceCloseAutoServe);
        foreach (var name in new[] { "ClientVersion", "forceDifficulty", "isShowFPS", "isForceCloseAutoServe" })
            Assert.True(log.Contains($"'{name}'", LogLevel.Warning), name);
    }

    /// <summary>
    /// The first text is not JSON at all. The second is valid JSON, but its root is an array and
    /// not an object. Either way the whole file is refused with one error, not with a warning per
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[true, false]")]
    public void UnreadableSwitchesFileGivesDefaults(string text)
    {
        using var dir = new TempFolder();
        dir.Write(GamePreferences.AssetFile, text);
        using var scope = new AssetsRootScope(dir.Path);
        using var log = Log.Capture();

        // Reading Instance is what loads the file, so it has to come before the log check.
        Assert.Equal("0.9.1", GamePreferences.Instance.ClientVersion);
        Assert.True(log.Contains("GamePreferences", LogLevel.Error));
    }

    [Fact]
    public void SettingsAreReadOnceForTheRun()
    {
        using var dir = new TempFolder();
        var file = dir.Write(GamePreferences.AssetFile, """{ "ClientVersion": "1.2.3" }""");
        using var scope = new AssetsRootScope(dir.Path);

        var first = GamePreferences.Instance;
        // The file changes after the first read, so a second load would return 9.9.9.
        File.WriteAllText(file, """{ "ClientVersion": "9.9.9" }""");

        Assert.Same(first, GamePreferences.Instance);
        Assert.Equal("1.2.3", GamePreferences.Instance.ClientVersion);
    }

    [Fact]
    public void ShippedConstantsKeepTheBuiltInDefaultsAndFillTheAssetValues()
    {
        using var scope = new AssetsRootScope(null);
        using var log = Log.Capture();
        var loaded = ConstValue.Instance;
        var defaults = new ConstValue();

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // Gradients and float arrays are left out because the asset supplies their contents. In
        // code the stamina array is empty, for example, so they are checked on their own below.
        foreach (var f in Fields<ConstValue>().Where(f => f.FieldType != typeof(ColorGradient) && f.FieldType != typeof(float[])))
            Assert.Equal(f.GetValue(defaults), f.GetValue(loaded));

        // One stamina per drink id 0, 1, 2; the AI compares the first two as rising thresholds.
        Assert.Equal(3, loaded.f_drinkIDADStaminas.Length);
        Assert.True(loaded.f_drinkIDADStaminas[0] < loaded.f_drinkIDADStaminas[1]);
        Assert.All(Fields<ConstValue>().Where(f => f.FieldType == typeof(ColorGradient)),
            f => Assert.NotEmpty(((ColorGradient)f.GetValue(loaded)!).ColorKeys));
        Assert.Equal(1f, loaded.colorFlat.Evaluate(0f).A);
    }

    [Fact]
    public void MissingConstantsFileGivesCodeDefaults()
    {
        using var dir = new TempFolder();
        using var scope = new AssetsRootScope(dir.Path);

        var c = ConstValue.Instance;

        Assert.Equal((50f, 200f), (c.f_minPlayerAbility, c.f_maxPlayerAbility));
        Assert.Equal(11.6f, c.f_inSideMaxZ);
        Assert.Equal(30L, c.adReward);
        Assert.Empty(c.f_drinkIDADStaminas);
        // The stamina array is empty without the file, so even id 0 is out of range and gives 0.
        Assert.Equal(0f, c.GetDrinkStamina(0));
    }

    /// <summary>
    /// Interpolating between the bounds divides by max minus min, which is 0 for 120 and 120 and
    /// negative for 200 and 50. Both bounds then return to 50 and 200 as a pair, while the valid
    /// ball radius from the same file is kept.
    /// </summary>
    [Theory]
    [InlineData(120f, 120f)]
    [InlineData(200f, 50f)]
    public void AbilityBoundsThatCannotBeInterpolatedAreRefused(float min, float max)
    {
        using var dir = new TempFolder();
        dir.Write(ConstValue.AssetFile, $$"""{ "f_minPlayerAbility": {{min}}, "f_maxPlayerAbility": {{max}}, "f_radiusBall": 0.08 }""");
        using var scope = new AssetsRootScope(dir.Path);
        using var log = Log.Capture();

        var c = ConstValue.Instance;

        Assert.Equal((50f, 200f), (c.f_minPlayerAbility, c.f_maxPlayerAbility));
        Assert.Equal(0.08f, c.f_radiusBall);
        Assert.True(log.Contains("ability bounds", LogLevel.Error));
    }

    /// <summary>
    /// Three entries make 0 to 2 the valid ids. 3 is just past the end and -1 just before the
    /// start, and both give 0 without throwing.
    /// </summary>
    [Fact]
    public void DrinkStaminaOfAnUnknownIdIsZeroWithAnErrorLine()
    {
        var c = new ConstValue { f_drinkIDADStaminas = [200f, 350f, 500f] };
        using var log = Log.Capture();

        Assert.Equal(350f, c.GetDrinkStamina(1));
        Assert.Equal(0f, c.GetDrinkStamina(3));
        Assert.Equal(0f, c.GetDrinkStamina(-1));
        Assert.True(log.Contains("drink id 3", LogLevel.Error));
    }

    /// <summary>One field of each kind the reader takes without the serializer.</summary>
    private sealed class PlainKinds
    {
        /// <summary>
        /// None of the defaults here equals a value in the rows below, so an applied value can be
        /// told from a refused one.
        /// </summary>
        public bool flag = true;
        public int count = 7;
        public float scale = 2f;
        public string name = "x";
        public List<string> hosts = new() { "a" };
        public EnumResourceFrom from = EnumResourceFrom.RemoteAssetsBundle;
    }

    /// <summary>
    /// The rows mix good values with near misses. 2147483648 is one more than int can hold, so the
    /// serializer throws and count stays 7. 1e39 is too large for a float and becomes infinity,
    /// which the finite check refuses, so scale stays 2.
    /// </summary>
    [Theory]
    [InlineData("flag", "false")]
    [InlineData("flag", "1")]
    [InlineData("flag", "\"true\"")]
    [InlineData("count", "-3")]
    [InlineData("count", "3.0")]
    [InlineData("count", "1e2")]
    [InlineData("count", "2147483648")]
    [InlineData("count", "\"3\"")]
    [InlineData("scale", "1.25")]
    [InlineData("scale", "-0")]
    [InlineData("scale", "1e39")]
    [InlineData("scale", "\"1.5\"")]
    [InlineData("name", "\"Centre\"")]
    [InlineData("name", "\"\"")]
    [InlineData("name", "12")]
    [InlineData("hosts", "[\"127.0.0.1\", \"localhost\"]")]
    [InlineData("hosts", "[]")]
    [InlineData("hosts", "[1]")]
    [InlineData("hosts", "[null]")]
    [InlineData("hosts", "\"127.0.0.1\"")]
    [InlineData("from", "\"LocalAssetsBundle\"")]
    [InlineData("from", "\"localassetsbundle\"")]
    [InlineData("from", "1")]
    [InlineData("from", "\"1\"")]
    [InlineData("from", "\"Nowhere\"")]
    [InlineData("from", "9")]
    public void A_value_of_a_plain_kind_reads_as_the_serializer_reads_it(string field, string json)
    {
        var info = typeof(PlainKinds).GetField(field)!;
        // What the serializer makes of the value alone, with the reader's own checks after it.
        object? expected = info.GetValue(new PlainKinds());
        // The expected value starts as the field's default and changes only if the serializer
        // accepts the text. A JsonException therefore needs no handling: it means that the default
        // stays.
        try
        {
            var read = JsonSerializer.Deserialize(json, info.FieldType, SettingsAssetReader.Options);
            // The serializer turns the number 9 into an enum value without complaint, so undefined
            // members have to be refused separately, as do null and infinite floats.
            bool refused = read == null || (info.FieldType.IsEnum && !Enum.IsDefined(info.FieldType, read)) || (read is float f && !float.IsFinite(f));
            if (!refused) expected = read;
        }
        catch (JsonException)
        {
        }

        var target = new PlainKinds();
        // Apply returns true even when the one value is refused, because the result is about the
        // document as a whole.
        Assert.True(SettingsAssetReader.Apply(target, "{\"" + field + "\": " + json + "}", "test"));
        // Comparing the serialized text matches lists by content and tells -0 from 0, which plain
        // float equality would not.
        Assert.Equal(JsonSerializer.Serialize(expected), JsonSerializer.Serialize(info.GetValue(target)));
    }
}
