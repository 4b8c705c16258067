using Protobuf;

namespace Tennis.Game.Ui;

/// <summary>
/// Base of the offline screens (sign-in, character and practice choice, career, cup): a window with
/// nothing to do for messages, its parameter or selection unless the screen says so.
/// </summary>
public abstract class UIOfflineBase : WndBase
{
    /// <summary>The offline match kind the screen sets up.</summary>
    public MatchTypeOffline currentMatchType { get; set; }

    /// <summary>The match descriptor the screen fills in.</summary>
    public MatchSettleResult? currentSettlResult { get; set; }

    public override object? OnWindowMessage(WndMessaeID messageID, object?[] message) => null;

    public override void InitWindow(object?[] message) { }

    public override void OnSelect() { }
}
