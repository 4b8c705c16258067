/*
 * Checks what building an offline result request does with the match record: nothing when the user
 * has recording off, and a kept file plus an upload of the same bytes when it is on. Each test
 * opens a Match, which starts a local backend, enters its world and signs in a user, and then
 * constructs the request. Players supplies the characters of the record, and the network manager's
 * recordInfoForMatch supplies its messages.
 */
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Tests.Messages;

namespace Tennis.Game.Tests.Backend;

/// <summary>The offline result request's record file and upload, against a real local backend.</summary>
public class ResultRequestTests
{
    private sealed class Players(IReadOnlyList<CurrentPlayerInfoOnServe> red, IReadOnlyList<CurrentPlayerInfoOnServe> blue) : IRecordedMatchPlayers
    {
        public IReadOnlyList<CurrentPlayerInfoOnServe> GetRecordPlayers(bool isRedTeam) => isRedTeam ? red : blue;
    }

    private sealed class Match : IDisposable
    {
        public readonly BackendHarness H = BackendHarness.Start();
        private readonly World.CurrentScope _entered;
        private readonly UserInformation? _before;
        public readonly MatchNetWorkManager Bus;
        public readonly DataFolder Folder;

        /// <summary>
        /// Only the user's IsOpenRecordReplay follows the argument; isRecordOffline is on in both
        /// cases, so the recording-off test shows that the user's switch alone stops the record.
        /// </summary>
        public Match(bool recording)
        {
            _entered = H.World.Enter();
            GamePreferences.UseInstance(new GamePreferences { ClientVersion = "0.9.1", isRecordOffline = true });
            Folder = new DataFolder(Path.Combine(H.Folder, "data"));
            H.World.SetService(Folder);
            H.World.SetService<IRecordedMatchPlayers>(new Players([Fixtures.Player(501, 0)], [Fixtures.Player(900, 3)]));
            Bus = H.World.CreateObject<MatchNetWorkManager>("MatchNetWorkManager");
            Bus.recordInfoForMatch.ListMatchMessage.Add(new RoomMatchMessage { MessageID = (MessageIDForMatch)1 });
            _before = GlobalUserInfo.Instance.userInfo;
            var user = Fixtures.User();
            user.IsOpenRecordReplay = recording;
            GlobalUserInfo.Instance.userInfo = user;
        }

        public string RecordFolder => MatchRecordFile.GetRecordMatchFilePath(Folder, 1024);

        /// <summary>
        /// The user is put back while the world is still entered, so GlobalUserInfo.Instance is
        /// reached under the same conditions as when the old user was saved.
        /// </summary>
        public void Dispose()
        {
            GlobalUserInfo.Instance.userInfo = _before;
            _entered.Dispose();
            H.Dispose();
        }
    }

    private static MatchSettleResult BlueWinsWithMeOnBlue() => new()
    {
        MyplayerID = 900, ScoreRed = 1, ScoreBlue = 2, IsMeRedTeam = false, Fps = 60, SceneID = 1,
        RedScoreLittle = { 4, 2, 4 }, BlueScoreLittle = { 2, 4, 1 },
    };

    [Fact]
    public void With_recording_off_no_folder_file_or_upload_is_made_and_the_form_is_the_plain_result()
    {
        using var m = new Match(recording: false);
        var info = BlueWinsWithMeOnBlue();
        var request = new HttpRequest_OfflineMatchGetResult(info);
        Assert.Null(request.RecordUpload);
        Assert.False(Directory.Exists(m.RecordFolder));
        Assert.Equal(MatchResultForms.GetOfflineResultForm(info), request.requestForm);
        // The list stays empty although Players would give character 501.
        Assert.Empty(m.Bus.recordInfoForMatch.ListRedPlayers);
    }

    [Fact]
    public void With_recording_on_the_record_is_kept_and_the_same_bytes_are_uploaded_under_the_result_name()
    {
        using var m = new Match(recording: true);
        var request = new HttpRequest_OfflineMatchGetResult(BlueWinsWithMeOnBlue());
        var upload = request.RecordUpload!;
        Assert.Equal((HttpRequest_UploadFile.FileKey, "/m=4s=20"), (upload.keyForBinary, upload.urlSuffix));
        // Only the shape of the middle digits is checked, with 01 to 12 before the colon. Blue's 2
        // to 1 with the user on blue gives isWin:True, and the client version follows it with no
        // separator.
        Assert.Matches(@"^1024_\d{4}_(0[1-9]|1[0-2]):\d{2}isWin:True0\.9\.1\.txt$", upload.fileNameForBinary);

        var file = Assert.Single(Directory.GetFiles(m.RecordFolder));
        Assert.Equal(File.ReadAllBytes(file), upload.datasForBinary);
        var record = MatchRecordFile.Read(file)!;
        Assert.Equal((2, 1, false), (record.Matchresult.ScoreBlue, record.Matchresult.ScoreRed, record.Matchresult.IsMeRedTeam));
        Assert.Equal([501UL], record.ListRedPlayers.Select(p => p.PlayerID));
        Assert.Equal([900UL], record.ListBluePlayers.Select(p => p.PlayerID));
        Assert.Single(record.ListMatchMessage);

        // The upload is sent from the constructor; its reply is only logged.
        Assert.True(m.H.PumpUntil(() => m.H.Log.Contains("str:")));
        // Checked after the reply has been logged; before that, an empty list would say nothing
        // about how the reply is handled.
        Assert.Empty(m.H.Windows.OpenBoxes);
    }

    /// <summary>
    /// The flag looks at the scores from the user's side: at 2 to 1 a red user gets True and a blue
    /// one False. At 1 to 1 it is False, since a draw is no win.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, true)]
    [InlineData(2, 1, false, false)]
    [InlineData(1, 2, false, true)]
    [InlineData(1, 1, true, false)]
    public void The_upload_name_says_whether_the_users_side_won(int red, int blue, bool meRed, bool win)
    {
        using var m = new Match(recording: true);
        var request = new HttpRequest_OfflineMatchGetResult(new MatchSettleResult { ScoreRed = red, ScoreBlue = blue, IsMeRedTeam = meRed });
        Assert.Contains("isWin:" + (win ? "True" : "False") + "0.9.1.txt", request.RecordUpload!.fileNameForBinary);
    }
}
