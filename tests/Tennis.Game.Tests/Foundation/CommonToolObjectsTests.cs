/*
 * Checks the CommonTool helpers that act on scene objects: parenting, layers, tags, active state,
 * component search, shuffling, time scale and colliders. Each test that needs objects builds its
 * own World, so no scene state passes between tests. Where a helper reports through the log, the
 * capture is opened before the call and searched afterwards. Expected poses follow from the
 * parent's position, rotation and scale set in the test.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Tests.Foundation;

public class CommonToolObjectsTests
{
    private sealed class Marker : Component
    {
        public string Name = "";
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both objects get a position, rotation and scale other than the defaults, so a helper that
    /// forgets to reset one of them is noticed. The child starts without a parent.
    /// </summary>
    private static (World World, SceneObject Parent, SceneObject Child) TwoObjects()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        parent.Position = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child");
        child.Position = new Vector3(-4, 0, 9);
        child.LocalRotation = MathUtil.Euler(10, 20, 30);
        child.LocalScale = new Vector3(3, 3, 3);
        return (world, parent, child);
    }

    [Fact]
    public void AddAtParentResetsTheLocalTransform()
    {
        var (_, parent, child) = TwoObjects();

        Assert.Same(child, CommonTool.AddGameObjectAtParent(parent, child));

        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        Assert.Equal(Vector3.One, child.LocalScale);
        // With a local position of zero the child sits on the parent's origin, whatever the
        // parent's rotation and scale.
        Near(parent.Position, child.Position);
    }

    [Fact]
    public void AddAtParentKeepingScaleKeepsTheWorldScale()
    {
        var (_, parent, child) = TwoObjects();

        CommonTool.AddGameObjectAtParentDontModifyScale(parent, child);

        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        // The child had world scale 3 before the move. Under a parent of scale 2 its local scale
        // has to become 1.5 for the product to stay 3.
        Near(new Vector3(3, 3, 3), child.LossyScale);
    }

    [Fact]
    public void NullChildIsLoggedAndNothingHappens()
    {
        var (_, parent, _) = TwoObjects();
        using var log = Log.Capture();

        Assert.Null(CommonTool.AddGameObjectAtParent(parent, null));
        Assert.Null(CommonTool.AddGameObjectAtParentDontModifyScale(parent, null));
        // The parent must come out unchanged, so a null child may not leave an entry among its
        // children.
        Assert.Empty(parent.Children);
        Assert.True(log.Contains("no child", LogLevel.Error));
    }

    [Fact]
    public void CreateAtParentAndDestroyAllChildren()
    {
        var (_, parent, _) = TwoObjects();
        // ToList creates the three objects once, here. A lazy query would create new ones each
        // time the assertions below walk it.
        var made = Enumerable.Range(0, 3).Select(i => CommonTool.CreateGameObjectAtParent(parent, "c" + i)).ToList();

        Assert.Equal(["c0", "c1", "c2"], parent.Children.Select(c => c.Name));
        Assert.All(made, c => Assert.Equal(Vector3.One, c.LocalScale));
        Near(parent.Position, made[1].Position);

        CommonTool.DestroyAllChildGameObjects(parent);

        Assert.Empty(parent.Children);
        // The list still holds the references after the parent has let go of its children, so
        // their destroyed state can be read.
        Assert.All(made, c => Assert.True(c.IsDestroyed));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void TreeWideActiveLayerAndTag()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root);
        var b = world.CreateObject("b", a);
        // An inactive object sits at the bottom of the tree, so the layer walks below must also
        // reach objects that are switched off.
        b.SetActive(false);

        CommonTool.SetLayerNameChildrens(root, GameLayers.Player);
        Assert.All(new[] { root, a, b }, o => Assert.Equal(GameLayerNumbers.Player, o.Layer));
        Assert.True(CommonTool.CheckIsLayer(b, "Player"));
        Assert.False(CommonTool.CheckIsLayer(b, "Ground"));
        // A name that is no layer gives false instead of an exception or a chance match.
        Assert.False(CommonTool.CheckIsLayer(b, "NoSuchLayer"));

        CommonTool.SetAllChildrenLayer(root, GameLayerNumbers.HUD);
        Assert.All(new[] { root, a, b }, o => Assert.Equal(13, o.Layer));

        CommonTool.SetTagName(a, GameTags.Nets);
        Assert.Equal("Nets", a.Tag);

        CommonTool.UnactiveAllChildGameObjects(root);
        // The root is switched off along with its descendants, although the helper's name speaks
        // of children.
        Assert.All(new[] { root, a, b }, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void LayerByNameLogsAndRefusesUnknownNames()
    {
        var world = new World();
        var o = world.CreateObject("ball");
        using var log = Log.Capture();

        CommonTool.SetLayName(o, "Ignore Raycast");
        Assert.Equal(2, o.Layer);
        Assert.True(log.Contains("ball SetLayNameIgnore Raycast"));

        CommonTool.SetLayName(o, "Nope");
        // The object keeps layer 2 from the call before: an unknown name is logged as an error and
        // changes nothing.
        Assert.Equal(2, o.Layer);
        Assert.True(log.Contains("'Nope' is not a layer name", LogLevel.Error));
    }

    [Fact]
    public void FindInParentsTakesTheNearestHolder()
    {
        var world = new World();
        var top = world.CreateObject("top");
        top.AddComponent<Marker>().Name = "top";
        var mid = world.CreateObject("mid", top);
        mid.AddComponent<Marker>().Name = "mid";
        // The object "between" has no Marker, so the search from the leaf must climb past it to
        // reach mid.
        var leaf = world.CreateObject("leaf", world.CreateObject("between", mid));

        Assert.Equal("mid", CommonTool.FindInParents<Marker>(leaf)!.Name);
        // The search begins at the given object itself: top holds a Marker and has no parent to
        // find one in.
        Assert.Equal("top", CommonTool.FindInParents<Marker>(top)!.Name);
        Assert.Null(CommonTool.FindInParents<Marker>(null));
        Assert.Null(CommonTool.FindInParents<Camera>(leaf));
    }

    [Fact]
    public void ShuffleIsAUniformPermutationFromTheInjectedSource()
    {
        var counts = new Dictionary<string, int>();
        var random = new SeededRandom(42);
        // Three letters have 6 orders, so 6000 rounds should give about 1000 each. The standard
        // deviation is about 29, which puts the limits of 850 and 1150 some five deviations away.
        // The fixed seed makes the counts the same on each run.
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            CommonTool.Shuffle(list, random);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));

        var x = Enumerable.Range(0, 20).ToList();
        var y = Enumerable.Range(0, 20).ToList();
        CommonTool.Shuffle(x, new SeededRandom(7));
        CommonTool.Shuffle(y, new SeededRandom(7));
        Assert.Equal(x, y);
        // Sorting the shuffled list must give back 0 to 19, which proves that no element was lost
        // or doubled.
        Assert.Equal(Enumerable.Range(0, 20), x.Order());
    }

    [Fact]
    public void TimeScaleIsSetOnTheWorldAndLogged()
    {
        var world = new World();
        using var log = Log.Capture();

        CommonTool.SetTimeScale(world, 0.5f);

        Assert.Equal(0.5f, world.Time.TimeScale);
        Assert.True(log.Contains("SetTimeScale:0.5"));
    }

    [Fact]
    public void CollidersFollowTheObjectsPoseLayerAndTag()
    {
        var world = new World();
        var ball = world.CreateObject("ball");
        ball.Position = new Vector3(1, 2, 3);
        ball.LocalScale = new Vector3(2, 1, 1);
        ball.LocalRotation = MathUtil.Euler(0, 90, 0);
        CommonTool.SetLayName(ball, GameLayers.Tennis);
        CommonTool.SetTagName(ball, GameTags.Tennis);
        var scene = new PhysicsScene();

        var sphere = CommonTool.AddShpereCollider(scene, ball, new Vector3(0, 0.5f, 0), 0.07f, true);
        var box = CommonTool.AddBoxCollider(scene, ball, Vector3.Zero, new Vector3(1, 2, 3), false);

        // The offset (0, 0.5, 0) lies on the rotation axis and the y scale is 1, so it is simply
        // added to (1, 2, 3).
        Near(new Vector3(1, 2.5f, 3), sphere.Centre);
        // A sphere cannot be stretched along one axis, so the largest scale counts: 0.07 * 2 =
        // 0.14.
        Assert.Equal(0.14f, sphere.Radius, 5);
        Assert.True(sphere.IsTrigger);
        Assert.False(box.IsTrigger);
        Assert.All(new Collider[] { sphere, box }, c =>
        {
            Assert.Equal("ball", c.Name);
            Assert.Equal("Tennis", c.Tag);
            Assert.Equal("Tennis", scene.LayerName(c.Layer));
        });
        // Size (2, 2, 3) turned a quarter about y: 3 m along world x, 2 m along world z.
        Assert.True(box.SignedDistance(new Vector3(2.4f, 2, 3), out _) < 0f);
        // Along world z the half size is 1, so an offset of 1.2 is outside. Along world x it is
        // 1.5, so the offset of 1.4 above is inside. Without the quarter turn both results would
        // be reversed.
        Assert.True(box.SignedDistance(new Vector3(1, 2, 4.2f), out _) > 0f);
        var hits = new List<Collider>();
        // The query point is the sphere's centre and lies 0.5 above the box's centre, within its
        // half height of 1. Both are hit, so the trigger counts too.
        Assert.Equal(2, scene.OverlapSphere(new Vector3(1, 2.5f, 3), 0.01f, scene.GetMask(GameLayers.Tennis), hits));
    }

    [Fact]
    public void AddAtParentRectTakesTheParentsSize()
    {
        var world = new World();
        var canvas = UiFactory.Canvas(world, "c");
        var parent = UiFactory.Create(canvas.Rect, "slot");
        parent.SizeDelta = new Vector2(180, 240);
        var child = UiFactory.Create(canvas.Rect, "item");
        child.SizeDelta = new Vector2(10, 10);

        Assert.Same(child.SceneObject, CommonTool.AddGameObjectAtParentRect(parent.SceneObject, child.SceneObject));

        Assert.Same(parent.SceneObject, child.SceneObject.Parent);
        // The child started at 10 by 10, so the size can only have come from the new parent.
        Assert.Equal(new Vector2(180, 240), child.Size);
        Assert.Equal(Vector3.One, child.SceneObject.LocalScale);
    }
}
