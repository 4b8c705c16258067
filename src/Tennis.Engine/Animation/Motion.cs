using System.Numerics;

namespace Tennis.Engine;

/// <summary>Reads the float parameters that blend trees blend over.</summary>
public interface IBlendParameters
{
    float GetBlendValue(string parameter);
}

/// <summary>A named marker inside a clip, raised by the animator when playback passes it.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>
/// What a state plays: a clip or a blend tree. Motions are shared by every animator that uses the
/// graph, so they hold no playback state; the animator passes the normalised time (0 at the start,
/// 1 at the end of one cycle; looping motions keep counting) and its parameters.
/// </summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }

    public abstract bool IsLooping { get; }

    /// <summary>Seconds of one cycle at playback rate 1 (for a blend tree, the weighted length of its children).</summary>
    public abstract float GetLength(IBlendParameters parameters);

    public abstract void Sample(float normalizedTime, IBlendParameters parameters, Pose into);

    /// <summary>Root travel (model space, metres) between two normalised times of this motion.</summary>
    public abstract Vector3 RootDelta(float fromNormalized, float toNormalized, IBlendParameters parameters);

    /// <summary>The most events one cycle of the motion raises (an animator makes room for them when it binds its graph).</summary>
    public virtual int MostEvents => 0;

    /// <summary>Adds the events passed in (<paramref name="fromNormalized"/>, <paramref name="toNormalized"/>].</summary>
    public abstract void CollectEvents(float fromNormalized, float toNormalized, IBlendParameters parameters, List<ClipEvent> into);
}

/// <summary>
/// A clip: a pose for every time in [0, <see cref="Length"/>], the root's travel over that span,
/// and named events. Looping clips repeat, carrying the travel of each whole cycle forward.
/// </summary>
public abstract class AnimationClip : Motion
{
    private readonly List<ClipEvent> _events = new();

    protected AnimationClip(string name, float length, bool loop) : base(name)
    {
        Length = length > 1e-4f && float.IsFinite(length) ? length : 1e-4f;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public override bool IsLooping => Loop;
    public IReadOnlyList<ClipEvent> Events => _events;

    public override int MostEvents => _events.Count;

    /// <summary>Adds an event at <paramref name="time"/> seconds into the clip (times after 0 are passed by playback).</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        _events.Add(new ClipEvent(Math.Clamp(time, 0f, Length), name));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Time of the first event with this name, or null.</summary>
    public float? EventTime(string name)
    {
        foreach (var e in _events) if (e.Name == name) return e.Time;
        return null;
    }

    /// <summary>The pose <paramref name="time"/> seconds into the clip, 0 to <see cref="Length"/>.</summary>
    public abstract void SampleAt(float time, Pose into);

    /// <summary>Root position (model space) <paramref name="time"/> seconds into the clip, relative to its start.</summary>
    public abstract Vector3 RootOffsetAt(float time);

    public override float GetLength(IBlendParameters parameters) => Length;

    public override void Sample(float normalizedTime, IBlendParameters parameters, Pose into) =>
        SampleAt(TimeOf(normalizedTime), into);

    private float TimeOf(float normalized)
    {
        if (!Loop) return Math.Clamp(normalized, 0f, 1f) * Length;
        float f = normalized - MathF.Floor(normalized);
        return f * Length;
    }

    private Vector3 RootAt(float normalized)
    {
        if (!Loop) return RootOffsetAt(Math.Clamp(normalized, 0f, 1f) * Length);
        float cycles = MathF.Floor(normalized);
        var cycle = RootOffsetAt(Length) - RootOffsetAt(0f);
        return cycle * cycles + RootOffsetAt((normalized - cycles) * Length);
    }

    public override Vector3 RootDelta(float fromNormalized, float toNormalized, IBlendParameters parameters) =>
        RootAt(toNormalized) - RootAt(fromNormalized);

    public override void CollectEvents(float fromNormalized, float toNormalized, IBlendParameters parameters, List<ClipEvent> into)
    {
        if (_events.Count == 0 || toNormalized <= fromNormalized) return;
        foreach (var e in _events)
        {
            float at = e.Time / Length;
            if (Loop)
            {
                // The first crossing of at + k after fromNormalized.
                float k = MathF.Floor(fromNormalized - at) + 1f;
                if (at + k <= toNormalized) into.Add(e);
            }
            else if (fromNormalized < at && at <= toNormalized) into.Add(e);
        }
    }
}
