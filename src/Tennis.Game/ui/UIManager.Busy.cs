using System.Collections;
using System.Globalization;
using Tennis.Engine;

namespace Tennis.Game.Ui;

// The busy indicator and the input blocker: two independent objects that every user switches on and
// off, so overlapping users share one state. Each keeps at most one pending timer: a newer show or
// hide cancels it, so an old timer never hides a newer indicator or lifts a newer block.
public sealed partial class UIManager
{
    private Routine? _indicateTimer;
    private Routine? _blockTimer;

    /// <summary>Run when a timed busy indicator hides itself.</summary>
    public Action? onEventIndicateTimeOut { get; private set; }

    /// <summary>Shows the busy indicator; it hides itself after <paramref name="hideTime"/> seconds of game time (then runs the action), or never with -1.</summary>
    public void ShowIndicate(float hideTime, Action? eventTimeOut = null)
    {
        go_loadingIndicate.SetActive(true);
        onEventIndicateTimeOut = eventTimeOut;
        StopRoutine(_indicateTimer);
        _indicateTimer = hideTime == -1f ? null : StartRoutine(HideIndicateLater(hideTime));
    }

    private IEnumerator HideIndicateLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _indicateTimer = null;
        go_loadingIndicate.SetActive(false);
        onEventIndicateTimeOut?.Invoke();
    }

    /// <summary>Hides the busy indicator at once and cancels its pending timer.</summary>
    public void HideIndicate()
    {
        StopRoutine(_indicateTimer);
        _indicateTimer = null;
        go_loadingIndicate.SetActive(false);
    }

    public bool CheckCurrentShowIndicate() => go_loadingIndicate.ActiveSelf;

    /// <summary>
    /// Shows the input blocker: for <paramref name="blockTime"/> seconds when positive, until
    /// <see cref="UnBlockAllButtons"/> otherwise. A time of exactly 0.3 does nothing.
    /// </summary>
    public void BlockAllButtons(float blockTime)
    {
        if (blockTime == 0.3f) return;
        Log.Error("BlockAllButtons" + blockTime.ToString(CultureInfo.InvariantCulture));
        go_buttonBlock.SetActive(true);
        StopRoutine(_blockTimer);
        _blockTimer = blockTime > 0f ? StartRoutine(UnblockLater(blockTime)) : null;
    }

    private IEnumerator UnblockLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _blockTimer = null;
        go_buttonBlock.SetActive(false);
    }

    /// <summary>Hides the input blocker at once and cancels its pending timer.</summary>
    public void UnBlockAllButtons()
    {
        StopRoutine(_blockTimer);
        _blockTimer = null;
        go_buttonBlock.SetActive(false);
    }

    public bool GetIsBlockAllButton() => go_buttonBlock.ActiveInHierarchy;
}
