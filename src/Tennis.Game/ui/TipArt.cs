using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Ui;

/// <summary>
/// The art of the loading tips: a court seen from above on the surface of each tip (hard, grass,
/// clay, indoor, night; a match load shows the surface of the court it loads), with its lines, the net
/// and a ball in flight. It fills its parent.
/// </summary>
public static class TipArt
{
    private static readonly (Color Surface, Color Surround)[] Surfaces =
    {
        (new Color(0.22f, 0.42f, 0.68f), new Color(0.2f, 0.45f, 0.3f)),
        (new Color(0.3f, 0.6f, 0.28f), new Color(0.22f, 0.48f, 0.22f)),
        (new Color(0.78f, 0.42f, 0.25f), new Color(0.62f, 0.33f, 0.2f)),
        (new Color(0.35f, 0.3f, 0.55f), new Color(0.25f, 0.22f, 0.38f)),
        (new Color(0.15f, 0.3f, 0.45f), new Color(0.08f, 0.12f, 0.2f)),
    };

    /// <summary>The court a match load is about to show, so its loading art wears that court's surface.</summary>
    private sealed class NextCourt
    {
        public int SceneID { get; set; } = -1;
    }

    /// <summary>Which surface look each court id (hard, clay, grass, the second hard court) wears.</summary>
    private static readonly IReadOnlyList<int> CourtLooks = [0, 2, 1, 3];

    public static void SetNextCourt(World world, int sceneId) => world.GetOrAddService(() => new NextCourt()).SceneID = sceneId;

    /// <summary>The surface look of a tip's art: the court being loaded when one is, else the tip's own.</summary>
    public static int LookOf(World world, int tip)
    {
        int court = world.GetService<NextCourt>()?.SceneID ?? -1;
        if (tip != 0 && court >= 0 && court < CourtLooks.Count) return CourtLooks[court];
        // A touch-control tip (100 + n) looks like tip n.
        return Math.Abs(tip) % UILoading.TouchTipOffset % Surfaces.Length;
    }

    public static SceneObject Build(World world, SceneObject? parent, int tip)
    {
        int look = LookOf(world, tip);
        var (surface, surround) = Surfaces[look];
        var o = world.CreateObject("RootLoadingTip" + tip, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch(0f, 0f, 0f, 0f);
        var court = UiFactory.Create(rt, "Court").Place(Anchors.Center, new Vector2(0f, 10f), new Vector2(720f, 330f));
        UiFactory.Image(court, "Surround", surround).Stretch().RaycastTarget = false;
        var inner = UiFactory.Image(court, "Surface", surface);
        inner.RaycastTarget = false;
        inner.Rect.Stretch(60f, 60f, 40f, 40f);
        var white = new Color(0.96f, 0.96f, 0.96f);
        const float lw = 4f;
        Line(inner.Rect, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), lw, white);
        Line(inner.Rect, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), lw, white);
        Line(inner.Rect, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), lw, white);
        Line(inner.Rect, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), lw, white);
        Line(inner.Rect, "SinglesTop", new Vector2(0f, 0.88f), new Vector2(1f, 0.88f), lw, white);
        Line(inner.Rect, "SinglesBottom", new Vector2(0f, 0.12f), new Vector2(1f, 0.12f), lw, white);
        Line(inner.Rect, "ServiceLeft", new Vector2(0.23f, 0.12f), new Vector2(0.23f, 0.88f), lw, white);
        Line(inner.Rect, "ServiceRight", new Vector2(0.77f, 0.12f), new Vector2(0.77f, 0.88f), lw, white);
        Line(inner.Rect, "Centre", new Vector2(0.23f, 0.5f), new Vector2(0.77f, 0.5f), lw, white);
        Line(inner.Rect, "Net", new Vector2(0.5f, -0.08f), new Vector2(0.5f, 1.08f), 8f, new Color(0.12f, 0.12f, 0.14f));
        var ball = UiFactory.Image(court, "Ball", new Color(0.85f, 0.95f, 0.2f)).Place(Anchors.Center, new Vector2(-150f + 75f * look, 60f), new Vector2(22f, 22f));
        ball.RaycastTarget = false;
        ball.SceneObject.AddComponent<AutoUpAndDown>();
        return o;
    }

    /// <summary>A line between two anchor points of the parent, <paramref name="width"/> units thick.</summary>
    private static void Line(RectTransform parent, string name, Vector2 from, Vector2 to, float width, Color color)
    {
        var img = UiFactory.Image(parent, name, color);
        img.RaycastTarget = false;
        var rt = img.Rect;
        rt.AnchorMin = Vector2.Min(from, to);
        rt.AnchorMax = Vector2.Max(from, to);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(from.X == to.X ? width : 0f, from.Y == to.Y ? width : 0f);
    }
}
