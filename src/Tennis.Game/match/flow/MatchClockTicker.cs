using Tennis.Engine;

namespace Tennis.Game.Match.Flow;

/// <summary>Advances a match clock once per frame, as the match manager does, for courts without one.</summary>
public sealed class MatchClockTicker : Component
{
    public TimeManager? Clock { get; set; }

    protected override void Update() => Clock?.UpdateForRealElapseTimeForMatch();
}
