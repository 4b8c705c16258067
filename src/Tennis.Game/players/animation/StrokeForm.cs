using System.Text.RegularExpressions;

namespace Tennis.Game.Players.Animation;

public enum StrokeFamily { Ground, Slice, Volley, Smash, SuperSmash, ChaseFront, ChaseBack, Save, Break, Boom, Thunder }

/// <summary>
/// What a stroke state's name says about its clip: the family, the side (backhand for the ball on the
/// left), the height band (0 highest to 4 lowest), the reach band (0 close to 4 a dive), a clay slide,
/// and for the low saves the distance digit (2 to 4, farther in front).
/// </summary>
public sealed partial record StrokeForm(StrokeFamily Family, bool Backhand, int Height, int Reach, bool Clay = false, int Distance = 0)
{
    [GeneratedRegex(@"^(Slide)?Swing(Left|Right)(\d)_(\d)(clay)?$")]
    private static partial Regex GroundName();

    [GeneratedRegex(@"^Volley(Left|Right)(\d)_(\d)$")]
    private static partial Regex VolleyName();

    [GeneratedRegex(@"^Smash(Left|Right)(\d)_(\d)$")]
    private static partial Regex SmashName();

    [GeneratedRegex(@"^SupperSmash(Center|Left|Right)$")]
    private static partial Regex SuperSmashName();

    [GeneratedRegex(@"^Swing(Left|Right)Forward(\d)_(\d)$")]
    private static partial Regex FrontChaseName();

    [GeneratedRegex(@"^RunBackSwing(BackHand|Forward)(\d)_(\d)$")]
    private static partial Regex BackChaseName();

    [GeneratedRegex(@"^SaveForward(Left|Right)(\d)_4_(\d)(Clay)?$")]
    private static partial Regex SaveName();

    [GeneratedRegex(@"^Swing(Break|Boom)(Left)?Hand(\d)(?:_(\d))?$")]
    private static partial Regex BreakName();

    [GeneratedRegex(@"^ThunderHit\d+$")]
    private static partial Regex ThunderName();

    /// <summary>The form of a stroke state name, or null when the name is not a stroke.</summary>
    public static StrokeForm? Parse(string name)
    {
        static int D(Group g) => g.Success && g.Value.Length > 0 ? g.Value[0] - '0' : 0;
        System.Text.RegularExpressions.Match m;
        if ((m = GroundName().Match(name)).Success)
            return new(m.Groups[1].Success ? StrokeFamily.Slice : StrokeFamily.Ground, m.Groups[2].Value == "Left", D(m.Groups[3]), D(m.Groups[4]), m.Groups[5].Success);
        if ((m = VolleyName().Match(name)).Success)
            return new(StrokeFamily.Volley, m.Groups[1].Value == "Left", D(m.Groups[2]), D(m.Groups[3]));
        if ((m = SmashName().Match(name)).Success)
            return new(StrokeFamily.Smash, m.Groups[1].Value == "Left", 0, D(m.Groups[3]));
        if ((m = SuperSmashName().Match(name)).Success)
            return new(StrokeFamily.SuperSmash, m.Groups[1].Value == "Left", 0, m.Groups[1].Value == "Center" ? 0 : 1);
        if ((m = FrontChaseName().Match(name)).Success)
            return new(StrokeFamily.ChaseFront, m.Groups[1].Value == "Left", D(m.Groups[2]), D(m.Groups[3]));
        if ((m = BackChaseName().Match(name)).Success)
            return new(StrokeFamily.ChaseBack, m.Groups[1].Value == "BackHand", D(m.Groups[2]), D(m.Groups[3]));
        if ((m = SaveName().Match(name)).Success)
            return new(StrokeFamily.Save, m.Groups[1].Value == "Left", 4, D(m.Groups[3]), m.Groups[4].Success, D(m.Groups[2]));
        if ((m = BreakName().Match(name)).Success)
            return new(m.Groups[1].Value == "Break" ? StrokeFamily.Break : StrokeFamily.Boom, m.Groups[2].Success,
                Math.Min(D(m.Groups[3]), 4), m.Groups[4].Success ? D(m.Groups[4]) : 1);
        if (ThunderName().IsMatch(name))
            return new(StrokeFamily.Thunder, false, 2, 1);
        return null;
    }

    /// <summary>Height of the racket head at contact for the height band (model space, metres).</summary>
    public float ContactHeight => Height switch { 0 => 1.6f, 1 => 1.3f, 2 => 1.0f, 3 => 0.7f, _ => 0.42f };

    /// <summary>How far to the side the racket head meets the ball for the reach band.</summary>
    public float ContactReach => Reach switch { 0 => 0.6f, 1 => 1.0f, 2 => 1.45f, 3 => 1.9f, _ => 2.4f };
}
