using Tennis.Engine;

namespace Tennis.Game.Players.Character;

/// <summary>
/// What the match characters take from the running match: the court's two rates, whether the local
/// user is a beginner (beginner serve numbers for every character), whether stamina runs at all (not in
/// guided practice) and whether the instant replay is playing. The match manager registers one per
/// world; without one no match is running, the rates are 1, nobody is a beginner and stamina does not drain.
/// </summary>
public sealed class MatchCharacterContext
{
    /// <summary>Guided practice matches and users with at most this many offline matches get the beginner serve.</summary>
    public const int BeginnerOfflineMatches = 19;

    public static MatchCharacterContext? Instance => World.Current?.GetService<MatchCharacterContext>();

    /// <summary>The court's player-speed rate.</summary>
    public float f_playerSpeedRate = 1f;

    /// <summary>The court's shoot-power rate.</summary>
    public float f_shootPowerSpeedRate = 1f;

    /// <summary>Every character of the match gets the fixed beginner serve numbers.</summary>
    public bool isBeginnerServe;

    /// <summary>False while stamina must not drain: guided practice, the instant replay playing.</summary>
    public bool isStaminaRunning = true;

    /// <summary>A rest break is on: the stamina the rest and the drinks gave stands until the next serve.</summary>
    public bool isInRestBreak;

    /// <summary>The instant replay is playing: stamina stands still and a dropped racket makes no sound.</summary>
    public bool isInstantReplayPlaying;

    /// <summary>The beginner rule: a guided practice match, or a user with at most 19 offline matches.</summary>
    public static bool IsBeginner(bool isGuidedPractice, long totalOfflineMatches) =>
        isGuidedPractice || totalOfflineMatches <= BeginnerOfflineMatches;
}
