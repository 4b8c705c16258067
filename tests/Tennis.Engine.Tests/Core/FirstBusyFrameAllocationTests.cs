using System.Numerics;
using Tennis.Engine;
using Tennis.Engine.Effects;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Core;

/// <summary>
/// What a match meets for the first time (a character's first strokes and fades, an effect's first full
/// stream, more tweens or voices at once than ever before) allocates nothing either: the room for it is
/// made when the part is set up, not in the frame that first needs it.
/// </summary>
public class FirstBusyFrameAllocationTests
{
    /// <summary>
    /// Bytes this thread allocated in <paramref name="prepare"/>'s returned run on fresh state. One run goes
    /// first unmeasured, for the process's own first uses (code run once, the runtime's shared caches).
    /// </summary>
    internal static long FirstRunBytes(Func<Action> prepare)
    {
        prepare()();
        return AllocationCount.Of(prepare);
    }

    // A character's graph as the match has it: a run blended by speed and direction with footstep events,
    // strokes with a contact event, and an upper-body layer that readies the racket over the run.
    private static AnimatorController CharacterGraph()
    {
        var c = new AnimatorController("character");
        c.AddParameter("speed", AnimatorParameterType.Float);
        c.AddParameter("x", AnimatorParameterType.Float);
        c.AddParameter("z", AnimatorParameterType.Float);
        var b = c.AddLayer("Base");
        var run = new BlendTree1D("run", "speed")
            .Add(0f, Clip("idle", 1f, mark: 0))
            .Add(1f, Clip("jog", 0.6f, mark: 10).AddEvent(0.1f, "step").AddEvent(0.4f, "step"))
            .Add(2f, Clip("sprint", 0.4f, mark: 20).AddEvent(0.05f, "step").AddEvent(0.25f, "step"));
        var move = new BlendTreeDirectional("move", "x", "z")
            .Add(Vector2.Zero, Clip("stand", 1f))
            .Add(new Vector2(0, 1), Clip("forward", 0.5f, mark: 5).AddEvent(0.2f, "step"))
            .Add(new Vector2(1, 0), Clip("right", 0.5f, mark: -5))
            .Add(new Vector2(-1, 0), Clip("left", 0.5f, mark: 15))
            .Add(new Vector2(0, -1), Clip("back", 0.5f, mark: -15));
        b.AddState("Run", run);
        b.AddState("Move", move);
        b.AddState("Swing", Clip("swing", 0.5f, loop: false, mark: -30).AddEvent(0.2f, "contact").AddEvent(0.3f, "follow"));
        b.AddState("Volley", Clip("volley", 0.3f, loop: false, mark: 30).AddEvent(0.1f, "contact"));
        var up = c.AddLayer("Upper", 1f, JointMask.UpperBody);
        up.AddState("None");
        up.AddState("Ready", Clip("ready", 0.8f, mark: 40));
        return c;
    }

    // A rally's worth of what the match asks of a character: runs at changing speeds and directions,
    // strokes played at once or faded to, fades cut short, the racket readied and lowered.
    private static void Rally(Animator a)
    {
        for (int i = 0; i < 240; i++)
        {
            a.SetFloat("speed", (i % 60) / 30f);
            a.SetFloat("x", MathF.Sin(i * 0.1f));
            a.SetFloat("z", MathF.Cos(i * 0.1f));
            switch (i % 80)
            {
                case 0: a.CrossFade("Move", 0.2f, 0); break;
                case 5: a.CrossFade("Ready", 0.1f, 1); break;
                case 10: a.CrossFade("Run", 0.3f, 0); break;
                case 14: a.CrossFade("Swing", 0.1f, 0); break;
                case 30: a.Play("None", 1); break;
                case 40: a.Play("Volley", 0, 0f); break;
                case 42: a.CrossFade("Ready", 0.2f, 1); break;
                case 44: a.Play("Swing", 0, 0.1f); break;
                case 60: a.CrossFade("Run", 0.2f, 0); break;
                case 62: a.CrossFade("Move", 0.2f, 0); break;
                case 70: a.CrossFade("None", 0.1f, 1); break;
            }
            a.Evaluate(Dt);
        }
    }

    [Fact]
    public void A_character_bound_to_its_graph_runs_strokes_and_fades_from_its_first_update_without_allocating()
    {
        var graph = CharacterGraph();
        int events = 0;
        Animator? fresh = null;
        long bytes = FirstRunBytes(() =>
        {
            var (_, a) = Make(graph);
            events = 0;
            a.EventRaised += (_, _, _) => events++;
            fresh = a;
            return () => Rally(a);
        });
        Assert.Equal(0, bytes);
        Assert.True(events > 10, $"only {events} clip events");
        Assert.Equal(("Move", "None"), (fresh!.GetCurrentStateInfo(0).Name, fresh.GetCurrentStateInfo(1).Name));
        Assert.False(fresh.IsInTransition(0) || fresh.IsInTransition(1));
    }

