using Tennis.Engine;
using Tennis.Game.Match.Commands;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The last action commands applied to one character, through which serve, stroke and scoring code find
/// the command currently in force. Fields are overwritten command by command and cleared only by the
/// calls that say so.
/// </summary>
public sealed class MatchPlayerNetWorkInfo
{
    public MatchPlayerNetWorkInfo(MatchPlayerController p) => m_player = p;

    public MatchPlayerController m_player;

    /// <summary>The serve in progress (the toss of this character).</summary>
    public GameNetMessage_Base? currentServiceInfo;

    /// <summary>The stroke in progress; cleared when the stroke state is left.</summary>
    public GameNetMessage_Base? swingInfo;

    /// <summary>The character's previous shot.</summary>
    public GameNetMessage_Base? lastHitTennisInfo;

    /// <summary>The shot the character is about to release.</summary>
    public GameNetMessage_Base? hitTennisInfo;

    /// <summary>The current serve set-up, on the serving character.</summary>
    public GameNetMessage_ReadyServe? readyService;

    /// <summary>The toss whose swing kind and skill the serve hit uses.</summary>
    public GameNetMessage_Base? throwTennisForServe;

    public void SetReadyService(GameNetMessage_ReadyServe? cmd) => readyService = cmd;

    public void SetServiceInfo(GameNetMessage_Base? cmd) => currentServiceInfo = cmd;

    public void SetThrowTennisForServe(GameNetMessage_Base? cmd) => throwTennisForServe = cmd;

    /// <summary>Stores the stroke in progress, logging it (or its clearing) with the match time.</summary>
    public void SetSwingInfo(GameNetMessage_Base? cmd, float matchTime)
    {
        if (cmd != null) Log.Info($"SetSwingInfo:{cmd.MessageId}  {matchTime}");
        else Log.Info($"SetSwingInfo: null{matchTime}");
        swingInfo = cmd;
    }

    /// <summary>The shot about to be released becomes the previous one; <paramref name="cmd"/> (or none) takes its place.</summary>
    public void SetHitTennisInfo(GameNetMessage_Base? cmd)
    {
        lastHitTennisInfo = hitTennisInfo;
        hitTennisInfo = cmd;
    }
}
