using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Players.Animation;

/// <summary>Frames of a stroke clip at 60 per second: its length, the racket's contact with the ball, and the frame from which the character may move again.</summary>
public readonly record struct StrokeClipTiming(int FrameCount, int HitBallFrame, int EndFrame)
{
    public float Length => FrameCount / MatchClipTimings.FramesPerSecond;
    public float HitTime => HitBallFrame / MatchClipTimings.FramesPerSecond;
    public float EndTime => EndFrame / MatchClipTimings.FramesPerSecond;

    /// <summary>Contact inside the clip and the end frame between contact and the last frame.</summary>
    public bool IsValid => FrameCount > 0 && HitBallFrame > 0 && HitBallFrame <= FrameCount && EndFrame >= HitBallFrame && EndFrame <= FrameCount;
}

/// <summary>Frames of a serve clip at 60 per second and the contact point in the server's own frame (metres).</summary>
public readonly record struct ServeClipTiming(int FrameCount, int StartTossFrame, int HitBallFrame, Vector3 LocalHitPoint)
{
    public float Length => FrameCount / MatchClipTimings.FramesPerSecond;
    public float TossTime => StartTossFrame / MatchClipTimings.FramesPerSecond;
    public float HitTime => HitBallFrame / MatchClipTimings.FramesPerSecond;

    /// <summary>The toss before the contact and both inside the clip.</summary>
    public bool IsValid => FrameCount > 0 && StartTossFrame > 0 && HitBallFrame > StartTossFrame && HitBallFrame <= FrameCount
        && float.IsFinite(LocalHitPoint.X) && float.IsFinite(LocalHitPoint.Y) && float.IsFinite(LocalHitPoint.Z);
}

/// <summary>
/// The timing of the stroke and serve clips of the match character's graph, by state name. It starts
/// from a built-in list (one timing per stroke family and per serve, used for the states no row names,
/// such as the racket-break reactions) and takes the swing and serve rows of the tables over it; a row
/// whose frames do not fit together is dropped with a log line.
/// </summary>
public sealed class MatchClipTimings
{
    public const float FramesPerSecond = 60f;

    /// <summary>Contact point of the built-in serves: above and in front of the racket shoulder, where the stand-in's racket meets the ball.</summary>
    public static readonly Vector3 DefaultServeHitPoint = new(0.2f, 2.5f, 0.35f);

    private readonly Dictionary<string, StrokeClipTiming> _strokes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServeClipTiming> _serves = new(StringComparer.Ordinal);

    /// <summary>The built-in timings.</summary>
    public static MatchClipTimings BuiltIn() => new();

    /// <summary>The built-in timings with the swing and serve rows of a loaded table store over them (the built-in ones alone without a store).</summary>
    public static MatchClipTimings FromStore(SheetStore? store) =>
        FromRows(store?.All<SwingInfomation>(), store?.All<ServiceInfomation>());

    /// <summary>
    /// The built-in timings with the rows over them. Several rows may name one state (all swing ids met
    /// by one clip, all serve kinds of one style): the first row in table order times the clip, and a
    /// later row that names other frames is reported, since its contact would miss the clip's.
    /// </summary>
    public static MatchClipTimings FromRows(IEnumerable<SwingInfomation>? swings, IEnumerable<ServiceInfomation>? serves)
    {
        var t = new MatchClipTimings();
        foreach (var row in swings ?? Enumerable.Empty<SwingInfomation>())
        {
            var timing = new StrokeClipTiming(row.FrameCount, row.HitBallFrame, row.EndFrame);
            if (t._strokes.TryGetValue(row.ActionName, out var first))
            {
                if (first != timing) Log.Warn($"swing row {row.ActionID} times '{row.ActionName}' as {timing}, an earlier row as {first}; the earlier one is kept");
                continue;
            }
            t.SetStroke(row.ActionName, timing);
        }
        foreach (var row in serves ?? Enumerable.Empty<ServiceInfomation>())
        {
            var timing = new ServeClipTiming(row.FrameCount, row.StartTossFrame, row.HitBallFrame,
                new Vector3(row.LocalHitPoint.x, row.LocalHitPoint.y, row.LocalHitPoint.z));
            if (t._serves.TryGetValue(row.ActionName, out var first))
            {
                if (first with { LocalHitPoint = timing.LocalHitPoint } != timing)
                    Log.Warn($"serve row {row.ActionID} times '{row.ActionName}' as {timing}, an earlier row as {first}; the earlier one is kept");
                continue;
            }
            t.SetServe(row.ActionName, timing);
        }
        return t;
    }

    /// <summary>Every timing taken over, as text: timings with the same text build the same graph.</summary>
    public string Key()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, t) in _strokes.OrderBy(kv => kv.Key, StringComparer.Ordinal)) text.Append(name).Append('=').Append(t).Append(';');
        foreach (var (name, t) in _serves.OrderBy(kv => kv.Key, StringComparer.Ordinal)) text.Append(name).Append('=').Append(t).Append(';');
        return text.ToString();
    }

    /// <summary>The timing of a stroke state: a row taken over, else the built-in timing of its family.</summary>
    public StrokeClipTiming Stroke(string stateName) =>
        _strokes.TryGetValue(stateName, out var t) ? t : DefaultStroke(StrokeForm.Parse(stateName));

    /// <summary>The timing of a serve state: a row taken over, else the built-in timing.</summary>
    public ServeClipTiming Serve(string stateName) =>
        _serves.TryGetValue(stateName, out var t) ? t
        : stateName == AnimatorStateName.str_serviceFlat2 ? new ServeClipTiming(100, 26, 66, DefaultServeHitPoint)
        : new ServeClipTiming(110, 30, 75, DefaultServeHitPoint);

    /// <summary>Takes a stroke row's frames for its state; false (and a log line) when they do not fit together.</summary>
    public bool SetStroke(string stateName, StrokeClipTiming timing) => Take(_strokes, stateName, timing, timing.IsValid, "swing");

    /// <summary>Takes a serve row's frames and contact point for its state; false (and a log line) when they do not fit together.</summary>
    public bool SetServe(string stateName, ServeClipTiming timing) => Take(_serves, stateName, timing, timing.IsValid, "serve");

    private static bool Take<T>(Dictionary<string, T> into, string stateName, T timing, bool valid, string kind)
    {
        if (string.IsNullOrEmpty(stateName) || !valid)
        {
            Log.Warn($"{kind} clip timing for '{stateName}' dropped: {timing}");
            return false;
        }
        into[stateName] = timing;
        return true;
    }

    private static StrokeClipTiming DefaultStroke(StrokeForm? form) => form?.Family switch
    {
        StrokeFamily.Volley => new(40, 14, 24),
        StrokeFamily.Smash => new(60, 26, 40),
        StrokeFamily.SuperSmash => new(70, 30, 48),
        StrokeFamily.ChaseFront => new(56, 22, 38),
        StrokeFamily.ChaseBack => new(60, 24, 42),
        StrokeFamily.Save => new(70, 26, 54),
        StrokeFamily.Break => new(60, 14, 50),
        StrokeFamily.Boom => new(70, 14, 60),
        StrokeFamily.Thunder => new(70, 10, 60),
        StrokeFamily.Ground when form.Reach >= 4 => new(90, 24, 70),
        StrokeFamily.Ground or StrokeFamily.Slice when form.Clay => new(70, 26, 48),
        _ => new(60, 24, 40),
    };
}