    [Fact]
    public void An_effect_streaming_more_particles_than_a_burst_holds_grows_no_list_in_the_rally()
    {
        int most = 0;
        long bytes = FirstRunBytes(() =>
        {
            var host = new HeadlessHost(new World(), Dt);
            var o = host.World.CreateObject("sparks");
            var e = o.AddComponent<ParticleEmitter>();
            e.Lifetime = 0.8f;
            e.Rate = 150f;
            e.Emitting = true;
            host.Step();
            most = 0;
            return () =>
            {
                for (int i = 0; i < 90; i++)
                {
                    host.Step();
                    most = Math.Max(most, e.ParticleCount);
                }
            };
        });
        Assert.Equal(0, bytes);
        Assert.InRange(most, 110, 125);
    }

    [Fact]
    public void More_tweens_at_once_than_ever_before_run_and_end_without_the_frames_allocating()
    {
        var values = new float[200];
        Action Prepare()
        {
            Array.Clear(values);
            var host = new HeadlessHost(new World(), Dt);
            var tweens = TweenRunner.For(host.World);
            host.Step();
            // Made and listed before the measured frames, as a screen starts its slides.
            for (int i = 0; i < values.Length; i++)
            {
                int k = i;
                tweens.Value(0f, 1f, 0.1f + i * 0.001f, v => values[k] = v);
            }
            return () => host.Step(30);
        }
        Assert.Equal(0, FirstRunBytes(Prepare));
        Assert.All(values, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Many_voices_at_once_play_go_on_and_end_without_allocating_and_more_than_ever_before_without_an_update_allocating()
    {
        var shot = new AudioClip("shot", new float[4410], 44100);
        SilentAudio? audio = null;
        void Updates()
        {
            for (int i = 0; i < 12; i++) audio!.Update(1f / 60f);
        }
        // A busy moment of a match: the voices come from room the audio made.
        long busy = FirstRunBytes(() =>
        {
            audio = new SilentAudio();
            return () =>
            {
                for (int i = 0; i < 30; i++) audio.Play(shot);
                Updates();
            };
        });
        Assert.Empty(audio!.Playing);
        // More at once than that room: the plays make their voices, the updates still make nothing.
        long busier = FirstRunBytes(() =>
        {
            audio = new SilentAudio();
            for (int i = 0; i < 40; i++) audio.Play(shot);
            return Updates;
        });
        Assert.Equal((0, 0), (busy, busier));
        Assert.Empty(audio.Playing);
    }

    /// <summary>A part with nothing to draw, switched off and on to make the switch's own kept copies first.</summary>
    private sealed class Undrawn : Component
    {
    }

    public static TheoryData<string> DrawnKinds => new() { "particles", "billboard", "trail", "light", "line", "camera", "mesh" };

    // Measured on the kind's first switch-off in this process: nothing of that kind is switched off beforehand.
    [Theory]
    [MemberData(nameof(DrawnKinds))]
    public void The_first_drawn_part_of_its_kind_a_window_switches_off_in_play_allocates_nothing(string kind)
    {
        var world = new World();
        var drawn = RenderRegistry.Attach(world);
        var warm = world.CreateObject("warm");
        warm.AddComponent<Undrawn>();
        var o = world.CreateObject(kind);
        (Component Part, Func<System.Collections.IList> List) made = kind switch
        {
            "particles" => (o.AddComponent<ParticleEmitter>(), () => drawn.Emitters),
            "billboard" => (o.AddComponent<Billboard>(), () => drawn.Billboards),
            "trail" => (o.AddComponent<TrailRenderer>(), () => drawn.Trails),
            "light" => (o.AddComponent<DirectionalLight>(), () => drawn.Lights),
            "line" => (o.AddComponent<LineRenderer>(), () => drawn.Lines),
            "camera" => (o.AddComponent<Camera>(), () => drawn.Cameras),
            _ => (o.AddComponent<MeshRenderer>(), () => drawn.Meshes),
        };
        Assert.True(Listed(made.List(), made.Part));
        long bytes = AllocationCount.Of(() =>
        {
            warm.SetActive(false);
            warm.SetActive(true);
            o.SetActive(true);
            return () => o.SetActive(false);
        });
        Assert.Equal(0, bytes);
        Assert.False(Listed(made.List(), made.Part));
        o.SetActive(true);
        Assert.True(Listed(made.List(), made.Part));
    }

    // Looked for by reference: a list's own search would make the kind's equality comparer before the switch-off.
    private static bool Listed(System.Collections.IList list, Component part)
    {
        foreach (var listed in list)
            if (ReferenceEquals(listed, part)) return true;
        return false;
    }

    private readonly struct NeverRaisedKind;

    [Fact]
    public void An_event_of_a_kind_never_raised_before_raised_with_no_listener_allocates_nothing()
    {
        var e = new UiEvent<NeverRaisedKind>();
        Assert.Equal(0, AllocationCount.Of(() => e.Invoke(default)));
    }
}
