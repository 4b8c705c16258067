using System.Numerics;

namespace Tennis.Engine;

public enum RecorderMode { Offline, Record, Playback }

/// <summary>
/// Poses and object placements of a span of animator updates. Frame times run from 0 at the first
/// recorded update; when more than the frame limit are recorded the oldest are dropped, so the start
/// time can move past 0.
/// </summary>
internal sealed class AnimationRecording
{
    internal readonly record struct Frame(float Time, Pose Pose, Vector3 LocalPosition, Quaternion LocalRotation);

    private readonly List<Frame> _frames = new();
    // Poses of dropped frames, taken again by the next ones: a recording that runs on allocates nothing.
    private readonly Stack<Pose> _spare = new();
    private int _limit;
    private float _clock;

    public AnimationRecording(int limit) => _limit = Math.Max(2, limit);

    /// <summary>Forgets every frame (their poses are kept for the next ones) and starts again from time 0.</summary>
    public void Restart(int limit)
    {
        _limit = Math.Max(2, limit);
        foreach (var f in _frames) _spare.Push(f.Pose);
        _frames.Clear();
        _clock = 0f;
    }

    public int Count => _frames.Count;
    public float StartTime => _frames.Count > 0 ? _frames[0].Time : 0f;
    public float StopTime => _frames.Count > 0 ? _frames[^1].Time : 0f;

    public void Add(float dt, Pose pose, Vector3 localPosition, Quaternion localRotation)
    {
        if (_frames.Count > 0) _clock += dt;
        Pose copy;
        if (_spare.TryPop(out var spare))
        {
            spare.CopyFrom(pose);
            copy = spare;
        }
        else copy = pose.Clone();
        _frames.Add(new Frame(_clock, copy, localPosition, localRotation));
        if (_frames.Count > _limit + _limit / 4)
        {
            int drop = _frames.Count - _limit;
            for (int i = 0; i < drop; i++) _spare.Push(_frames[i].Pose);
            _frames.RemoveRange(0, drop);
        }
    }

    /// <summary>The recorded state at <paramref name="time"/>, blended between the two frames around it.</summary>
    public void Sample(float time, Pose into, out Vector3 localPosition, out Quaternion localRotation)
    {
        int n = _frames.Count;
        if (time <= _frames[0].Time || n == 1) { Take(_frames[0], into, out localPosition, out localRotation); return; }
        if (time >= _frames[^1].Time) { Take(_frames[^1], into, out localPosition, out localRotation); return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_frames[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = _frames[lo];
        var b = _frames[hi];
        float span = b.Time - a.Time;
        float u = span <= 1e-7f ? 0f : (time - a.Time) / span;
        Pose.Lerp(a.Pose, b.Pose, u, into);
        localPosition = Vector3.Lerp(a.LocalPosition, b.LocalPosition, u);
        localRotation = Quaternion.Slerp(a.LocalRotation, b.LocalRotation, u);
    }

    private static void Take(Frame f, Pose into, out Vector3 p, out Quaternion r)
    {
        into.CopyFrom(f.Pose);
        p = f.LocalPosition;
        r = f.LocalRotation;
    }
}
