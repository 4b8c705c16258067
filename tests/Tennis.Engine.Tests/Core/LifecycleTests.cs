/*
 * Pins down the order in which a world calls the lifecycle callbacks of its components, from
 * creation through frames to destruction. A test builds a world in a headless host, attaches
 * Recorder components that write into one shared list, steps frames by hand and compares the list
 * with the expected names. The list is cleared between phases, so that an assertion covers just
 * the phase before it. Killer and Throws add what a Recorder cannot do: destroy an object from
 * inside a frame, and throw from a callback.
 */
using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>Records every callback of a component into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// A recorder starts with a list of its own; tests swap in the shared one before attaching it,
    /// since entries of several recorders must land in one list for their order to be compared.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Id { get; set; } = "c";
    public int FixedCount { get; private set; }
    private void Add(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() { FixedCount++; Add("FixedUpdate"); }
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    private static (HeadlessHost host, List<string> journal) NewWorld(float frame = 0.02f)
    {
        var host = new HeadlessHost(new World(), frame);
        return (host, new List<string>());
    }

    [Fact]
    public void Create_then_frames_then_destroy_follow_the_documented_order()
    {
        var (host, journal) = NewWorld();
        var o = host.World.CreateObject("a");
        // Built by hand and not through AddComponent<Recorder>(), because Awake runs inside
        // AddComponent: Journal and Id must be set by then, or the first entries would go to the
        // recorder's own list as "c.Awake".
        var r = new Recorder { Journal = journal, Id = "a" };
        o.AddComponent(r);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        host.Step(); // one frame of exactly one fixed step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        // No frame is running here, so the teardown happens within the call and the journal can be
        // checked without another step.
        host.World.Destroy(o);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Destroy_during_a_frame_is_deferred_to_its_end_and_takes_children()
    {
        var (host, journal) = NewWorld();
        var parent = host.World.CreateObject("p");
        var child = host.World.CreateObject("c", parent);
        parent.AddComponent(new Recorder { Journal = journal, Id = "p" });
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        var killer = host.World.CreateObject("k").AddComponent<Killer>();
        killer.Target = parent;
        // This frame gets the Start calls out of the way and brings Killer's count to 1; the next
        // one brings it to 2, which triggers the destroy.
        host.Step();
        journal.Clear();
        host.Step();
        // Killer updates after p and c (created later) and destroys p: the pair gets no more callbacks
        // that frame, and both are torn down at its end, parent first.
        Assert.Equal(new[]
        {
            "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update",
            "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy",
        }, journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(host.World.Scenes.Active.Roots, r => r.Name == "p");
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target { get; set; }
        private int _frames;
        protected internal override void Update()
        {
            if (++_frames == 2) World.Destroy(Target);
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var (host, journal) = NewWorld();
        var parent = host.World.CreateObject("p");
        var child = host.World.CreateObject("c", parent);
        child.AddComponent(new Recorder { Journal = journal, Id = "c" });
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // A frame passes while the parent is inactive; had the child still been run, its
        // FixedUpdate or Update would stand between the two entries below.
        host.Step();
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, journal);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var (host, journal) = NewWorld();
        var o = host.World.CreateObject("o");
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal, Id = "o" });
        host.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.FixedUpdate", "o.Update", "o.LateUpdate" }, journal);
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        var (host, journal) = NewWorld();
        var world = host.World;
        world.Scenes.Register("one", _ => world.CreateObject("inOne").AddComponent(new Recorder { Journal = journal, Id = "one" }));
        world.Scenes.Register("two", _ => world.CreateObject("inTwo").AddComponent(new Recorder { Journal = journal, Id = "two" }));
        var keeper = world.CreateObject("keeper");
        keeper.AddComponent(new Recorder { Journal = journal, Id = "keep" });
        world.DontDestroyOnLoad(keeper);

        world.Scenes.LoadNow("one");
        host.Step();
        journal.Clear();
        var op = world.Scenes.LoadAsync("two");
        // How many frames the load takes is left open, and the keeper goes on writing entries
        // meanwhile, so the checks look for single entries and their positions, not for the whole
        // list.
        host.StepUntil(() => op.IsDone);

        Assert.Contains("one.OnDestroy", journal);
        Assert.DoesNotContain("keep.OnDestroy", journal);
        // Neighbouring positions show that the new scene is built straight after the old one is
        // torn down, with no callback of the keeper between them.
        Assert.Equal(journal.IndexOf("one.OnDestroy") + 1, journal.IndexOf("two.Awake"));
        Assert.NotNull(world.Find("keeper"));
        Assert.NotNull(world.Find("inTwo"));
        Assert.Null(world.Find("inOne"));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var (host, journal) = NewWorld();
        // Created before the good one, so its exception comes first in the frame and would keep g
        // from updating if it were not caught.
        host.World.CreateObject("bad").AddComponent<Throws>();
        host.World.CreateObject("good").AddComponent(new Recorder { Journal = journal, Id = "g" });
        using var log = Log.Capture();
        host.Step();
        Assert.Contains("g.Update", journal);
        Assert.True(log.Contains("Throws.Update", LogLevel.Error));
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
