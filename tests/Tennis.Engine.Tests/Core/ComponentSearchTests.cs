using Tennis.Engine;

namespace Tennis.Engine.Tests.Core;

/// <summary>
/// Finding a component under an object: the first one depth first (the object, then each child's whole
/// branch in order), inactive branches left out unless asked for, and no garbage however deep it is.
/// </summary>
public class ComponentSearchTests
{
    private sealed class Tag : Component
    {
        public string Label = "";
    }

    private sealed class Other : Component;

    // root
    // ├─ a            (inactive)
    // │  └─ a1        Tag "a1"
    // ├─ b
    // │  ├─ b1
    // │  │  └─ b1x    Tag "b1x"
    // │  └─ b2        Tag "b2"
    // └─ c            Tag "c"
    private static (World World, Dictionary<string, SceneObject> Nodes) Tree()
    {
        var world = new World();
        var nodes = new Dictionary<string, SceneObject>();
        SceneObject Add(string name, string? parent)
        {
            var o = world.CreateObject(name, parent == null ? null : nodes[parent]);
            nodes[name] = o;
            return o;
        }
        Add("root", null);
        Add("a", "root");
        Add("a1", "a").AddComponent<Tag>().Label = "a1";
        Add("b", "root");
        Add("b1", "b");
        Add("b1x", "b1").AddComponent<Tag>().Label = "b1x";
        Add("b2", "b").AddComponent<Tag>().Label = "b2";
        Add("c", "root").AddComponent<Tag>().Label = "c";
        nodes["a"].SetActive(false);
        return (world, nodes);
    }

    [Theory]
    [InlineData("root", false, "b1x")] // a deeper branch that comes first wins over a later shallow sibling
    [InlineData("root", true, "a1")]   // the inactive branch counts when asked for
    [InlineData("a", false, null)]     // an inactive object finds nothing of its own
    [InlineData("a", true, "a1")]
    [InlineData("b", false, "b1x")]
    [InlineData("b2", false, "b2")]    // the object itself first
    [InlineData("b1", false, "b1x")]
    public void The_first_component_depth_first_is_found(string from, bool includeInactive, string? expected)
    {
        var (_, nodes) = Tree();
        var found = nodes[from].GetComponentInChildren<Tag>(includeInactive);
        Assert.Equal(expected, found?.Label);
        // The same answer as the first of the full list.
        Assert.Same(nodes[from].GetComponentsInChildren<Tag>(includeInactive).FirstOrDefault(), found);
    }

    [Fact]
    public void Destroyed_components_are_passed_over_and_a_missing_type_gives_null()
    {
        var (world, nodes) = Tree();
        var first = nodes["root"].GetComponentInChildren<Tag>()!;
        world.Destroy(first);
        Assert.Equal("b2", nodes["root"].GetComponentInChildren<Tag>()?.Label);
        Assert.Null(nodes["root"].GetComponentInChildren<Other>(includeInactive: true));
    }

    [Fact]
    public void Searching_a_character_sized_hierarchy_allocates_nothing()
    {
        // A character: a spine of 20 joints, each with four limbs of three parts; the component is on the last part.
        var world = new World();
        var root = world.CreateObject("character");
        var at = root;
        SceneObject last = root;
        for (int j = 0; j < 20; j++)
        {
            at = world.CreateObject($"joint{j}", at);
            for (int limb = 0; limb < 4; limb++)
            {
                var part = at;
                for (int k = 0; k < 3; k++) part = last = world.CreateObject($"part{j}.{limb}.{k}", part);
            }
        }
        last.AddComponent<Tag>().Label = "deepest";
        world.CreateObject("hidden", root).SetActive(false);
        Assert.Equal("deepest", root.GetComponentInChildren<Tag>(includeInactive: true)?.Label);

        Assert.Equal(0, AllocationCount.Of(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                root.GetComponentInChildren<Tag>(includeInactive: true);
                root.GetComponentInChildren<Tag>();
                root.GetComponentInChildren<Other>(includeInactive: true);
            }
        }));
    }
}
