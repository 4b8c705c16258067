/*
 * Measures that the engine's repeated work allocates no managed memory: toggling objects,
 * animation, audio voices, tweens, physics, path lookup and first Start calls. A test typically
 * lets the code run until its buffers have grown, then counts the bytes with AllocationCount.Of
 * and expects zero. Of is given either the work itself or a delegate that prepares fresh state and
 * returns the work, in which case what the preparing part allocates is not counted. Further
 * assertions check that the measured work did happen, since idle code would allocate nothing
 * either.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Core;

/// <summary>
/// What a match does every frame (show and hide markers, change and blend animation states, raise clip
/// events, record the replay, keep sounds playing) allocates nothing once it has run for a while.
/// </summary>
public class SteadyFrameAllocationTests
{
    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void Showing_and_hiding_an_object_with_children_allocates_nothing()
    {
        var world = new World();
        var marker = world.CreateObject("marker");
        var counters = new List<Counter>();
        for (int i = 0; i < 3; i++)
        {
            var child = world.CreateObject($"part{i}", marker);
            counters.Add(child.AddComponent<Counter>());
            counters.Add(world.CreateObject("leaf", child).AddComponent<Counter>());
        }
        void Toggle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                marker.SetActive(false);
                marker.SetActive(true);
            }
        }
        Toggle(2);
        // Attaching to an active object enabled each counter once; the two toggles add two of
        // each, hence 3 and 2.
        Assert.All(counters, c => Assert.Equal((3, 2), (c.Enables, c.Disables)));

        Assert.Equal(0, AllocationCount.Of(() =>
        {
            // The counts go back to zero in the preparing part, so that 100 is expected however
            // often the whole is run.
            foreach (var c in counters) (c.Enables, c.Disables) = (0, 0);
            return () => Toggle(100);
        }));
        Assert.All(counters, c => Assert.Equal((100, 100), (c.Enables, c.Disables)));
    }

    [Fact]
    public void An_animator_that_changes_states_raises_events_and_records_allocates_nothing_once_it_has_run()
    {
        var c = new AnimatorController("steady");
        var layer = c.AddLayer("Base");
        layer.AddState("Run", Clip("run", 0.5f, mark: 15, rootVelocity: new Vector3(0, 0, 4)).AddEvent(0.1f, "step"));
        layer.AddState("Swing", Clip("swing", 0.4f, loop: false, mark: -30).AddEvent(0.2f, "hit"));
        var (_, a) = Make(c);
        int events = 0;
        a.EventRaised += (_, _, _) => events++;
        const int Limit = 50;
        // The pattern repeats after 40 frames, and the calls below ask for 200, 80 and 120, so
        // each starts and ends on a whole cycle. The fade to Swing at 20 comes 5 frames after the
        // one to Run.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // A quick change, a fade, and a fade cut short by another, as strokes and runs do.
                if (i % 40 == 0) a.Play("Swing", 0, 0f);
                if (i % 40 == 15) a.CrossFade("Run", 0.2f);
                if (i % 40 == 20) a.CrossFade("Swing", 0.3f);
                if (i % 40 == 25) a.CrossFade("Run", 0.1f);
                a.Evaluate(Dt);
            }
        }
        a.StartRecording(Limit);
        Play(200);
        // Restarted once before measuring, so that the warm-up covers both a recording that runs
        // past its limit and a fresh start after it.
        a.StartRecording(Limit);
        Play(80);

        int before = events;
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            Play(120);
            a.StartRecording(Limit);
            Play(120);
        }));
        Assert.True(events > before, "no clip events");
        // Although 120 frames were played since the last restart, the recording holds Limit of
        // them: 50 frames span 49 steps of Dt.
        Assert.Equal((Limit - 1) * Dt, a.RecorderStopTime - a.RecorderStartTime, 4);
    }

    [Fact]
    public void The_silent_audio_keeps_voices_playing_and_ends_them_without_allocating()
    {
        var audio = new SilentAudio();
        // 4410 samples at 44100 a second last 0.1 s, so the shot below runs out within a round's
        // 20 updates of 1/60 s, about 0.33 s, while the loop goes on.
        var loop = new AudioClip("loop", new float[4410], 44100);
        var shot = new AudioClip("shot", new float[4410], 44100);
        audio.Play(loop, loop: true);
        audio.Update(0.01f);

        long bytes = 0;
        for (int round = 0; round < 4; round++)
        {
            var voice = audio.Play(shot)!;
            long played = AllocationCount.Of(() =>
            {
                for (int i = 0; i < 20; i++) audio.Update(1f / 60f);
            });
            // The first round with two voices makes room for them.
            if (round > 0) bytes += played;
            Assert.False(voice.IsPlaying);
        }
        Assert.Equal(0, bytes);
        Assert.Single(audio.Playing);
    }

    [Fact]
    public void A_released_voice_is_played_again_and_one_still_held_is_not()
    {
        var audio = new SilentAudio();
        // 441 samples last 0.01 s, and the three updates below cover 0.05 s, so both shots have
        // ended by themselves.
        var shot = new AudioClip("shot", new float[441], 44100);
        var bounce = new AudioClip("bounce", new float[882], 44100);
        var first = audio.Play(shot)!;
        var held = audio.Play(shot)!;
        for (int i = 0; i < 3; i++) audio.Update(1f / 60f);
        Assert.False(first.IsPlaying || held.IsPlaying);

        audio.Release(first);
        audio.Release(first);
        var next = audio.Play(bounce, 0.5f)!;
        Assert.Same(first, next);
        Assert.True(next.IsPlaying);
        // The voice used again takes all three settings from the new call, with nothing left from
        // its first clip.
        Assert.Equal((bounce, 0.5f, false), (next.Clip, next.Volume, next.Loop));
        // Given back twice, lent out once; a playing voice given back stays with its holder.
        audio.Release(next);
        Assert.NotSame(next, audio.Play(shot));
        Assert.Equal(2, audio.Playing.Count);

        // Puts one ended voice back, so that the first round below finds one to use.
        audio.Release(held);
        long bytes = AllocationCount.Of(() =>
        {
            for (int round = 0; round < 20; round++)
            {
                var v = audio.Play(shot)!;
                // Stopped before it is given back: a voice still playing would stay with its
                // holder, and the next round would have to make a new one.
                audio.Stop(v);
                audio.Release(v);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Running_tweens_step_without_allocating()
    {
        var world = new World();
        var o = world.CreateObject("o");
        float value = 0f;
        world.Tweens().Value(0f, 1f, 0.3f, v => value = v).SetLoops(-1, LoopType.Yoyo);
        o.TweenMove(new Vector3(0f, 2f, 0f), 0.25f).SetLoops(-1, LoopType.Restart);
        // Ten ticks make about 0.17 s, short of both durations, so the tweens are still on their
        // first way up and both values lie above zero.
        for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
        Assert.True(value > 0f && o.Position.Y > 0f, "the tweens did not run");

        Assert.Equal(0, AllocationCount.Of(() =>
        {
            for (int i = 0; i < 200; i++) world.Tick(1f / 60f);
        }));
        Assert.Equal(2, world.Tweens().Count);
    }

    [Fact]
    public void A_body_bouncing_through_a_trigger_steps_without_allocating()
    {
        var world = new World();
        var scene = new PhysicsScene();
        scene.Add(PlaneCollider.Through(Vector3.Zero, Vector3.UnitY), "Ground");
        // The capsule reaches from height 0 to 0.9, so a ball falling from 2 enters it on its way
        // to the ground, and again after a bounce that rises above it.
        scene.Add(new CapsuleCollider(new Vector3(0, 0.3f, 0), new Vector3(0, 0.6f, 0), 0.3f), "Zone").IsTrigger = true;
        world.SetService(scene);
        var o = world.CreateObject("ball");
        o.Position = new Vector3(0, 2f, 0);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = false;
        body.Restitution = 0.9f;
        int entered = 0;
        body.TriggerEntered += _ => entered++;
        for (int i = 0; i < 100; i++) world.Tick(0.02f);
        int before = entered;

        Assert.Equal(0, AllocationCount.Of(() =>
        {
            for (int i = 0; i < 300; i++) world.Tick(0.02f);
        }));
        // Without entries in the measured ticks, a zero would say nothing about the trigger path.
        Assert.True(entered - before >= 2, $"{entered - before} trigger entries while measured");
    }

    [Fact]
    public void Hud_slides_and_bars_step_without_allocating()
    {
        // Slides and bars of a HUD move every frame while a point is played. A run made again starts anew.
        RectTransform panel = null!;
        float bar = 0f;
        Tween slide = null!, fill = null!;
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            var host = new HeadlessHost(new World(), 1f / 60f);
            var world = host.World;
            panel = world.CreateObject("panel").AddComponent<RectTransform>();
            bar = 0f;
            slide = panel.TweenAnchorPosX(300f, 1f).SetEase(Ease.OutCubic);
            fill = world.Tweens().Value(0f, 1f, 1f, v => bar = v).SetLoops(-1, LoopType.Yoyo);
            host.Step(3);
            return () => host.Step(30);
        }));
        // After 3 + 30 frames of 1/60 s, 0.55 s of the slide's 1 s have passed, so it must be
        // under way and not yet at 300.
        Assert.True(slide.IsActive && panel.AnchoredX is > 0f and < 300f, $"slide at {panel.AnchoredX}");
        Assert.True(fill.IsActive && bar > 0f);
    }

    [Fact]
    public void A_kept_slide_played_again_every_point_allocates_nothing_and_moves_as_a_new_one()
    {
        // The versus panels slide in and, after a wait, out again at every point; a kept pair runs again.
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        var panel = world.CreateObject("panel").AddComponent<RectTransform>();
        ValueTween<float>? slideIn = null, slideOut = null;
        // Starts one showing of the panel. Old tweens are killed first, so that none moves the
        // panel after it is put at -300. The first call passes null and gets new tweens; later
        // calls pass those back to be run again. The slide in ends at 0.5 s, and the slide out
        // runs from 1 to 1.5 s.
        void Point()
        {
            panel.SceneObject.KillTweens();
            panel.AnchoredX = -300f;
            slideIn = panel.TweenAnchorPosX(slideIn, -300f, 0f, 0.5f);
            slideIn.SetEase(Ease.OutCubic);
            slideOut = panel.TweenAnchorPosX(slideOut, 0f, -300f, 0.5f);
            slideOut.SetDelay(1f);
        }
        Point();
        var (firstIn, firstOut) = (slideIn, slideOut);
        // 120 frames are 2 s, past the end at 1.5 s, so the next call runs a pair that has
        // finished.
        host.Step(120);
        Point();
        host.Step(20);
        float halfIn = panel.AnchoredX;

        long bytes = AllocationCount.Of(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                host.Step(40);
                // Cut short in the wait, as the next point comes before the panel has gone.
                Point();
            }
            host.Step(20);
        });
        Assert.Equal(0, bytes);
        Assert.Same(firstIn, slideIn);
        Assert.Same(firstOut, slideOut);
        // Twenty frames into a slide in, it stands where the first one stood twenty frames in, and ends at rest.
        Assert.Equal(halfIn, panel.AnchoredX, 3);
        Assert.True(halfIn is > -300f and < 0f, $"at {halfIn}");
        // That makes 60 frames, or 1 s, since the last start: in place, with the slide out just
        // due. The 60 after that carry it past 1.5 s.
        host.Step(40);
        Assert.Equal(0f, panel.AnchoredX, 3);
        host.Step(60);
        Assert.Equal(-300f, panel.AnchoredX, 3);
        // Killed with the object's tweens like any other.
        Point();
        Assert.Equal(2, panel.SceneObject.KillTweens());
    }

    [Fact]
    public void A_slide_made_ended_as_the_screen_loads_makes_nothing_at_its_first_run_and_moves_as_a_new_one()
    {
        // The versus panels first slide at a match's first point, long after the screen loaded: their moves
        // are made ended with the screen. Beside them, a panel whose slide is made at the first run.
        HeadlessHost host = null!;
        RectTransform made = null!, fresh = null!;
        ValueTween<float> kept = null!, first = null!;
        long bytes = AllocationCount.Of(() =>
        {
            host = new HeadlessHost(new World(), 1f / 60f);
            made = host.World.CreateObject("made").AddComponent<RectTransform>();
            fresh = host.World.CreateObject("fresh").AddComponent<RectTransform>();
            kept = made.EndedAnchorPosX();
            host.Step(3);
            return () => (first = made.TweenAnchorPosX(kept, -300f, 0f, 0.5f)).SetEase(Ease.OutCubic);
        });
        Assert.Equal(0, bytes);
        Assert.Same(kept, first);
        Assert.True(kept.IsActive && !kept.HasStarted);
        fresh.TweenAnchorPosX(null, -300f, 0f, 0.5f).SetEase(Ease.OutCubic);
        // 40 frames are 0.67 s, so the comparison covers the whole 0.5 s slide and the rest after
        // it. Both slides get their first step from the same frame, which lets them match exactly.
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step(1);
            Assert.Equal(fresh.AnchoredX, made.AnchoredX);
        }
        Assert.Equal(0f, made.AnchoredX, 3);
        Assert.True(kept.IsComplete);
        // One made ended and never run writes nothing and is not counted as running.
        var idle = fresh.EndedAnchorPosY();
        fresh.AnchoredY = 7f;
        host.Step(5);
        Assert.Equal(7f, fresh.AnchoredY);
        Assert.False(idle.IsActive);
        Assert.False(host.World.Tweens().IsTweening(fresh));
    }

    [Fact]
    public void A_kept_gauge_move_run_again_at_every_change_allocates_nothing()
    {
        // A skill gauge moves to its new value after every shot, cut short by the next change.
        var host = new HeadlessHost(new World(), 1f / 60f);
        var world = host.World;
        var gauge = world.CreateObject("gauge").AddComponent<Slider>();
        ValueTween<float>? kept = null;
        // Kills the running move, then starts it again from the gauge's present value towards the
        // new one; the kept tween is passed in and taken back, null the first time.
        void Change(float to)
        {
            gauge.SceneObject.KillTweens();
            kept = gauge.TweenValue(kept, to, 0.5f);
        }
        Change(0.3f);
        host.Step(40);
        var first = kept;
        Change(0.6f);
        host.Step(10);
        long bytes = AllocationCount.Of(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The targets run 0.2, 0.8, 0.2, 0.8, 0.2, and ten frames are a third of the 0.5 s
                // move, so each is cut short by the next.
                Change(i % 2 == 0 ? 0.2f : 0.8f);
                host.Step(10);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Same(first, kept);
        // From where the last change left it (cut short on its way up to 0.8) to 0.2.
        float from = gauge.Value;
        Change(0.2f);
        host.Step(10);
        Assert.InRange(gauge.Value, 0.2f, from);
        host.Step(30);
        Assert.Equal(0.2f, gauge.Value, 4);
    }

    [Fact]
    public void Finding_an_object_by_its_path_allocates_nothing()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var rest = world.CreateObject("Rest", root);
        var gone = world.CreateObject("Bottle", rest);
        var bottle = world.CreateObject("Bottle", rest);
        world.Destroy(gone);
        // Of the three bottles, the destroyed one under Rest must be passed over, and this one,
        // right under root, must not be mistaken for the one on the path.
        world.CreateObject("Bottle", root);
        Assert.Same(bottle, root.Find("Rest/Bottle"));
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            for (int i = 0; i < 50; i++) root.Find("Rest/Bottle");
        }));
        // Empty steps from leading, doubled or trailing slashes are skipped.
        Assert.Same(bottle, root.Find("/Rest//Bottle/"));
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("Rest/Bottl"));
        Assert.Null(root.Find("Rest/Bottle/Cap"));
    }

    private sealed class Starter : Component
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void Frames_that_start_the_components_of_objects_shown_for_the_first_time_allocate_nothing()
    {
        // Markers and labels shown for the first time mid-match start their components then. A run made
        // again starts on new markers.
        var starters = new List<Starter>();
        Assert.Equal(0, AllocationCount.Of(() =>
        {
            var host = new HeadlessHost(new World(), 1f / 60f);
            var world = host.World;
            var waiting = new List<SceneObject>();
            starters.Clear();
            for (int i = 0; i < 24; i++)
            {
                var o = world.CreateObject($"marker{i}");
                starters.Add(o.AddComponent<Starter>());
                starters.Add(o.AddComponent<Starter>());
                // Hidden again before any frame has run, so both starters still have their Start
                // ahead of them.
                o.SetActive(false);
                waiting.Add(o);
            }
            host.Step(2);
            // A first round makes the walk's room.
            waiting[0].SetActive(true);
            host.Step();
            return () =>
            {
                // One more marker is shown before each frame, so 23 frames in a row have two first
                // Start calls to make.
                for (int i = 1; i < 24; i++)
                {
                    waiting[i].SetActive(true);
                    host.Step();
                }
            };
        }));
        // All 48 are checked, those of the first round too: none was left out, and none started
        // twice in the later frames.
        Assert.All(starters, s => Assert.Equal(1, s.Starts));
    }
}
