/*
 * Exercises helper overloads that are not handed every switch, so the answer has to come from the
 * preferences and user settings a SettingsScope puts in place. Each test opens its scope before
 * the first helper call, because the helpers read those values when called.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Foundation;

namespace Tennis.Game.Tests.Messages;

/// <summary>The helpers' overloads that read this build's switches and the user settings.</summary>
public class SettingsWiringTests
{
    [Fact]
    public void Stored_server_id_comes_from_the_user_settings()
    {
        using var settings = new SettingsScope();
        var servers = new[] { new ServeDomainInformation { ServeID = 1 }, new ServeDomainInformation { ServeID = 2 } };
        // With no id stored by the test the choice is server 1; storing 2 moves it to the second
        // entry.
        Assert.Equal(1, UserAccountRules.ChooseServer(servers)!.ServeID);
        GameSettings.ServeID = 2;
        Assert.Equal(2, UserAccountRules.ChooseServer(servers)!.ServeID);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Build_switches_decide_recording_and_the_first_server(bool forceOpponent, bool forceMe, bool red)
    {
        using var settings = new SettingsScope(new GamePreferences { isRecordOffline = true, isForceFirstServeByOpponent = forceOpponent, isForceFirstServeByMe = forceMe, ClientVersion = "2.0" });
        // The stored flag is true in every row, so only the forced opponent in row two can turn
        // the answer false.
        Assert.Equal(red, MatchDescriptors.GetIsRedServiceAtLoad(new MatchSettleResult { IsRedService = true }));
        Assert.True(MatchRecordFile.CheckOpenRecordReplay(new UserInformation { IsOpenRecordReplay = true }));

        var cup = new MatchSettleResult();
        MatchDescriptors.SetCupMatch(cup, new CupMatchInfo(), new SeededRandom(1));
        if (forceMe) Assert.True(cup.IsRedService);

        using var temp = new TempFolder();
        var upload = MatchRecordFile.Save(new RecordInfoForMatch(), new DataFolder(temp.Path), 3, new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // The name joins the 3 passed in, month and day, hour and minute, the result, and the
        // scope's ClientVersion.
        Assert.Equal("3_0102_03:04isWin:False2.0.txt", upload.FileName);
    }
}
