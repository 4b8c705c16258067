using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Animation;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// The roster on show: the ten characters of the table in their default equipment, and two of them
/// again in other outfits, shoes, wristbands and rackets, standing side by side in two rows as match
/// characters (idling and blinking) in three rows of four, the back rows on risers.
/// </summary>
public static class CharactersScene
{
    public const string Name = "characters";

    /// <summary>The two characters shown again in other props: index, outfit, shoes, wristband, racket, strings.</summary>
    public static readonly IReadOnlyList<(int Index, ulong Cloth, ulong Shoes, ulong Wrister, ulong Racket, ulong Line)> Restyled =
    [
        (0, 8192, 8, 8, 4, 4),
        (3, 65536, 32, 32, 32, 16),
    ];

    public static void Register(World world)
    {
        if (!AnimatorControllerLibrary.Of(world).Has(MatchAnimatorController.AssetPath)) MatchAnimatorController.Register(world);
        world.Scenes.Register(Name, _ => Build(world));
    }

    public static void Build(World world)
    {
        var light = world.CreateObject("Light");
        var sun = light.AddComponent<DirectionalLight>();
        sun.Intensity = 0.85f;
        sun.Ambient = new Color(0.5f, 0.5f, 0.55f);
        light.Rotation = MathUtil.Euler(40f, 150f, 0f);

        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.FieldOfView = 36f;
        cam.ClearColor = new Color(0.14f, 0.17f, 0.24f);
        cam.SceneObject.Position = new Vector3(0f, 2.35f, CameraZ);
        cam.SceneObject.LookAt(new Vector3(0f, 1.45f, -1.2f));

        Box(world, "Floor", new Vector3(0, -0.01f, -1f), new Vector3(20f, 0.02f, 16f), new Color(0.4f, 0.42f, 0.45f));
        for (int r = 1; r < Rows; r++)
            Box(world, "Riser" + r, new Vector3(0, r * RiserStep * 0.5f, RowZ(r)), new Vector3(13f, r * RiserStep, 1.7f), new Color(0.72f, 0.73f, 0.76f));

        if (world.FindComponent<ExcelAssetsManager>() == null) world.CreateObject("Tables").AddComponent<ExcelAssetsManager>();
        CharacterPartTemplates.Register(world);

        var canvas = UiFactory.Canvas(world, "NameTags").SceneObject.GetComponent<RectTransform>()!;
        var players = new List<(PlayerInfoScriptable Player, string Caption)>();
        int count = ExcelAssetsManager.GetListDefaultPlayerInfomation()?.Count ?? 0;
        for (int i = 0; i < count; i++)
            if (GameTool.GetDefaultPlayer(i) is { } p) players.Add((p, LocalizationText.GetText(p.playerName)));
        foreach (var (index, cloth, shoes, wrister, racket, strings) in Restyled)
        {
            if (GameTool.GetDefaultPlayer(index) is not { } p) continue;
            p.currentClothMark = cloth;
            p.currentShoesMark = shoes;
            p.currentWristerMark = wrister;
            p.currentRacketMark = racket;
            p.currentRacketLineMark = strings;
            string outfit = ExcelAssetsManager.GetClothInformation(cloth)?.propName ?? "";
            players.Add((p, LocalizationText.GetText(p.playerName) + "\n" + LocalizationText.GetText(outfit)));
        }

        // Character 0 stands front left; the renderer shows +x on the left of a camera looking down -z.
        for (int k = 0; k < players.Count; k++)
        {
            int row = k / PerRow, col = k % PerRow;
            // Rows are spread with their distance so that on screen the middle row stands in the gaps of
            // the front row and the back row, raised above the front row's heads, behind the front row.
            float depth = (CameraZ - RowZ(row)) / (CameraZ - RowZ(0));
            float slot = row == 1 ? 2f - col : (PerRow - 1) * 0.5f - col;
            var model = Show(world, players[k].Player, new Vector3(slot * Spacing * depth, row * RiserStep, RowZ(row)), k);
            if (model != null) NameTag.Create(canvas, model, cam, players[k].Caption, overHead: row == Rows - 1);
        }
    }

    private const int Rows = 3, PerRow = 4;
    private const float Spacing = 1.7f, RiserStep = 0.8f, CameraZ = 7.4f;

    private static float RowZ(int row) => 0.6f - row * 1.9f;

    private static SceneObject? Show(World world, PlayerInfoScriptable player, Vector3 at, int k)
    {
        var model = GameTool.InitCharactor(player, withRacket: false);
        if (model == null) return null;
        model.LocalScale = GameTool.GetPlayerLocalScaleByHeight(player.height);
        model.Position = at;
        var character = model.AddComponent<MatchPlayerController>();
        character.SetPlayerID(k % 2 == 0, KeyText.Of(k + 1));
        character.InitAbility(player, is2V2: false);
        if (character.m_animator is { } animator)
        {
            animator.ApplyRootMotion = false;
            animator.Play(AnimatorStateName.str_idle, 0, (k * 0.13f) % 1f);
        }
        character.eyesAnimController.SetEnable(true);
        character.morphAnimController.PlayMorphAnim(MorphAnimController.MouthShape, 70f, 0.3f, 0.2f + 0.1f * k);
        return model;
    }

    private static SceneObject Box(World world, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = world.CreateObject(name);
        o.Position = at;
        o.LocalScale = size;
        o.AddComponent<MeshRenderer>().Color = colour;
        return o;
    }
}

/// <summary>A character's name on a dark plate, kept just below its feet (or above its head) on the screen.</summary>
public sealed class NameTag : Component
{
    private SceneObject _target = null!;
    private SceneObject? _head;
    private Camera _camera = null!;
    private RectTransform _rect = null!;

    public const float Width = 136f, LineHeight = 20f;

    public static NameTag Create(RectTransform canvas, SceneObject target, Camera camera, string caption, bool overHead = false)
    {
        int lines = caption.Split('\n').Length;
        var plate = UiFactory.Image(canvas, "Tag " + target.Name, new Color(0.05f, 0.06f, 0.09f, 0.72f));
        plate.Place(Anchors.TopLeft, 0, 0, Width, LineHeight * lines + 4f);
        UiFactory.Label(plate.Rect, "Text", caption, 16f, Color.White).Stretch();
        var tag = plate.SceneObject.AddComponent<NameTag>();
        tag._target = target;
        if (overHead) tag._head = target.Find(PlayerDummyPoints.HeadPath);
        tag._camera = camera;
        tag._rect = plate.Rect;
        tag.Follow();
        return tag;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var (w, h) = World.ScreenSize;
        var size = _rect.SizeDelta;
        var at = _head != null ? _head.Position + new Vector3(0f, 0.1f, 0f) : _target.Position;
        var p = _camera.WorldToScreenPoint(at, w, h);
        if (!float.IsFinite(p.X)) return;
        float top = _head != null ? p.Y - size.Y - 6f : p.Y + 6f;
        _rect.AnchoredPosition = new Vector2(p.X - size.X * 0.5f, -top);
    }
}
