using System.Globalization;
using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match.Ball;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Commands;

/// <summary>What the serve hit is computed from, on the server's device.</summary>
public readonly record struct ServeHitRequest(
    string PlayerId,
    IServeAbility Server,
    Enum_SwingType SwingType,
    Enum_SkillType Skill,
    Vector3 ReadyHitPos,
    Vector3 TargetOnGround,
    Vector3 Scatter,
    float HitTime,
    float Power,
    float SkillValue,
    int TimingLevel,
    float Stamina,
    float StaminaFull);

// The character-action send operations of the bus.
public sealed partial class MatchNetWorkManager
{
    /// <summary>Applies the character-action commands of this device, of the others and of the record.</summary>
    public ICharacterActionApplier? CharacterActions { get; private set; }

    /// <summary>The court the shots of this match are computed on.</summary>
    public ShotCourt? Court { get; set; }

    /// <summary>Binds the characters' applier: commands issued here and received ones both act through it.</summary>
    public void SetCharacterActions(ICharacterActionApplier applier)
    {
        CharacterActions = applier;
        CharacterCommands = new CharacterActionReceiver(_host, applier);
    }

    /// <summary>
    /// While a record plays back, the characters do what the record says and nothing else: a character
    /// action this device would issue (its brain's or its states' own) is not built, so it neither applies
    /// twice nor departs from the recorded match.
    /// </summary>
    private bool IsPlaybackRefusal(string action, string playerId)
    {
        if (!isRepaly) return false;
        Log.Debug($"record playback: {action} of {playerId} is not issued here");
        return true;
    }

    /// <summary>
    /// The toss, swing and shot commands this device issues for one character, kept and issued again: three of
    /// each kind, taken in turn, so a command stays as it was until its character's third next command of
    /// that kind. Who reads them and for how long: the character's network info holds its last toss, its
    /// last swing and its last two shots; the ball, the brains and the stroke steps read a shot while it is one of the
    /// latest, and what tells shots apart later compares the ball's shot serials as well as the shots. An
    /// envelope carries its payload encoded as text from the moment it is sent, so the record and the
    /// relay never hold a command or message that is issued again.
    /// </summary>
    private sealed class KeptCommands(IMatchCommandHost host, string playerId)
    {
        public const int Turns = 3;
        private readonly GameNetMessage_Swing?[] _swings = new GameNetMessage_Swing?[Turns];
        private readonly GameNetMessage_ShotOutTennis?[] _shots = new GameNetMessage_ShotOutTennis?[Turns];
        private readonly GameNetMessage_ServeThrowTennis?[] _tosses = new GameNetMessage_ServeThrowTennis?[Turns];
        private int _swing, _shot, _toss;

        /// <summary>Every command of the turns made now, so a character's first stroke later in the match makes none.</summary>
        public void MakeAll()
        {
            for (int i = 0; i < Turns; i++)
            {
                _swings[i] ??= GameNetMessage_Swing.Kept(host, playerId);
                _shots[i] ??= GameNetMessage_ShotOutTennis.Kept(host, playerId);
                _tosses[i] ??= GameNetMessage_ServeThrowTennis.Kept(host, playerId);
            }
        }

        public GameNetMessage_ServeThrowTennis NextToss()
        {
            _toss = (_toss + 1) % Turns;
            return _tosses[_toss] ??= GameNetMessage_ServeThrowTennis.Kept(host, playerId);
        }

        public GameNetMessage_Swing NextSwing()
        {
            _swing = (_swing + 1) % Turns;
            return _swings[_swing] ??= GameNetMessage_Swing.Kept(host, playerId);
        }

        public GameNetMessage_ShotOutTennis NextShot()
        {
            _shot = (_shot + 1) % Turns;
            return _shots[_shot] ??= GameNetMessage_ShotOutTennis.Kept(host, playerId);
        }
    }

    private readonly Dictionary<string, KeptCommands> _kept = new(StringComparer.Ordinal);
    private ServeLaunchContext? _serveContext;
    private ShotCourt? _serveContextCourt;

    private void ResetKeptCommands()
    {
        _kept.Clear();
        _serveContext = null;
        _serveContextCourt = null;
    }

