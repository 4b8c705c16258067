/*
 * Builds a small lit court with two rigs and loops them through a fixed list of animation
 * showings. Register makes sure the match animator controller is known before adding the scene;
 * Build then creates the tables, the characters and an AnimViewer holding the list from Program.
 * Each Showing has one action per character, which AnimViewer calls every frame with the seconds
 * since that showing began. The actions keep no state of their own: they start clips when that
 * time is exactly zero or reaches a step, so the viewer must begin each showing at zero.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Game.Players.Animation.AnimParamKey;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;

namespace Tennis.Game.Demos;

/// <summary>
/// A scene that plays through the state families of the match character's graph on two stand-in
/// characters (red and blue) standing side by side on a patch of court: strokes, serves, runs,
/// start-moves, ready and upper-body poses, reactions, the drink, idles and portrait poses.
/// </summary>
public static class AnimViewerScene
{
    public const string Name = "anim-viewer";

    public static void Register(World world)
    {
        // Registered only when missing, so a controller already in the library under this path is
        // kept.
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        world.Scenes.Register(Name, _ => Build(world));
    }

    /// <summary>One step of the show: what each character does and for how long.</summary>
    public sealed record Showing(string Family, float Seconds, Action<Animator, float> Red, Action<Animator, float> Blue);

    public static void Build(World world)
    {
        var light = world.CreateObject("Light");
        light.AddComponent<DirectionalLight>();
        light.Rotation = MathUtil.Euler(55f, -30f, 0f);

        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = new Color(0.45f, 0.65f, 0.9f);
        cam.SceneObject.Position = new Vector3(3.2f, 2.1f, 6.2f);
        cam.SceneObject.LookAt(new Vector3(0f, 1.05f, 0.2f));

        var ground = world.CreateObject("Court");
        ground.LocalScale = new Vector3(14f, 0.02f, 14f);
        // Half the slab's 0.02 height below zero, which for a mesh one unit high puts the top at y
        // = 0, where the characters stand.
        ground.Position = new Vector3(0, -0.01f, 0);
        ground.AddComponent<MeshRenderer>().Color = new Color(0.22f, 0.42f, 0.68f);
        foreach (float z in new[] { -1.5f, 2.5f })
        {
            var line = world.CreateObject("Line");
            line.LocalScale = new Vector3(14f, 0.01f, 0.05f);
            // Raised by half its own 0.01 thickness, so the line lies on the court instead of
            // sharing its surface.
            line.Position = new Vector3(0, 0.005f, z);
            var mr = line.AddComponent<MeshRenderer>();
            mr.Color = new Color(0.96f, 0.96f, 0.96f);
            mr.Lit = false;
        }

        // The clips take their frames from the swing and serve tables.
        world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        // One controller serves both characters; they differ only in what the showings tell their
        // animators.
        var controller = AnimatorControllerLibrary.Of(world).Load(MatchAnimatorController.AssetPath);
        var red = Character(world, "Red", new Color(0.85f, 0.2f, 0.2f), new Vector3(-1.1f, 0, 0), controller);
        var blue = Character(world, "Blue", new Color(0.2f, 0.35f, 0.85f), new Vector3(1.1f, 0, 0), controller);

        var show = world.CreateObject("Show").AddComponent<AnimViewer>();
        show.Setup(red, blue, Program());
    }

    private static Animator Character(World world, string name, Color team, Vector3 at, AnimatorController? controller)
    {
        var rig = StandInRig.Create(world, name, team);
        rig.SceneObject.Position = at;
        var a = rig.SceneObject.AddComponent<Animator>();
        // With root motion off the clips leave the character on its spot, so even the runs play in
        // place in front of the fixed camera.
        a.ApplyRootMotion = false;
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// The exact comparison with zero holds on a showing's first frame only, so the clip starts
    /// once and is not restarted every frame.
    /// </summary>
    private static Action<Animator, float> Play(string state) => (a, t) => { if (t == 0f) a.Play(state, 0, 0f); };

    private static Action<Animator, float> Seq(float every, params string[] states) => (a, t) =>
    {
        // The index of the current step and the time into it. With a step of 0.8 s and two states,
        // t = 1.6 gives i = 2 and into = 0, which wraps round to the first state.
        int i = (int)(t / every);
        float into = t - i * every;
        // Starts a state only on the frame that sits on a step boundary; on later frames into has
        // grown past the tolerance and the clip is left to run.
        if (into < 1e-4f || t == 0f) a.Play(states[i % states.Length], 0, 0f);
    };

    /// <summary>Runs around a circle of directions, the input's length pulsing between jog and full speed.</summary>
    private static Action<Animator, float> RunAround(float radius, float phase) => (a, t) =>
    {
        if (t == 0f) a.Play(AnimatorStateName.str_move, 0, 0f);
        float angle = t * 1.2f + phase;
        // The factor swings between 0.2 and 1, so a radius of 2 gives lengths from 0.4 to 2. It
        // starts at 1.2, since the sine is zero at t = 0.
        float r = radius * (0.6f + 0.4f * MathF.Sin(t * 0.9f));
        // Sine on X and cosine on Z make angle 0 point along +Z; a phase of pi makes blue run
        // opposite to red.
        a.SetFloat(str_directionX, MathF.Sin(angle) * r);
        a.SetFloat(str_directionZ, MathF.Cos(angle) * r);
    };

    private static Action<Animator, float> ReadyWithUpperBody(string state, string trigger) => (a, t) =>
    {
        if (t == 0f)
        {
            a.Play(state, 0, 0f);
            // Layer 1 is put in its empty state at full weight, so the trigger's upper-body pose
            // shows over the ready stance. AnimViewer takes the weight back to 0 when the showing
            // ends.
            a.Play(MatchAnimatorController.NoneUp, 1, 0f);
            a.SetLayerWeight(1, 1f);
            a.SetFloat(str_directionX, 0f);
            a.SetFloat(str_directionZ, 0.4f);
        }
        // Fires once around 1.2 s. At 60 frames a second the neighbouring frames are 1/60 s away,
        // outside the 1/120 s window.
        if (MathF.Abs(t - 1.2f) < 1f / 120f) a.SetTrigger(trigger);
    };

    /// <summary>The families in the order they are shown (it starts with the ground strokes).</summary>
    public static IReadOnlyList<Showing> Program() => new Showing[]
    {
        new("forehand and backhand", 3f, Seq(1.5f, "SwingRight2_1", "SwingRight1_2"), Seq(1.5f, "SwingLeft2_1", "SwingLeft3_1")),
        new("slice", 2f, Play("SlideSwingRight1_1"), Play("SlideSwingLeft1_1")),
        new("volley", 2f, Seq(1f, "VolleyRight1_1", "VolleyRight0_2"), Seq(1f, "VolleyLeft1_1", "VolleyLeft2_0")),
        new("low and high", 3f, Seq(1.5f, "SwingRight4_2", "SwingRight0_1"), Seq(1.5f, "SwingLeft4_1", "SwingLeft0_1")),
        new("smash", 2.5f, Play("SmashRight0_1"), Play("SupperSmashCenter")),
        new("serve", 4f, Seq(2f, "ServiceFlat1", "ServiceFlat2"), Seq(2f, "ServiceFlat2", "ServiceFlat1")),
        new("serve set-up and walk", 3f, Play("ServiceReady"), (a, t) => { Play("ServiceMove")(a, t); a.SetFloat(str_directionX, MathF.Sin(t * 2f)); }),
        new("rally run", 5f, RunAround(2f, 0f), RunAround(2f, MathF.PI)),
        new("start move", 2.4f, Seq(0.8f, "IdleToRunLeft", "Move"), Seq(0.8f, "IdleToRunRight", "Move")),
        new("ready and upper body", 3f, ReadyWithUpperBody("ForeReady", str_upBodyReadyRight), ReadyWithUpperBody("RevertReady", str_upBodyReadyLeft)),
        new("chase and save", 3f, Seq(1.5f, "SwingRightForward3_1", "SaveForwardRight3_4_1"), Seq(1.5f, "RunBackSwingForward1_1", "SwingRight2_4")),
        new("racket knocked out", 3f, Seq(1.5f, "SwingBreakHand0", "ThunderHit1"), Seq(1.5f, "SwingBoomHand0", "SwingBreakLeftHand0_3")),
        new("after the point", 4f, Seq(2f, "Celebrate", "Normal"), Seq(2f, "Dejecte", "Normal")),
        new("drink", 3f, Play("Drink1"), Play("Drink2")),
        new("idles and portraits", 4f, Seq(1f, "capturepos1", "capturepos2", "IdleChoice1Pose2", "MatchChoice1"), Seq(1f, "capturepos3", "capturepos4", "IdleChoice1Pose1", "Idle")),
    };
}

/// <summary>Steps the viewer's program: each showing runs for its seconds on the two characters, then the next, round and round.</summary>
public sealed class AnimViewer : Component
{
    private Animator? _red, _blue;
    private IReadOnlyList<AnimViewerScene.Showing> _program = Array.Empty<AnimViewerScene.Showing>();
    private int _index;
    private float _time;

    /// <summary>
    /// Null until Setup has supplied a program with at least one showing.
    /// </summary>
    public AnimViewerScene.Showing? Current => _program.Count > 0 ? _program[_index] : null;

    /// <summary>
    /// Also rewinds, so a new program starts from its first showing and its index cannot point past
    /// the end.
    /// </summary>
    public void Setup(Animator red, Animator blue, IReadOnlyList<AnimViewerScene.Showing> program)
    {
        _red = red;
        _blue = blue;
        _program = program;
        _index = 0;
        _time = 0f;
    }

    protected override void Update()
    {
        // Nothing runs before Setup; the empty-program check also protects the indexing and the
        // modulo below.
        if (_program.Count == 0 || _red == null || _blue == null) return;
        var s = _program[_index];
        // Times on a 1/120 s grid so the steps fire on exact frames.
        float t = MathF.Round(_time * 120f) / 120f;
        // Both actions run before the time advances, so the first frame of a showing passes
        // exactly 0, which the actions need to start their clips.
        s.Red(_red, t);
        s.Blue(_blue, t);
        _time += Time.DeltaTime;
        // Summed frame times can end slightly below the full length. Without the tolerance an
        // extra frame could run at the end, where a 3 s showing with 1.5 s steps would start its
        // first state again.
        if (_time >= s.Seconds - 1e-4f)
        {
            _index = (_index + 1) % _program.Count;
            // Set to zero without carrying over any excess, because the next showing's clips start
            // only at exactly 0.
            _time = 0f;
            // Hides the upper-body layer again, so a pose from the ready showing does not cover
            // the families after it.
            _red.SetLayerWeight(1, 0f);
            _blue.SetLayerWeight(1, 0f);
        }
    }
}
