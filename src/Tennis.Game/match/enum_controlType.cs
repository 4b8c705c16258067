namespace Tennis.Game.Match;

/// <summary>Who drives a match character.</summary>
public enum enum_controlType
{
    /// <summary>The character brain of this device.</summary>
    ai = 0,

    /// <summary>The local human, through a controller.</summary>
    localByPlayer = 1,

    /// <summary>Another device of the room; only its relayed commands move the character.</summary>
    netWork = 2,

    /// <summary>Animation only (record playback, scripted scenes); issues no commands.</summary>
    anim = 3,
}
