/*
 * Drives the animator's layers from one update to the next and turns their states into a pose,
 * root travel, callbacks and clip events. Evaluate is the entry point: it applies pending
 * requests, steps the playbacks, settles fades and transitions, then builds the pose. Each layer
 * holds a Current playback and, during a fade, a Next one; an interrupted fade also leaves a
 * Frozen pose to blend from. Exited playbacks go to a spare stack that new states draw from.
 * Recording stores the finished pose at the end of Evaluate, and playback replaces the graph's
 * output until it is stopped.
 */
using System.Numerics;

namespace Tennis.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// Made by the first StartRecording and reused by later ones; it outlives StopRecording and
    /// StopPlayback so the frames can be shown again.
    /// </summary>
    private AnimationRecording? _recording;
    private RecorderMode _mode;
    private float _playbackTime;
    /// <summary>
    /// The pose and placement from just before playback, which StopPlayback puts back.
    /// </summary>
    private readonly Pose _livePose = new();
    private Vector3 _livePosition;
    private Quaternion _liveRotation = Quaternion.Identity;

    /// <summary>
    /// Advances the graph by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>): pending
    /// play and cross-fade requests, time, finished fades, transitions, update callbacks, the pose,
    /// move callbacks and root motion, look-at callbacks and the head turn, the rig, clip events, and
    /// the recording. In playback mode it only shows the recorded pose at <see cref="PlaybackTime"/>.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        // A bad or negative step counts as zero time: the graph is still evaluated, but nothing
        // moves backwards or turns into NaN through it.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        if (_mode == RecorderMode.Playback)
        {
            ShowPlayback();
            return;
        }
        // Cleared before the early return, so an animator without a controller does not keep
        // reporting old travel.
        DeltaPosition = Vector3.Zero;
        if (_controller == null || _layers.Length == 0) return;

        foreach (var layer in _layers)
        {
            // The starting state is entered on the first update, ahead of any pending request, so
            // its enter callbacks run even when a request replaces it at once.
            if (!layer.Started)
            {
                layer.Started = true;
                if (layer.Current != null) Enter(layer, layer.Current);
            }
            if (layer.Pending is { } request)
            {
                // Cleared before Apply, because the enter and exit callbacks run inside it: a
                // request stored by one of them then waits for the next update instead of being
                // wiped.
                layer.Pending = null;
                Apply(layer, request);
            }
        }

        float scaled = deltaTime * _speed;
        foreach (var layer in _layers) Advance(layer, scaled);

        foreach (var layer in _layers)
        {
            // Finishing comes first, so a state that has just become current may leave again in
            // the same update. No transition is tried while a fade runs; only a play or fade
            // request can interrupt one.
            if (layer.Next != null && layer.FadeElapsed >= layer.FadeDuration) FinishFade(layer);
            if (layer.Next == null && layer.Current != null) TryTransitions(layer);
        }

        ForEachPlaying(static (b, a, info, layer) => b.OnStateUpdate(a, info, layer));

        var rootLocal = BuildPose();
        DeltaPosition = SceneObject != null ? Vector3.Transform(rootLocal, SceneObject.Rotation) : rootLocal;

        // Checked on the base layer before the move callbacks run. If either of its states takes
        // the move, the travel is left to the callbacks, which find it in DeltaPosition.
        bool taken = _layers[0].Current?.State.TakesMove == true || _layers[0].Next?.State.TakesMove == true;
        ForEachPlaying(static (b, a, info, layer) => b.OnStateMove(a, info, layer));
        if (ApplyRootMotion && !taken && SceneObject != null) SceneObject.Position += DeltaPosition;

        // The weight starts from zero at each update, so a look-at lasts only while a callback
        // asks for it again.
        _lookAtWeight = 0f;
        ForEachPlaying(static (b, a, info, layer) => b.OnStateIK(a, info, layer));
        ApplyLookAt();

        Rig?.ApplyPose(_pose);
        RaiseEvents();

        // Frames are stamped with the unscaled step, so a recording keeps real pace whatever the
        // animator's speed. It comes last, so the pose includes the head turn and the placement
        // includes root motion.
        if (_mode == RecorderMode.Record && _recording != null && SceneObject != null)
            _recording.Add(deltaTime, _pose, SceneObject.LocalPosition, SceneObject.LocalRotation);
    }

    /// <summary>
    /// Fades run on scaled time too: at speed 2 a fade of 0.25 takes 0.125 seconds, and at speed 0
    /// it stands still.
    /// </summary>
    private void Advance(Layer layer, float scaled)
    {
        Step(layer.Current, scaled);
        Step(layer.Next, scaled);
        if (layer.Next != null) layer.FadeElapsed += scaled;
    }

    /// <summary>
    /// Moves a playback in units of its own length: 0.5 seconds at rate 1 in a state of length 2
    /// adds 0.25. Previous to Time is the stretch that exit times, root travel and clip events are
    /// later read from. A negative or non-finite rate counts as 0.
    /// </summary>
    private void Step(Playback? p, float scaled)
    {
        if (p == null) return;
        p.Previous = p.Time;
        float rate = p.State.Def.Speed * MultiplierOf(p.State);
        if (!float.IsFinite(rate) || rate < 0f) rate = 0f;
        p.Time += scaled * rate / LengthOf(p);
    }

    /// <summary>
    /// Carries out a request either as a fade, which keeps the old state as Current until the fade
    /// ends, or as a hard switch, which exits both playing states at once.
    /// </summary>
    private void Apply(Layer layer, Request r)
    {
        if (r.Fade && r.Duration > 0f)
        {
            // Already fading to this state: the running fade goes on, and its time and duration
            // are not restarted.
            if (layer.Next?.State == r.State) return;
            if (layer.Next != null)
            {
                // A new fade interrupts the running one: the blend so far is held as its starting pose.
                if (layer.HasLastPose)
                {
                    layer.FrozenStore.CopyFrom(layer.LastPose);
                    layer.Frozen = layer.FrozenStore;
                }
                else layer.Frozen = null;
                // The half-faded target becomes Current and keeps its time. Its enter callbacks
                // ran when its fade began, so only the older state needs a callback here.
                var old = layer.Current;
                layer.Current = layer.Next;
                layer.Next = null;
                if (old != null) Exit(layer, old);
            }
            layer.Next = NewPlayback(r.State, r.NormalizedTime);
            layer.FadeDuration = r.Duration;
            layer.FadeElapsed = 0f;
            Enter(layer, layer.Next);
            return;
        }

        float t = r.NormalizedTime;
        // Negative infinity means no start time was asked for: a state already playing carries on
        // from where it is, any fade is cut short and the other playback exits. A state that is
        // not playing starts at 0.
        if (float.IsNegativeInfinity(t))
        {
            var keep = layer.Current?.State == r.State ? layer.Current : layer.Next?.State == r.State ? layer.Next : null;
            if (keep != null)
            {
                var drop = keep == layer.Current ? layer.Next : layer.Current;
                layer.Current = keep;
                layer.Next = null;
                layer.Frozen = null;
                if (drop != null) Exit(layer, drop);
                return;
            }
            t = 0f;
        }
        // Exit callbacks already see the state that follows as the current one.
        var oldCurrent = layer.Current;
        var oldNext = layer.Next;
        // Taken before the two old playbacks are handed back, so the new state cannot be given one
        // that the exit callbacks still describe.
        var started = NewPlayback(r.State, t);
        layer.Current = started;
        layer.Next = null;
        layer.Frozen = null;
        if (oldCurrent != null) Exit(layer, oldCurrent);
        if (oldNext != null) Exit(layer, oldNext);
        Enter(layer, started);
    }

    /// <summary>
    /// Enter is not called here, since the target was entered when the fade began. Frozen goes with
    /// Next: it is meaningful only during a fade.
    /// </summary>
    private void FinishFade(Layer layer)
    {
        var old = layer.Current;
        layer.Current = layer.Next;
        layer.Next = null;
        layer.Frozen = null;
        if (old != null) Exit(layer, old);
    }

    /// <summary>
    /// Takes the first transition in list order that qualifies and ignores the rest. The layer must
    /// have a Current and no running fade.
    /// </summary>
    private void TryTransitions(Layer layer)
    {
        var cur = layer.Current!;
        bool loop = cur.State.Def.Motion?.IsLooping ?? false;
        foreach (var t in cur.State.Def.Transitions)
        {
            if (t.HasExitTime && !PassedExitTime(cur, t.ExitTime, loop)) continue;
            if (!ConditionsHold(t)) continue;
            // An unknown destination is passed over before any trigger is used up, so a later
            // transition can still use it.
            if (!layer.States.TryGetValue(t.Destination, out var dest)) continue;
            // Triggers belong to the whole animator and layers are tried in order, so a trigger
            // used here is already down for the layers after this one.
            foreach (var c in t.Conditions)
                if (_paramIndex.TryGetValue(c.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
            if (t.Duration <= 0f)
            {
                layer.Current = NewPlayback(dest, t.Offset);
                Exit(layer, cur);
                Enter(layer, layer.Current);
            }
            else
            {
                // The old state stays Current through the fade; its exit callbacks wait for
                // FinishFade or for a request that replaces it.
                layer.Next = NewPlayback(dest, t.Offset);
                layer.FadeDuration = t.Duration;
                layer.FadeElapsed = 0f;
                Enter(layer, layer.Next);
            }
            return;
        }
    }

    private static bool PassedExitTime(Playback p, float exit, bool loop)
    {
        // In a looping state an exit time below 1 comes round once per cycle and counts only in
        // the update that crosses it. With exit 0.75, going from 1.6 to 1.8 gives k = 1 and the
        // point 1.75, which is passed; going on from 1.8 to 1.9 gives k = 2 and 2.75, which is
        // not. In other cases the test stays true once the time is reached.
        if (loop && exit < 1f)
        {
            if (p.Time <= p.Previous) return false;
            float k = MathF.Floor(p.Previous - exit) + 1f;
            return exit + k <= p.Time;
        }
        return p.Time >= exit;
    }

    /// <summary>
    /// The conditions must hold together; an empty list holds, and an unknown parameter fails the
    /// transition.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!_paramIndex.TryGetValue(c.Parameter, out int i)) return false;
            float v = _values[i];
            // Parameters of each type are stored as floats, with 0 as false. For equality the
            // value is truncated and the threshold rounded, so a threshold of 2.9999 matches 3.
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)MathF.Round(c.Threshold),
                ConditionMode.NotEqual => (int)v != (int)MathF.Round(c.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Callers put the playback into the layer first, so callbacks already see the new state there.
    /// </summary>
    private void Enter(Layer layer, Playback p)
    {
        var info = Info(p, layer.Index);
        foreach (var b in p.State.Behaviours) Call(b, static (b, a, i, l) => b.OnStateEnter(a, i, l), info, layer.Index, "enter");
    }

    // Playbacks of exited states, taken again by the next ones: a state change allocates nothing.
    private readonly Stack<Playback> _sparePlaybacks = new();

    // A layer holds at most three playbacks at once: the current one, the one faded to, and the one a
    // play request starts before the two it replaces exit.
    private const int PlaybacksPerLayer = 3;

    /// <summary>
    /// Makes the playbacks the layers can ever hold at once, so no state change of the graph makes one, and
    /// the room its clip events are raised from.
    /// </summary>
    private void MakeRoom()
    {
        int events = 0;
        foreach (var layer in _layers)
            foreach (var state in layer.States.Values)
                events = Math.Max(events, state.Def.Motion?.MostEvents ?? 0);
        // Room for the events of the longest cycle: at playing speed a frame passes each of them at most once.
        _events.EnsureCapacity(events);
        if (_eventsWalked.Length < events) _eventsWalked = new ClipEvent[events];

        // Playbacks already in use as Current are counted off: two layers that both have one need
        // 6 - 2 = 4 spares.
        int wanted = PlaybacksPerLayer * _layers.Length;
        foreach (var layer in _layers) if (layer.Current != null) wanted--;
        _sparePlaybacks.EnsureCapacity(PlaybacksPerLayer * _layers.Length);
        // A spare needs some state to be built with; which one does not matter, because
        // NewPlayback resets it before use.
        var any = _layers.Length > 0 ? _layers[0].States.Values.FirstOrDefault() : null;
        if (any == null) return;
        while (_sparePlaybacks.Count < wanted) _sparePlaybacks.Push(new Playback(any, 0f));
    }

    private Playback NewPlayback(RuntimeState state, float time)
    {
        if (!_sparePlaybacks.TryPop(out var p)) return new Playback(state, time);
        p.Reset(state, time);
        return p;
    }

    /// <summary>Leaves a state; the playback is no longer the layer's and is kept for the next state.</summary>
    private void Exit(Layer layer, Playback p)
    {
        // The info is taken once, before the callbacks. The playback goes onto the spare stack
        // last, so a state started meanwhile cannot reuse it; callers must have taken it out of
        // the layer by then.
        var info = Info(p, layer.Index);
        foreach (var b in p.State.Behaviours) Call(b, static (b, a, i, l) => b.OnStateExit(a, i, l), info, layer.Index, "exit");
        var triggers = p.State.Def.TriggersResetOnExit;
        for (int k = 0; k < triggers.Count; k++)
            if (_paramIndex.TryGetValue(triggers[k], out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
        _sparePlaybacks.Push(p);
    }

    private void ForEachPlaying(Action<StateBehaviour, Animator, AnimatorStateInfo, int> call)
    {
        foreach (var layer in _layers)
        {
            ForEachBehaviour(layer.Current, layer.Index, call);
            ForEachBehaviour(layer.Next, layer.Index, call);
        }
    }

    private void ForEachBehaviour(Playback? p, int layer, Action<StateBehaviour, Animator, AnimatorStateInfo, int> call)
    {
        if (p == null || p.State.Behaviours.Length == 0) return;
        var info = Info(p, layer);
        foreach (var b in p.State.Behaviours) Call(b, call, info, layer, "callback");
    }

    /// <summary>
    /// Each callback has its own catch, so one that throws is logged and the remaining behaviours
    /// and the rest of the update still run.
    /// </summary>
    private void Call(StateBehaviour b, Action<StateBehaviour, Animator, AnimatorStateInfo, int> call, AnimatorStateInfo info, int layer, string what)
    {
        var trace = World.AllocationTrace;
        long a = AllocationTrace.Begin(trace);
        try
        {
            call(b, this, info, layer);
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name} {what} on state '{info.Name}' failed: {ex}");
        }
        trace?.End(what, b, a);
    }

    // ---- pose -----------------------------------------------------------------------------------------

    /// <summary>Blends every layer into the pose; returns the base layer's root travel (model space).</summary>
    private Vector3 BuildPose()
    {
        _pose.SetRest();
        var root = Vector3.Zero;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            float factor = EvaluateLayer(layer, _layerPose);
            if (i == 0)
            {
                // The base layer replaces the rest pose whole, without its weight or mask. Upper
                // layers are laid over it through their mask: weight 0.8 and factor 0.5 give 0.4.
                if (factor > 0f) _pose.CopyFrom(_layerPose);
                root = RootOf(layer);
            }
            else
            {
                _pose.BlendMasked(_layerPose, layer.Weight * factor, layer.Def.Mask);
            }
        }
        return root;
    }

    /// <summary>
    /// Returns how far the layer has something to show, and leaves the target pose untouched when
    /// that is 0. With fade progress 0.25, two motions blend at factor 1, a source alone gives 0.75
    /// and a target alone 0.25, so fading to or from a state without motion eases the layer in or
    /// out.
    /// </summary>
    private float EvaluateLayer(Layer layer, Pose into)
    {
        bool hasSource = false;
        Pose source = _a;
        // After an interrupted fade the held pose stands in for Current's motion, which avoids a
        // jump to that state's full pose.
        if (layer.Frozen != null)
        {
            source = layer.Frozen;
            hasSource = true;
        }
        else if (layer.Current?.State.Def.Motion is { } m)
        {
            m.Sample(layer.Current.Time, this, _a);
            hasSource = true;
        }

        float factor;
        if (layer.Next != null)
        {
            float w = layer.FadeProgress;
            bool hasTarget = false;
            if (layer.Next.State.Def.Motion is { } n)
            {
                n.Sample(layer.Next.Time, this, _b);
                hasTarget = true;
            }
            if (hasSource && hasTarget) { Pose.Lerp(source, _b, w, into); factor = 1f; }
            else if (hasSource) { into.CopyFrom(source); factor = 1f - w; }
            else if (hasTarget) { into.CopyFrom(_b); factor = w; }
            else factor = 0f;
        }
        else if (hasSource)
        {
            into.CopyFrom(source);
            factor = 1f;
        }
        else factor = 0f;

        // Kept for Apply, which freezes this pose if a new fade interrupts the running one.
        layer.HasLastPose = factor > 0f;
        if (factor > 0f) layer.LastPose.CopyFrom(into);
        return factor;
    }

    /// <summary>
    /// Blends the travel of both states by fade progress: 0.04 and 0.08 at progress 0.25 give 0.03
    /// + 0.02 = 0.05. Current's travel counts even while a frozen pose is shown for it.
    /// </summary>
    private Vector3 RootOf(Layer layer)
    {
        var cur = layer.Current;
        var delta = cur?.State.Def.Motion?.RootDelta(cur.Previous, cur.Time, this) ?? Vector3.Zero;
        if (layer.Next is { } next)
        {
            float w = layer.FadeProgress;
            var nd = next.State.Def.Motion?.RootDelta(next.Previous, next.Time, this) ?? Vector3.Zero;
            delta = delta * (1f - w) + nd * w;
        }
        return delta;
    }

    private void ApplyLookAt()
    {
        if (_lookAtWeight <= 0f || SceneObject == null) return;
        Span<Vector3> pos = stackalloc Vector3[HumanSkeleton.JointCount];
        Span<Quaternion> rot = stackalloc Quaternion[HumanSkeleton.JointCount];
        HumanSkeleton.ComputeModel(_pose, pos, rot);
        // The target is brought into the object's own space, where the joint positions and
        // rotations were just computed.
        var target = SceneObject.InverseTransformPoint(_lookAtPosition);
        var d = target - pos[(int)HumanJoint.Head];
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        // A target at the head itself gives no direction to turn to.
        if (flat < 1e-4f && MathF.Abs(d.Y) < 1e-4f) return;
        // Yaw is 0 straight along +Z and 45 for equal X and Z; pitch is negative for a target
        // above the head. The limits hold the head at its furthest turn when the target lies
        // beyond them.
        float yaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -75f, 75f);
        float pitch = Math.Clamp(-MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg, -45f, 45f);
        var desired = MathUtil.Euler(pitch, yaw, 0f);
        var head = Quaternion.Slerp(rot[(int)HumanJoint.Head], desired, _lookAtWeight);
        // The blended rotation is in model space, but the pose stores the head relative to the
        // neck, so the neck's rotation is taken out; otherwise it would count twice.
        _pose[HumanJoint.Head] = Quaternion.Inverse(rot[(int)HumanJoint.Neck]) * head;
    }

    private void RaiseEvents()
    {
        if (EventRaised == null) return;
        foreach (var layer in _layers)
        {
            RaiseEvents(layer, layer.Current);
            RaiseEvents(layer, layer.Next);
        }
    }

    /// <summary>
    /// Collects the events between Previous and Time and raises them in the collected order, with
    /// one state info taken before the first handler runs.
    /// </summary>
    private void RaiseEvents(Layer layer, Playback? p)
    {
        if (p?.State.Def.Motion is not { } m) return;
        _events.Clear();
        m.CollectEvents(p.Previous, p.Time, this, _events);
        if (_events.Count == 0) return;
        var info = Info(p, layer.Index);
        // A handler may play another state, which refills the list: the events are walked from a copy, kept
        // for it unless a handler raises this animator's events again meanwhile.
        int n = _events.Count;
        // Only the outermost walk uses the kept array; a nested one rents its own, so it cannot
        // overwrite events still to be raised. Either array may be longer than n, hence the loops
        // by count.
        bool own = !_walkingEvents;
        if (own && _eventsWalked.Length < n) _eventsWalked = new ClipEvent[n];
        var events = own ? _eventsWalked : System.Buffers.ArrayPool<ClipEvent>.Shared.Rent(n);
        _walkingEvents = true;
        _events.CopyTo(events);
        for (int k = 0; k < n; k++)
        {
            var e = events[k];
            try
            {
                // EventRaised is read anew for each event, so a handler removed by an earlier
                // event is no longer called. A throwing handler ends that event for the handlers
                // after it, and the next event still goes out.
                if (World.AllocationTrace is { } trace && EventRaised is { } raised)
                    foreach (var d in Delegate.EnumerateInvocationList(raised))
                    {
                        long a = AllocationTrace.Begin(trace);
                        d(this, e, info);
                        trace.End("clip event", d, a);
                    }
                else EventRaised?.Invoke(this, e, info);
            }
            catch (Exception ex)
            {
                Log.Error($"clip event '{e.Name}' of state '{info.Name}' failed: {ex}");
            }
        }
        if (own)
        {
            _walkingEvents = false;
            // Cleared so that the kept array does not hold on to the events' objects.
            Array.Clear(events, 0, n);
        }
        else System.Buffers.ArrayPool<ClipEvent>.Shared.Return(events, clearArray: true);
    }

    private ClipEvent[] _eventsWalked = Array.Empty<ClipEvent>();
    private bool _walkingEvents;

    // ---- recording ------------------------------------------------------------------------------------

    public RecorderMode RecorderMode => _mode;

    /// <summary>Time of the oldest recorded frame (0 unless older frames were dropped past the limit).</summary>
    public float RecorderStartTime => _recording?.StartTime ?? 0f;

    /// <summary>Time of the newest recorded frame.</summary>
    public float RecorderStopTime => _recording?.StopTime ?? 0f;

    /// <summary>Starts recording every update's pose and placement, forgetting any earlier recording; keeps at most <paramref name="maxFrames"/> frames (0: the default limit).</summary>
    public void StartRecording(int maxFrames = 0)
    {
        // Playback is left first, so the live pose and placement are back before recording begins.
        if (_mode == RecorderMode.Playback) StopPlayback();
        int limit = maxFrames > 0 ? maxFrames : DefaultRecordingFrames;
        if (_recording == null) _recording = new AnimationRecording(limit);
        else _recording.Restart(limit);
        _mode = RecorderMode.Record;
    }

    public void StopRecording()
    {
        if (_mode == RecorderMode.Record) _mode = RecorderMode.Offline;
    }

    /// <summary>Shows the recording instead of the live graph (which stays where it was) until <see cref="StopPlayback"/>.</summary>
    public void StartPlayback()
    {
        // A running recording ends here even if it turns out to hold no frames.
        if (_mode == RecorderMode.Record) StopRecording();
        if (_mode == RecorderMode.Playback) return;
        if (_recording == null || _recording.Count == 0)
        {
            Log.Warn($"animator on '{SceneObject?.Name}': nothing recorded to play back");
            return;
        }
        // Saved before ShowPlayback below overwrites both the pose and the object's placement.
        _livePose.CopyFrom(_pose);
        if (SceneObject != null)
        {
            _livePosition = SceneObject.LocalPosition;
            _liveRotation = SceneObject.LocalRotation;
        }
        _mode = RecorderMode.Playback;
        _playbackTime = _recording.StartTime;
        ShowPlayback();
    }

    /// <summary>Leaves playback: the live pose and placement come back.</summary>
    public void StopPlayback()
    {
        if (_mode != RecorderMode.Playback) return;
        // The mode goes to Offline even if recording was on before playback; recording again needs
        // StartRecording.
        _mode = RecorderMode.Offline;
        _pose.CopyFrom(_livePose);
        if (SceneObject != null)
        {
            SceneObject.LocalPosition = _livePosition;
            SceneObject.LocalRotation = _liveRotation;
        }
        Rig?.ApplyPose(_pose);
    }

    /// <summary>The recording time shown in playback, kept within the recorded span.</summary>
    public float PlaybackTime
    {
        get => _playbackTime;
        set
        {
            // A non-finite time counts as 0 and is then clamped: with frames from 2 to 9.5, both
            // NaN and 1 give 2.
            float t = float.IsFinite(value) ? value : 0f;
            _playbackTime = _recording == null ? t : Math.Clamp(t, _recording.StartTime, _recording.StopTime);
            if (_mode == RecorderMode.Playback) ShowPlayback();
        }
    }

    /// <summary>
    /// Does not move the time on by itself: updates show the same moment until PlaybackTime is set.
    /// The count is checked first because Sample needs at least one frame.
    /// </summary>
    private void ShowPlayback()
    {
        DeltaPosition = Vector3.Zero;
        if (_recording == null || _recording.Count == 0) return;
        _recording.Sample(_playbackTime, _pose, out var p, out var r);
        if (SceneObject != null)
        {
            SceneObject.LocalPosition = p;
            SceneObject.LocalRotation = r;
        }
        Rig?.ApplyPose(_pose);
    }
}
