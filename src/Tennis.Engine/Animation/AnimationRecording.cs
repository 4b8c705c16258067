using System.Buffers;
using System.Numerics;

namespace Tennis.Engine;

public enum RecorderMode { Offline, Record, Playback }

/// <summary>
/// Poses and object placements of a span of animator updates. Frame times run from 0 at the first
/// recorded update; when more than the frame limit are recorded the oldest are dropped, so the start
/// time can move past 0.
/// </summary>
/// <remarks>
/// Frames are kept in a ring of flat arrays taken from the shared pool: a restart keeps them, a recording
/// that runs on allocates nothing once it has held its longest span, and a released recording hands its
/// arrays to the next one (the next match's characters).
/// </remarks>
internal sealed class AnimationRecording
{
    private readonly record struct Frame(float Time, Vector3 HipsOffset, Vector3 LocalPosition, Quaternion LocalRotation);

    private const int Joints = HumanSkeleton.JointCount;

    /// <summary>
    /// Frames room is made for at the first recording: some forty seconds of updates, longer than the
    /// longest points seen in many matches, so a long rally does not grow the recording mid-match.
    /// </summary>
    internal const int InitialCapacity = 2560;

    private Frame[] _frames = Array.Empty<Frame>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private int _capacity;
    private int _head;
    private int _count;
    private int _limit;
    private float _clock;

    public AnimationRecording(int limit) => _limit = Math.Max(2, limit);

    /// <summary>Forgets every frame (their room is kept for the next ones) and starts again from time 0.</summary>
    public void Restart(int limit)
    {
        _limit = Math.Max(2, limit);
        _head = 0;
        _count = 0;
        _clock = 0f;
    }

    public int Count => _count;
    public float StartTime => _count > 0 ? At(0).Time : 0f;
    public float StopTime => _count > 0 ? At(_count - 1).Time : 0f;

    private int Slot(int index)
    {
        int s = _head + index;
        return s >= _capacity ? s - _capacity : s;
    }

    private ref Frame At(int index) => ref _frames[Slot(index)];

    private Span<Quaternion> RotationsAt(int index) => _rotations.AsSpan(Slot(index) * Joints, Joints);

    public void Add(float dt, Pose pose, Vector3 localPosition, Quaternion localRotation)
    {
        if (_count > 0) _clock += dt;
        if (_count == _limit)
        {
            // Full: the oldest frame gives its room to the newest.
            _head = Slot(1);
            _count--;
        }
        else if (_count == _capacity) Grow();
        int slot = Slot(_count);
        _frames[slot] = new Frame(_clock, pose.HipsOffset, localPosition, localRotation);
        pose.Rotations.AsSpan().CopyTo(_rotations.AsSpan(slot * Joints, Joints));
        _count++;
    }

    private void Grow()
    {
        int wanted = Math.Min(_limit, _capacity == 0 ? InitialCapacity : _capacity * 2);
        var frames = ArrayPool<Frame>.Shared.Rent(wanted);
        var rotations = ArrayPool<Quaternion>.Shared.Rent(wanted * Joints);
        for (int i = 0; i < _count; i++)
        {
            frames[i] = At(i);
            RotationsAt(i).CopyTo(rotations.AsSpan(i * Joints, Joints));
        }
        Release();
        _frames = frames;
        _rotations = rotations;
        // The pool may hand out more room than asked: all of it is used.
        _capacity = Math.Min(frames.Length, rotations.Length / Joints);
        _head = 0;
    }

    /// <summary>Gives the arrays back to the pool; the recording is empty after it.</summary>
    public void Release()
    {
        if (_capacity > 0)
        {
            ArrayPool<Frame>.Shared.Return(_frames);
            ArrayPool<Quaternion>.Shared.Return(_rotations);
        }
        _frames = Array.Empty<Frame>();
        _rotations = Array.Empty<Quaternion>();
        _capacity = 0;
        _head = 0;
        _count = 0;
    }

    /// <summary>The recorded state at <paramref name="time"/>, blended between the two frames around it.</summary>
    public void Sample(float time, Pose into, out Vector3 localPosition, out Quaternion localRotation)
    {
        int n = _count;
        if (time <= At(0).Time || n == 1) { Take(0, into, out localPosition, out localRotation); return; }
        if (time >= At(n - 1).Time) { Take(n - 1, into, out localPosition, out localRotation); return; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (At(mid).Time <= time) lo = mid; else hi = mid;
        }
        var a = At(lo);
        var b = At(hi);
        float span = b.Time - a.Time;
        float u = span <= 1e-7f ? 0f : (time - a.Time) / span;
        Pose.Lerp(RotationsAt(lo), a.HipsOffset, RotationsAt(hi), b.HipsOffset, u, into);
        localPosition = Vector3.Lerp(a.LocalPosition, b.LocalPosition, u);
        localRotation = Quaternion.Slerp(a.LocalRotation, b.LocalRotation, u);
    }

    private void Take(int index, Pose into, out Vector3 p, out Quaternion r)
    {
        var f = At(index);
        RotationsAt(index).CopyTo(into.Rotations);
        into.HipsOffset = f.HipsOffset;
        p = f.LocalPosition;
        r = f.LocalRotation;
    }
}