    /// <summary>At a serve start: the kept commands of every character of the match, and what its serves are solved with, are there from then on.</summary>
    private void MakeKeptCommands()
    {
        if (Court is { } court) ServeContextFor(court);
        if (_kept.Count >= _host.Players.Count) return;
        foreach (var id in _host.Players.Keys) KeptFor(id).MakeAll();
    }

    private KeptCommands KeptFor(string playerId)
    {
        if (!_kept.TryGetValue(playerId, out var kept)) _kept[playerId] = kept = new KeptCommands(_host, playerId);
        return kept;
    }

    /// <summary>What serves are solved with on <paramref name="court"/>: made again only when the court changes.</summary>
    private ServeLaunchContext ServeContextFor(ShotCourt court)
    {
        if (_serveContext == null || !ReferenceEquals(_serveContextCourt, court))
        {
            _serveContext = ShotComputation.ServeContext(court, _random);
            _serveContextCourt = court;
        }
        return _serveContext;
    }

    /// <summary>A seed for a shot's net-cord draw; never 0 (0 means "derive it" in older records).</summary>
    private ulong DrawNetCordSeed() => _random.NextULong() | 1UL;

    public void SendMessage_Move(string playerId, Vector3 position, Vector3 moveDirection, int preHitTennisID)
    {
        if (IsPlaybackRefusal("move", playerId)) return;
        if (!SendsEnvelopes)
        {
            // A move goes out nearly every frame: with no envelope to build, it is applied without a command object.
            CharacterActions?.ApplyMove(playerId, position, moveDirection, false, preHitTennisID);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        Send(new GameNetMessage_Move(_host, CharacterActions, playerId, position, moveDirection, IsOnlineSend, preHitTennisID));
    }

    public void SendMessage_ToReadySwingMove(string playerId, int readyActionID, int preHitPointIndex, Vector3 moveTarget, bool isContinueForReadyMove)
    {
        if (IsPlaybackRefusal("ready move", playerId)) return;
        if (!SendsEnvelopes)
        {
            // No one keeps a ready move or a cancel: with no envelope to build, they apply without a command object.
            CharacterActions?.ApplyToReadySwingMove(playerId, readyActionID, preHitPointIndex, moveTarget, isContinueForReadyMove);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        Send(new GameNetMessage_ToReadySwingMove(_host, CharacterActions, playerId, readyActionID, preHitPointIndex, moveTarget, isContinueForReadyMove));
    }

    public void SendMessage_SwingTennis(string playerId, Enum_readyGetTennis hState, Enum_SwingType sType, Enum_SkillType skill,
        int preHitTennisID, int readyActionID, int actionID, Vector3 posForPlayerSwing, Vector3 readyHitPos, Vector3 readyHitVelocity,
        float f_hBTime, int hitCount, int hitGroundCount, float startSwingTime, bool isDivingSave)
    {
        if (IsPlaybackRefusal("swing", playerId)) return;
        CharacterActions?.OnSwingSending(playerId, _host.Clock.f_realTimeElapseForMatch);
        var swing = KeptFor(playerId).NextSwing();
        swing.Reissue(CharacterActions, hState, sType, skill, preHitTennisID, readyActionID, actionID, posForPlayerSwing, readyHitPos,
            readyHitVelocity, f_hBTime, hitCount, hitGroundCount, startSwingTime, isDivingSave);
        Send(swing);
    }

    public void SendMessage_CancelSwing(string playerId)
    {
        if (IsPlaybackRefusal("swing cancel", playerId)) return;
        if (!SendsEnvelopes)
        {
            CharacterActions?.ApplyCancelSwing(playerId);
            MatchEnvelope.DrawRandNum(_random);
            return;
        }
        Send(new GameNetMessage_CancelSwing(_host, CharacterActions, playerId));
    }

    public void SendMessage_MagicBulletTimeMove(string playerId, float matchTime)
    {
        if (IsPlaybackRefusal("skill move", playerId)) return;
        Send(new GameNetMessage_MagicBulletTimeMove(_host, CharacterActions, playerId, matchTime));
    }

    /// <summary>The user's profile is not changed from inside a match.</summary>
    public void SendSystemMessage_ModifyUserProfile(UserProfileForVS profile)
    {
    }

    /// <summary>The serve key of a serve row: the serve style and the serve kind in decimal, e.g. "2_3".</summary>
    public static string ServeRowKey(int serviceStyle, Enum_SwingType swingType)
    {
        int kind = (int)swingType;
        if ((uint)serviceStyle < 10 && (uint)kind < 10) return SingleDigitServeRowKeys[serviceStyle * 10 + kind];
        return serviceStyle.ToString(CultureInfo.InvariantCulture) + "_" + kind.ToString(CultureInfo.InvariantCulture);
    }

    // The keys of single-digit styles and kinds (every row the table has), made once: a toss makes no string.
    private static readonly IReadOnlyList<string> SingleDigitServeRowKeys =
        Enumerable.Range(0, 100).Select(i => (i / 10).ToString(CultureInfo.InvariantCulture) + "_" + (i % 10).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The serve toss: the countdown goes, and the toss and contact times are fixed from the serve row
    /// (<paramref name="row"/>; the row of the server's style when null).
    /// </summary>
    public void SendMessage_ServiceTossTennis(string playerId, int serviceStyle, Enum_SwingType swingType, Enum_SkillType skillType,
        ServiceInfomation? row = null)
    {
        if (IsPlaybackRefusal("serve toss", playerId)) return;
        if (CharacterActions?.HasSentToss(playerId) == true)
        {
            Log.Debug($"serve toss of {playerId} already sent");
            return;
        }
        CharacterActions?.OnServeTossSending(playerId);
        _host.Windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_RefreshServeCountdown, _noCountdown);
        row ??= ExcelAssetsManager.GetServiceAnimInfo(ServeRowKey(serviceStyle, swingType));
        if (row == null)
        {
            Log.Error($"no serve row {ServeRowKey(serviceStyle, swingType)}: the serve toss is not sent");
            return;
        }
        var (toss, hit) = ShotComputation.ServeTimes(_host.Clock.f_realTimeElapseForMatch, row.StartTossFrame, row.HitBallFrame);
        var command = KeptFor(playerId).NextToss();
        command.Reissue(CharacterActions, swingType, skillType, row, toss, hit);
        Send(command);
    }

    // The countdown's text cleared as a toss goes out: one kept payload.
    private readonly object?[] _noCountdown = [""];

    /// <summary>The serve hit: the scattered target, the serve gravity and velocity; the shot applies at once and is sent.</summary>
    public NetMessage_ShotOutTennis? SendMessage_ServiceHitTennis(in ServeHitRequest r, int serviceCount)
    {
        if (IsPlaybackRefusal("serve hit", r.PlayerId)) return null;
        if (Court == null)
        {
            Log.Error("serve hit without a court: not sent");
            return null;
        }
        var command = KeptFor(r.PlayerId).NextShot();
        // With no envelope to build no one else reads the shot: a curve goes as numbers, without its text.
        ShotComputation.ServeHit(Court, ServeContextFor(Court), r.PlayerId, r.Server, r.SwingType, r.Skill, r.ReadyHitPos,
            r.TargetOnGround + r.Scatter, r.HitTime, r.Power, serviceCount, r.SkillValue, r.TimingLevel, r.Stamina, r.StaminaFull,
            DrawNetCordSeed(), command.Shot, SendsEnvelopes, out var curve);
        command.LocalCurve = curve;
        command.Reissue(CharacterActions);
        Send(command);
        return command.Shot;
    }

    /// <summary>A shot computed elsewhere (a brain's stroke): it applies at once and is sent, so a record holds it.</summary>
    public NetMessage_ShotOutTennis SendMessage_ShotOut(NetMessage_ShotOutTennis shot)
    {
        var command = new GameNetMessage_ShotOutTennis(_host, CharacterActions, shot);
        Send(command);
        return command.Shot;
    }

    /// <summary>A rally stroke: its launch is computed here and the shot applies at once and is sent.</summary>
    public NetMessage_ShotOutTennis? SendMessage_HitTennis(RallyStrokeInput input)
    {
        if (IsPlaybackRefusal("stroke", input.PlayerId)) return null;
        if (Court == null)
        {
            Log.Error("stroke without a court: not sent");
            return null;
        }
        var command = KeptFor(input.PlayerId).NextShot();
        ShotComputation.RallyStroke(Court, input with { NetCordSeed = DrawNetCordSeed() }, command.Shot, SendsEnvelopes, out var curve);
        command.LocalCurve = curve;
        command.Reissue(CharacterActions);
        Send(command);
        return command.Shot;
    }
}
