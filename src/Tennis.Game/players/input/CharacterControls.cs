using DataSheets;
using Tennis.Engine;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Input;

/// <summary>What the control windows show of a character: the strokes it has open and its skill rows.</summary>
public sealed record CharacterControls(bool isOpenSliceServe, bool isOpenKickServe, bool isOpenTopSpin, bool isOpenLob,
    bool isOpenDropVoley, SkillInfomation? skillForSwing1, SkillInfomation? skillForServe, SkillInfomation? skillForSupperShoot)
{
    public static readonly CharacterControls AllOpen = new(true, true, true, true, true, null, null, null);
}

/// <summary>
/// The world's answers the control windows need from the match: a character's open strokes and skill rows,
/// and whether the running match lets the windows change button visibility. The match sets them up.
/// </summary>
public sealed class ControlWindowRules
{
    public static ControlWindowRules Of(World world) => world.GetOrAddService(() => new ControlWindowRules());

    public Func<MatchPlayerController, CharacterControls> ControlsOf { get; set; } = _ => CharacterControls.AllOpen;

    /// <summary>A match manager exists.</summary>
    public Func<bool> HasMatch { get; set; } = () => true;

    /// <summary>The match is a guided practice (offline match type 20 or higher).</summary>
    public Func<bool> IsTourist { get; set; } = () => false;

    /// <summary>The stroke buttons may change visibility: no score keeper yet, online, or below the guided-practice types.</summary>
    public Func<bool> StrokeVisibilityApplies { get; set; } = () => true;

    /// <summary>A ball-machine practice runs.</summary>
    public Func<bool> IsBallMachinePractice { get; set; } = () => false;
}
