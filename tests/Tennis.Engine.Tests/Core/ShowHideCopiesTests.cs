using System.Buffers;
using Tennis.Engine;
using Tennis.Tests.Shared;

namespace Tennis.Engine.Tests.Core;

/// <summary>
/// Showing and hiding nested objects walks copies the world keeps: nothing is borrowed from the shared array
/// pool, which other threads (other worlds running at once) can empty, and callbacks that change the lists
/// while they are walked change nothing of the walk.
/// </summary>
public class ShowHideCopiesTests
{
    private sealed class Log : Component
    {
        public List<string>? Lines;
        public Action? OnShown;
        protected internal override void OnEnable()
        {
            Lines?.Add("on " + SceneObject.Name);
            OnShown?.Invoke();
        }

        protected internal override void OnDisable() => Lines?.Add("off " + SceneObject.Name);
    }

    [Fact]
    public void Nested_objects_show_and_hide_without_allocating_while_another_thread_empties_the_shared_pool()
    {
        var world = new World();
        var root = world.CreateObject("root");
        // Four levels of children, two of them with more than the pool's smallest array holds.
        var parent = root;
        for (int level = 0; level < 4; level++)
        {
            SceneObject? next = null;
            for (int i = 0; i < (level % 2 == 0 ? 20 : 2); i++)
            {
                var child = world.CreateObject("c", parent);
                child.AddComponent<Log>();
                next ??= child;
            }
            parent = next!;
        }
        void Toggle(int times)
        {
            for (int i = 0; i < times; i++)
            {
                root.SetActive(false);
                root.SetActive(true);
            }
        }
        Toggle(2);

        // Another thread takes every array of the sizes the walk needs that the shared pool holds (at most 32 a
        // size for each processor), and keeps them.
        var held = new List<object>();
        int most = Environment.ProcessorCount * 32 + 32;
        var thief = new Thread(() =>
        {
            for (int i = 0; i < most; i++)
            {
                held.Add(ArrayPool<SceneObject>.Shared.Rent(16));
                held.Add(ArrayPool<SceneObject>.Shared.Rent(32));
                held.Add(ArrayPool<Component>.Shared.Rent(16));
            }
        });
        thief.Start();
        thief.Join();

        for (int attempt = 0; attempt < 5; attempt++)
        {
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Toggle(20);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A background collection another test started moves this thread's counter: such a try proves nothing.
            if (GC.GetTotalPauseDuration() != pause) continue;
            Assert.Equal(0, bytes);
            GC.KeepAlive(held);
            return;
        }
        Assert.Fail("every try met a collector pause");
    }

    [Fact]
    public void A_callback_that_moves_and_hides_children_during_the_walk_leaves_the_walk_as_it_was()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var lines = new List<string>();
        var a = world.CreateObject("a", root);
        var b = world.CreateObject("b", root);
        var c = world.CreateObject("c", root);
        var aa = world.CreateObject("aa", a);
        foreach (var o in new[] { a, b, c, aa }) o.AddComponent<Log>().Lines = lines;
        root.SetActive(false);
        lines.Clear();
        // Shown first, a moves c under b before b is shown; a's own child is shown by a nested walk.
        a.GetComponent<Log>()!.OnShown = () =>
        {
            a.GetComponent<Log>()!.OnShown = null;
            c.SetParent(b);
        };
        root.SetActive(true);

        Assert.Equal(new[] { "on a", "on aa", "on b", "on c" }, lines);
        Assert.True(c.ActiveInHierarchy);
        Assert.Same(b, c.Parent);
    }

    /// <summary>
    /// A family larger than any the thread walked before (the stands' crowd), filled under a parent that is put
    /// in place, deeper, only afterwards, is hidden and shown the first time from an ancestor without
    /// allocating: the walks' room for it was made as it was built.
    /// </summary>
    [Fact]
    public void A_large_family_built_then_put_deeper_is_first_hidden_and_shown_without_allocating()
    {
        World? world = null;
        SceneObject? root = null;
        long bytes = AllocationCount.Of(() =>
        {
            world = new World();
            root = world.CreateObject("stands");
            var side = world.CreateObject("side", root);
            var crowd = world.CreateObject("crowd");
            int count = NestedCopies<SceneObject>.ForThread.Room * 2 + 100;
            for (int i = 0; i < count; i++) world.CreateObject("fan", crowd);
            crowd.SetParent(side);
            var r = root;
            return () =>
            {
                r.SetActive(false);
                r.SetActive(true);
            };
        });
        Assert.Equal(0, bytes);
        Assert.True(root!.ActiveInHierarchy);
        GC.KeepAlive(world);
    }

    /// <summary>
    /// A family nested deeper than any walk of the thread went before (the stands hidden for a close-up reach
    /// down a character's rig) is first hidden and shown without allocating.
    /// </summary>
    [Fact]
    public void A_family_nested_deeper_than_any_walk_before_is_first_hidden_and_shown_without_allocating()
    {
        World? world = null;
        long bytes = AllocationCount.Of(() =>
        {
            world = new World();
            var root = world.CreateObject("stands");
            var parent = root;
            for (int level = 0; level < 28; level++) parent = world.CreateObject("joint", parent);
            return () =>
            {
                root.SetActive(false);
                root.SetActive(true);
            };
        });
        Assert.Equal(0, bytes);
        GC.KeepAlive(world);
    }
}
