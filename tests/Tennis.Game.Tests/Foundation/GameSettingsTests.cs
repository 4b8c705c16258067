/*
 * Checks how the static settings read, fall back to defaults and persist through a preference file
 * and a separate credential file. Each test opens a SettingsScope, which binds GameSettings to
 * fresh files in a temp folder. Reopen binds it to the same files again, so a later read shows
 * what was really saved. In the table-driven tests one string serves as both property name and
 * store key, which lets reflection reach the property while the store is checked directly.
 */
using System.Reflection;
using System.Runtime.Versioning;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class GameSettingsTests
{
    // key, default, whether reading an absent key stores the default
    public static TheoryData<string, bool, bool> BoolSettings => new()
    {
        { "IsOpenMusic", true, true },
        { "IsOpenMatchMusic", true, true },
        { "IsOpenCommentary", true, true },
        { "IsOpenSounds", true, true },
        { "IsJoyStickControl", true, true },
        { "IsJoyStickType2", true, true },
        { "IsShowMovePath", true, true },
        { "IsAutoChasing", true, true },
        { "IsCameraNear", false, true },
        { "IsOpenAR", true, true },
        { "IsShowKMH", true, true },
        { "IsQualityHigh", true, true },
        { "IsFPS120", false, true },
        { "IsAgreePrivacy", false, true },
        { "IsFinishFirstTutorial", false, true },
        { "isOpenOnlineRoomPassword", false, true },
        { "IsFinishedTutorialUpgradePlayer", false, false },
        { "IsFinishedTutorialGotDailyTask", false, false },
        { "IsFinishedTutorialQuickMatch", false, false },
        { "IsFinishedTutorialUnlockSkill", false, false },
    };

    /// <summary>
    /// GetProperty returns null for an unknown name, so renaming a setting without changing its row
    /// makes that row fail when the property is used.
    /// </summary>
    private static PropertyInfo Setting(string key) =>
        typeof(GameSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Static)!;

    [Theory]
    [MemberData(nameof(BoolSettings))]
    public void BoolSettingDefaultStorageAndRoundTrip(string key, bool defaultValue, bool storesDefault)
    {
        using var s = new SettingsScope();
        var p = Setting(key);

        // This read must come before the HasKey check, because the getter itself writes the
        // default. With the two swapped, the key would still be absent.
        Assert.Equal(defaultValue, (bool)p.GetValue(null)!);
        Assert.Equal(storesDefault, s.Store.HasKey(key));
        // The fallback -5 is neither 0 nor 1, so an absent key can't pass for a stored value.
        if (storesDefault) Assert.Equal(defaultValue ? 1 : 0, s.Store.GetInt(key, -5));

        // The opposite of the default is written first, since a setter that did nothing would
        // otherwise go unnoticed. IsCameraNear, for example, defaults to false, so true is set and
        // 1 must be in the reopened store.
        p.SetValue(null, !defaultValue);
        s.Reopen();
        Assert.Equal(!defaultValue, (bool)p.GetValue(null)!);
        Assert.Equal(defaultValue ? 0 : 1, s.Store.GetInt(key, -5));

        // A value equal to the default must also be saved, or the opposite value stored above
        // would come back.
        p.SetValue(null, defaultValue);
        s.Reopen();
        Assert.Equal(defaultValue, (bool)p.GetValue(null)!);
    }

    /// <summary>
    /// Just the number 1 means true. The two keys cover both kinds of setting: IsOpenSounds
    /// defaults to true and stores its default, the other defaults to false and does not. A stored
    /// 2 must therefore read as false even where the default is true.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(0)]
    public void OnlyOneReadsAsTrue(int stored)
    {
        using var s = new SettingsScope();
        s.Store.SetInt("IsOpenSounds", stored);
        s.Store.SetInt("IsFinishedTutorialQuickMatch", stored);

        Assert.False(GameSettings.IsOpenSounds);
        Assert.False(GameSettings.IsFinishedTutorialQuickMatch);
        // Reading leaves the odd number as it was and does not rewrite it as 0.
        Assert.Equal(stored, s.Store.GetInt("IsOpenSounds"));
    }

    /// <summary>
    /// The switch wins over the default of true, and the getter skips its usual write of the
    /// default, so no forced value stays behind in the player's store. IsOpenSounds shows that the
    /// switch reaches only the music settings.
    /// </summary>
    [Fact]
    public void ForcedMusicOffReadsFalseWithoutTouchingTheStore()
    {
        using var s = new SettingsScope(new GamePreferences { isForceCloseMusic = true });

        Assert.False(GameSettings.IsOpenMusic);
        Assert.False(GameSettings.IsOpenMatchMusic);
        Assert.False(s.Store.HasKey("IsOpenMusic"));
        Assert.False(s.Store.HasKey("IsOpenMatchMusic"));
        Assert.True(GameSettings.IsOpenSounds);
    }

    public static TheoryData<string, int, bool, int> IntSettings => new()
    {
        // key, value when absent, stores it, a value to round-trip
        { "ServeID", 0, true, 7 },
        { "TennisMachineShootType", 0, true, 3 },
        { "launchCount", 0, true, 12 },
        { "CareerUnlock", 0, true, -4 },
    };

    /// <summary>
    /// The integer settings are spread over two classes. GetProperty gives null when GameSettings
    /// lacks the name, and the lookup then falls through to OfflineDataManager.
    /// </summary>
    private static PropertyInfo IntSetting(string key) =>
        typeof(GameSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Static)
        ?? typeof(OfflineDataManager).GetProperty(key, BindingFlags.Public | BindingFlags.Static)!;

    [Theory]
    [MemberData(nameof(IntSettings))]
    public void IntSettingDefaultStorageAndRoundTrip(string key, int absent, bool storesDefault, int value)
    {
        using var s = new SettingsScope();
        var p = IntSetting(key);

        Assert.Equal(absent, (int)p.GetValue(null)!);
        Assert.Equal(storesDefault, s.Store.HasKey(key));

        p.SetValue(null, value);
        s.Reopen();
        Assert.Equal(value, (int)p.GetValue(null)!);
        Assert.Equal(value, s.Store.GetInt(key));
    }

    [Fact]
    public void ServeIdLogsTheOldValueBeforeItIsReplaced()
    {
        using var s = new SettingsScope();
        using var log = Log.Capture();

        GameSettings.ServeID = 3;
        GameSettings.ServeID = 5;

        var lines = log.Lines.Select(l => l.Message).Where(m => m.StartsWith("设置serveID", StringComparison.Ordinal)).ToList();
        // Two assignments give three lines. The key is absent at the first one, which accounts for
        // both zeros; the second logs 3, the value it replaces, and not 5.
        Assert.Equal(["设置serveID0", "设置serveID0", "设置serveID3"], lines);
        Assert.Equal(5, GameSettings.ServeID);
    }

    [Fact]
    public void AdTicksAreKeptAsDecimalText()
    {
        using var s = new SettingsScope();

        Assert.Equal(0L, OfflineDataManager.adShowTimeTicks);
        Assert.Equal("0", s.Store.GetString("adShowTimeTicks", "absent"));

        // This value is beyond the range of int and above 2^53, so a trip through a double would
        // lose the final 1. Decimal text keeps every digit.
        OfflineDataManager.adShowTimeTicks = 638_000_000_000_000_001L;
        s.Reopen();
        Assert.Equal(638_000_000_000_000_001L, OfflineDataManager.adShowTimeTicks);
        Assert.Equal("638000000000000001", s.Store.GetString("adShowTimeTicks"));

        // Text that is not a number reads as 0 with a warning that names the key, and does not
        // throw.
        s.Store.SetString("adShowTimeTicks", "soon");
        using var log = Log.Capture();
        Assert.Equal(0L, OfflineDataManager.adShowTimeTicks);
        Assert.True(log.Contains("adShowTimeTicks", LogLevel.Warning));
    }

    /// <summary>
    /// Any Chinese locale gives Zht, whatever its region or script, and everything else gives En,
    /// null included. The zu_ZA row catches a match made on the first letter alone.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", LanguageCountry.Zht)]
    [InlineData("zh_TW.UTF-8", LanguageCountry.Zht)]
    [InlineData("zh-Hans", LanguageCountry.Zht)]
    [InlineData("zh", LanguageCountry.Zht)]
    [InlineData("ja_JP.UTF-8", LanguageCountry.En)]
    [InlineData("en_US.UTF-8", LanguageCountry.En)]
    [InlineData("zu_ZA", LanguageCountry.En)]
    [InlineData(null, LanguageCountry.En)]
    public void AbsentLanguageFollowsTheSystemAndIsStored(string? system, LanguageCountry expected)
    {
        using var s = new SettingsScope();
        GameSettings.SystemLanguage = () => system;
        Assert.Equal(expected, GameSettings.CurrentLanguageCountry);
        Assert.Equal((int)expected, s.Store.GetInt("CurrentLanguageCountry", -1));

        // No system locale in the rows yields Zhs, and the system now reports English, so Zhs
        // after reopening can only be the stored choice.
        GameSettings.SystemLanguage = () => "en_GB";
        GameSettings.CurrentLanguageCountry = LanguageCountry.Zhs;
        s.Reopen();
        Assert.Equal(LanguageCountry.Zhs, GameSettings.CurrentLanguageCountry);
    }

    [Fact]
    public void RoomNameAbsentIsEmptyAndNotWritten()
    {
        using var s = new SettingsScope();

        Assert.Equal("", GameSettings.StrOnlineRoomName);
        // Unlike most of the flags above, reading an absent room name gives an empty string and
        // stores nothing.
        Assert.False(s.Store.HasKey("StrOnlineRoomName"));

        GameSettings.StrOnlineRoomName = "Court 9";
        s.Reopen();
        Assert.Equal("Court 9", GameSettings.StrOnlineRoomName);
    }

    /// <summary>
    /// File.GetUnixFileMode is not supported on Windows, hence the platform attribute.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void RoomPasswordGoesToTheCredentialStoreOnly()
    {
        using var s = new SettingsScope();

        Assert.Equal("", GameSettings.StrOnlineRoomPassword);
        GameSettings.StrOnlineRoomPassword = "hunter2";
        s.Reopen();

        Assert.Equal("hunter2", GameSettings.StrOnlineRoomPassword);
        Assert.False(s.Store.HasKey("StrOnlineRoomPassword"));
        var prefsFile = s.Folder.PathFor(FilePreferenceStore.DefaultFileName)!;
        // The preference file may not exist at all, as nothing here has to write to it. Its
        // absence proves the point just as well.
        Assert.True(!File.Exists(prefsFile) || !File.ReadAllText(prefsFile).Contains("hunter2"));
        var credFile = s.Folder.PathFor(FileCredentialStore.DefaultFileName)!;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credFile));

        // Clearing the password must take the old text out of the file as well as make the getter
        // return an empty string.
        GameSettings.StrOnlineRoomPassword = "";
        s.Reopen();
        Assert.Equal("", GameSettings.StrOnlineRoomPassword);
        Assert.DoesNotContain("hunter2", File.ReadAllText(credFile));
    }

    [Fact]
    public void PairedOperationsRoundTripAndAbsentValuesWriteNothing()
    {
        using var s = new SettingsScope();

        Assert.Equal(0f, GameSettings.GetLastLoginTime());
        Assert.False(GameSettings.IsRateThisAPP());
        // -1 stands for no stored choice, which keeps it apart from index 0.
        Assert.Equal(-1, GameSettings.GetPlayerIndexForQuickMatch(true, 1));
        Assert.Equal(0, GameSettings.GetPitchIdForQuickMatch());
        Assert.False(GameSettings.IsNeverRateThisVersion());
        // The quick match key joins the flag and the number, so (true, 1) becomes "True_1". None
        // of the getters above may have created its key.
        Assert.False(s.Store.HasKey("loginTime") || s.Store.HasKey("True_1") || s.Store.HasKey("quickMatchPitch"));

        GameSettings.SetLastLoginTime(81.5f);
        GameSettings.SetHasRateThisAPP();
        GameSettings.SetPlayerIndexForQuickMatch(true, 1, 6);
        GameSettings.SetPlayerIndexForQuickMatch(false, 0, 2);
        GameSettings.SetPitchIdForQuickMatch(3);
        GameSettings.NeverRateThisVersion();
        s.Reopen();

        Assert.Equal(81.5f, GameSettings.GetLastLoginTime());
        Assert.True(GameSettings.IsRateThisAPP());
        Assert.Equal(1, s.Store.GetInt("IsRateThisAPP"));
        Assert.Equal(6, s.Store.GetInt("True_1"));
        Assert.Equal(2, GameSettings.GetPlayerIndexForQuickMatch(false, 0));
        // Index 2 was stored for (false, 0) only. Each pair has its own key, so (false, 1) is
        // still absent.
        Assert.Equal(-1, GameSettings.GetPlayerIndexForQuickMatch(false, 1));
        Assert.Equal(3, GameSettings.GetPitchIdForQuickMatch());
        Assert.True(GameSettings.IsNeverRateThisVersion());
        // The key starts with the client version, here the default 0.9.1, followed by "rated".
        Assert.Equal(1, s.Store.GetInt("0.9.1rated"));
    }

    [Fact]
    public void NeverRateIsAskedAgainForANewClientVersion()
    {
        using var s = new SettingsScope(new GamePreferences { ClientVersion = "1.0.0" });
        GameSettings.NeverRateThisVersion();

        // Only the version changes while the same store stays bound. The mark sits under
        // "1.0.0rated", the lookup now uses "1.0.1rated", and so the answer is false again.
        GamePreferences.UseInstance(new GamePreferences { ClientVersion = "1.0.1" });

        Assert.False(GameSettings.IsNeverRateThisVersion());
    }

    [Fact]
    public void FirstRunStoreHoldsEveryDefaultWrittenSetting()
    {
        using var s = new SettingsScope();
        // The values are thrown away because reading is the point: each getter writes its missing
        // default.
        foreach (var row in BoolSettings)
            _ = Setting((string)row[0]).GetValue(null);

        // The file is read without a Reopen first, so the defaults must already be on disk once
        // the getters return.
        var file = File.ReadAllText(s.Folder.PathFor(FilePreferenceStore.DefaultFileName)!);
        // The quotes around the key stop it from matching inside a longer key name.
        foreach (var row in BoolSettings.Where(r => (bool)r[2]))
            Assert.Contains($"\"{row[0]}\"", file);
        Assert.Equal(1, s.Store.GetInt("IsOpenMusic", -1));
        Assert.Equal(0, s.Store.GetInt("IsCameraNear", -1));
    }
}
