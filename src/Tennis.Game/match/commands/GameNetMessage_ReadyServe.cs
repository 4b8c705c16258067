using Google.Protobuf;
using Protobuf;
using Tennis.Game.Players;
using Tennis.Game.Schema;
using Tennis.Game.Ui;

namespace Tennis.Game.Match.Commands;

/// <summary>
/// Start of a serve (first or second, after a let or a rest). Built with <c>isMessage</c> false it only
/// becomes the match's current serve (the score keeper's next serve, the master's serve waiting for its
/// relayed copy); applied, it advances the clock, shows the banner, resets the point and starts the sides'
/// serve states. A match's bus starts each of its own serves on one kept command; every start takes a new
/// <see cref="Serial"/>, which is what tells a serve from the one before (the command may be the same object).
/// </summary>
public sealed class GameNetMessage_ReadyServe : GameNetMessage_Base
{
    public GameNetMessage_ReadyServe(IMatchCommandHost host, MatchNetWorkManager bus, bool isFirstService,
        ICommandCharacter servicePlayer, ICommandCharacter receivePlayer, bool isLeft, bool isMessage, bool isHaveRest)
        : this(host, bus) =>
        Start(isFirstService, servicePlayer, receivePlayer, isLeft, isMessage, isHaveRest);

    /// <summary>A command to be started by <see cref="Start"/>.</summary>
    internal GameNetMessage_ReadyServe(IMatchCommandHost host, MatchNetWorkManager bus) : base(host) => _bus = bus;

    private readonly MatchNetWorkManager _bus;

    internal bool IsFor(IMatchCommandHost host) => ReferenceEquals(Host, host);

    /// <summary>Makes this the match's current serve under a new serial; with <paramref name="isMessage"/> applies it.</summary>
    internal void Start(bool isFirstService, ICommandCharacter servicePlayer, ICommandCharacter receivePlayer, bool isLeft, bool isMessage, bool isHaveRest)
    {
        var host = Host;
        var bus = _bus;
        Serial = bus.NextServeSerial();
        if (host.IsTourist && servicePlayer.controlType == enum_controlType.localByPlayer) host.OnTouristMeReadySwing();

        this.servicePlayer = servicePlayer;
        this.receivePlayer = receivePlayer;
        isLeftSide = isLeft;
        isFirstTimeService = isFirstService;
        this.isHaveRest = isHaveRest;
        host.currentServiceInfo = this;
        if (!isMessage) return;
        bus.OnServeApplied();

        var windows = host.Windows;
        if (servicePlayer.controlType == enum_controlType.localByPlayer)
            windows.SendIfReached(host.IsJoyStickControl ? MatchCommandWindows.Joystick : MatchCommandWindows.TouchScreen,
                WndMessaeID.UIJoystick_RefreshShotButton, servicePlayer, true);

        host.Clock.UpdateForRealElapseTimeForMatch();

        var banner = host.Score.GetServeBanner(servicePlayer.isRedTeam, isFirstService, out var commentary);
        if (banner != null) windows.SendIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_ShowMessage1, banner);
        if (commentary is { } c) host.Commentary?.PlayCommentary(c);

        host.AllowAIStateChanges();
        host.RestartPointRecording();
        host.Score.SetIsFirstTimeService(isFirstService);
        host.Score.SetServicePlayer(servicePlayer);

        windows?.SendMessageToWindow(MatchCommandWindows.Joystick, WndMessaeID.UIJoystick_RemoveAllButtonEvents);
        windows.SendKeptIfReached(MatchCommandWindows.OnlineQuick, WndMessaeID.UIMatch_ShowInterface, Flag(true));
        windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_ShowInterface, Flag(true));
        windows?.SendMessageToWindow(MatchCommandWindows.Loading, WndMessaeID.UILoading_DestroyItSelf);
        windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_CloseStaminaPanel, Flag(isHaveRest));
        windows.SendKeptIfReached(MatchCommandWindows.Match, WndMessaeID.UIMatch_SetServe, Flag(servicePlayer.isRedTeam));

        servicePlayer.SetReadyService(ToServiceInfo());
        host.EnterSideState(receivePlayer.isRedTeam, AIStateKey.Team_ServiceReceive, this);
        host.EnterSideState(servicePlayer.isRedTeam, AIStateKey.Team_Service, this);

        if (!host.IsTourist && bus is { isRepaly: false })
            host.SetBallScoreHook(bus.ScoreHookFor(host));

        host.DisableAllTennisSign();
    }

    // The one-flag window payloads of a serve start, kept: the windows read them as they handle the message.
    private readonly object?[] _yes = [true], _no = [false];

    private object?[] Flag(bool on) => on ? _yes : _no;

    public ICommandCharacter servicePlayer { get; private set; } = null!;
    public ICommandCharacter receivePlayer { get; private set; } = null!;
    public bool isLeftSide { get; private set; }
    public bool isFirstTimeService { get; private set; }
    public bool isHaveRest { get; private set; }

    /// <summary>The match's count of serve starts at this one: a later serve has a larger serial.</summary>
    public long Serial { get; private set; }

    public override MessageIDForMatch MessageId => MessageIDForMatch.ReadyServe;

    public ServiceInfo ToServiceInfo() => new(servicePlayer, receivePlayer, isFirstTimeService, isLeftSide, isHaveRest);

    public override IMessage GetForNetWork() =>
        MatchPayloads.ServeStart(servicePlayer.PlayerID, receivePlayer.PlayerID, isLeftSide, isFirstTimeService, isHaveRest);
}
