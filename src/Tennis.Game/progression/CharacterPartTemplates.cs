/*
 * Builds character parts, rackets and balls out of primitive shapes and registers a builder for
 * each under its model path. Register must run after the tables are loaded: it reads the rows,
 * derives an object name and a trailing number from each path, and binds both to a builder such as
 * Cloth or Hair. The clothing, body, face, hair, shoe and wristband builders start from Part,
 * which supplies a skeleton, a mesh and a bone lookup, and then hang pieces on the bones. Racket
 * and Ball have no skeleton. The trailing number affects only sock colour, hair colour and hair
 * style.
 */
using System.Numerics;
using DataSheets;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Progression;

/// <summary>
/// The stand-in part models of characters, registered as templates under the model paths the prop,
/// character and umpire rows name: outfits (the skeleton and the clothes), bodies, hair, faces with eyes,
/// eyelids and a mouth on morph weights, shoes, wristbands, rackets (frame and strings as two material
/// slots) and the ball. Every part carries its own copy of the stand-in skeleton under the bone names of
/// <see cref="BipedSkeleton"/>, with its pieces bound to those bones.
/// </summary>
public static class CharacterPartTemplates
{
    public const string BallPath = "ToBundle/prefab/TennisBall.prefab";
    public const string BallWithoutClothPath = "ToBundle/prefab/TennisBallWithoutCloth.prefab";

    /// <summary>Shapes of the face: the mouth (photo smile), right and left eye closed.</summary>
    public const int MouthShape = 6, RightEyeShape = 24, LeftEyeShape = 25, FaceShapeCount = 26;

    private static readonly Color Skin = Color.FromBytes(238, 196, 160);
    private static readonly Color White = Color.FromBytes(245, 245, 245);
    private static readonly Color Dark = Color.FromBytes(28, 26, 30);
    private static readonly Color Lips = Color.FromBytes(140, 45, 55);

    /// <summary>
    /// Hair picks its entry by the path's number modulo the entry count. While there are ten
    /// entries, this matches the modulo 10 used for the style, so each style keeps one colour;
    /// adding or removing an entry breaks that pairing, and reordering changes it.
    /// </summary>
    private static readonly IReadOnlyList<Color> HairColours =
    [
        Color.FromBytes(95, 60, 35), Color.FromBytes(225, 190, 110), Color.FromBytes(25, 22, 24), Color.FromBytes(165, 60, 30),
        Color.FromBytes(70, 45, 30), Color.FromBytes(40, 30, 28), Color.FromBytes(20, 18, 18), Color.FromBytes(30, 28, 35),
        Color.FromBytes(150, 110, 70), Color.FromBytes(45, 30, 25),
    ];

    /// <summary>Registers every part the tables name (once the tables are loaded), the ball and the world's model builder.</summary>
    public static void Register(World world)
    {
        var t = world.Templates;
        // Name and variant are worked out once here and captured, so every object built from the
        // same path gets the same name and look. A row with a null or empty path is skipped and
        // registers nothing.
        void Add(string? path, Func<World, SceneObject?, string, int, SceneObject> build)
        {
            if (string.IsNullOrEmpty(path)) return;
            string name = Stem(path);
            int variant = Number(name);
            t.Register(path, (w, p) => build(w, p, name, variant));
        }

        // A null list counts as empty, here and in the loops below, so calling this before the
        // tables are loaded raises no error at these loops but leaves their paths unregistered.
        foreach (var row in ExcelAssetsManager.GetListClothInformation() ?? new())
        {
            Add(row.modelPath, Cloth);
            Add(row.bodyModelPath, Body);
        }
        foreach (var row in ExcelAssetsManager.GetListShoesInformation() ?? new()) Add(row.modelPath, Shoes);
        foreach (var row in ExcelAssetsManager.GetListWristInformation() ?? new()) Add(row.modelPath, Wrister);
        foreach (var row in ExcelAssetsManager.GetListRacektsInformation() ?? new()) Add(row.modelPath, Racket);
        var characters = new List<CharacterRow>();
        characters.AddRange(ExcelAssetsManager.GetListDefaultPlayerInfomation() ?? new());
        // The referee joins the default players, so its hair and face go through the same
        // builders; without a row for 1 it is left out.
        if (ExcelAssetsManager.GetRefereeInformation(1) is { } referee) characters.Add(referee);
        foreach (var row in characters)
        {
            Add(row.hairPath, Hair);
            Add(row.facePath, Face);
        }
        // The ball paths are fixed rather than read from a table. The check keeps a template that
        // already holds the path, whereas the table paths above are registered without one.
        if (!t.Has(BallPath)) t.Register(BallPath, (w, p) => Ball(w, p));
        if (!t.Has(BallWithoutClothPath)) t.Register(BallWithoutClothPath, (w, p) => Ball(w, p));
        world.SetService<ICharacterModelSource>(new RosterModelSource());
        CharacterEffectTemplates.Register(world);
    }

    /// <summary>
    /// Lets code that knows only ICharacterModelSource get rackets: the lookup is passed on to
    /// GameTool with both marks unchanged.
    /// </summary>
    private sealed class RosterModelSource : ICharacterModelSource
    {
        public SceneObject? GetRacket(ulong racketMark, ulong racketLineMark) => GameTool.GetRacket(racketMark, racketLineMark);
    }

    /// <summary>
    /// Returns what follows the last slash of the normalized path. Without a slash, LastIndexOf
    /// gives -1, so the slice starts at 0 and the whole text is kept.
    /// </summary>
    private static string Stem(string path)
    {
        var p = TemplateRegistry.Normalize(path);
        return p[(p.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// Reads the ASCII digits at the end of the name: "Hair_012" gives 12 and "7" gives 7. A name
    /// that does not end in a digit, or whose digits overflow an int, gives -1, which Hair treats
    /// as having no number.
    /// </summary>
    private static int Number(string name)
    {
        int start = name.Length;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        return start < name.Length && int.TryParse(name.AsSpan(start), out int n) ? n : -1;
    }

    /// <summary>A part root with its own skeleton (first child) and its mesh (second child).</summary>
    private static (SceneObject Root, SkinnedPartMesh Mesh, Func<string, SceneObject> Bone) Part(World w, SceneObject? parent, string name, string meshName)
    {
        var root = w.CreateObject(name, parent);
        var skeleton = BipedSkeleton.Build(w, root);
        var mesh = w.CreateObject(meshName, root).AddComponent<SkinnedPartMesh>();
        // Bone paths are resolved from the skeleton's parent, not from the skeleton object itself.
        // The ! operators check nothing at run time, so callers must pass only names that
        // BipedSkeleton knows.
        SceneObject Bone(string bone) => skeleton.Parent!.Find(BipedSkeleton.PathOf(bone)!)!;
        return (root, mesh, Bone);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static SceneObject Cloth(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, name + "Mesh");
        m.AddPiece("Shorts", bone("Bip001 Pelvis"), PrimitiveShape.Box, V(0, -0.03f, 0), V(0.34f, 0.2f, 0.22f), White, PieceColour.Accent);
        m.AddPiece("Waist", bone("Bip001 Spine"), PrimitiveShape.Capsule, V(0, 0.1f, 0), V(0.31f, 0.1f, 0.2f), White, PieceColour.Main);
        var chest = bone("Bip001 Spine2");
        m.AddPiece("Torso", chest, PrimitiveShape.Capsule, V(0, 0.1f, 0), V(0.4f, 0.15f, 0.24f), White, PieceColour.Main);
        m.AddPiece("Collar", chest, PrimitiveShape.Cylinder, V(0, 0.235f, 0), V(0.15f, 0.015f, 0.13f), White, PieceColour.Accent);
        // The bands are 0.41 by 0.25 against the torso's 0.4 by 0.24, so they stand just outside
        // it instead of being hidden within. They are limited to the Stripes pattern, as the spots
        // below are to Spots.
        foreach (float y in new[] { 0.03f, 0.13f })
            m.AddPiece("Band", chest, PrimitiveShape.Box, V(0, y, 0), V(0.41f, 0.04f, 0.25f), White, PieceColour.Pattern, only: TexturePattern.Stripes);
        // The spots differ only in x and y; the shared z of 0.115 places them at the front of the
        // chest, and the 0.02 depth keeps them flat.
        foreach (var (x, y) in new[] { (-0.09f, 0.14f), (0.08f, 0.05f), (0f, 0.16f), (-0.05f, 0.02f), (0.1f, 0.15f) })
            m.AddPiece("Spot", chest, PrimitiveShape.Sphere, V(x, y, 0.115f), V(0.055f, 0.055f, 0.02f), White, PieceColour.Pattern, only: TexturePattern.Spots);
        foreach (var side in new[] { "L", "R" })
        {
            m.AddPiece("Sleeve", bone($"Bip001 {side} UpperArm"), PrimitiveShape.Sphere, V(0, -0.04f, 0), V(0.13f, 0.13f, 0.13f), White, PieceColour.Main);
            m.AddPiece("ShortsLeg", bone($"Bip001 {side} Thigh"), PrimitiveShape.Capsule, V(0, -0.1f, 0), V(0.155f, 0.1f, 0.155f), White, PieceColour.Accent);
        }
        return root;
    }

    private static SceneObject Body(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, name + "Mesh");
        // Only a path number of exactly 1 gives dark socks; any other number, or none, gives
        // white.
        var sock = variant == 1 ? Color.FromBytes(40, 40, 48) : White;
        m.AddPiece("Neck", bone("Bip001 Neck"), PrimitiveShape.Cylinder, V(0, 0.05f, 0), V(0.09f, 0.05f, 0.09f), Skin);
        foreach (var side in new[] { "L", "R" })
        {
            m.AddPiece("UpperArm", bone($"Bip001 {side} UpperArm"), PrimitiveShape.Capsule, V(0, -0.145f, 0), V(0.085f, 0.145f, 0.085f), Skin);
            m.AddPiece("Forearm", bone($"Bip001 {side} Forearm"), PrimitiveShape.Capsule, V(0, -0.13f, 0), V(0.075f, 0.13f, 0.075f), Skin);
            m.AddPiece("Hand", bone($"Bip001 {side} Hand"), PrimitiveShape.Sphere, V(0, -0.05f, 0), V(0.085f, 0.11f, 0.065f), Skin);
            m.AddPiece("Thigh", bone($"Bip001 {side} Thigh"), PrimitiveShape.Capsule, V(0, -0.22f, 0), V(0.125f, 0.2f, 0.125f), Skin);
            m.AddPiece("Shin", bone($"Bip001 {side} Calf"), PrimitiveShape.Capsule, V(0, -0.2f, 0), V(0.1f, 0.2f, 0.1f), Skin);
            m.AddPiece("Sock", bone($"Bip001 {side} Calf"), PrimitiveShape.Cylinder, V(0, -0.35f, 0), V(0.1f, 0.05f, 0.1f), sock);
        }
        return root;
    }

    private static SceneObject Face(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, "FaceMesh");
        var morph = m.SceneObject.AddComponent<MorphWeights>();
        // Shape indices start at 0 and the highest one bound below is 25, so the count has to be
        // at least 26. Raise it together with any higher shape index.
        morph.BlendShapeCount = FaceShapeCount;
        var head = bone("Bip001 Head");
        m.AddPiece("Head", head, PrimitiveShape.Sphere, V(0, 0.12f, 0.01f), V(0.22f, 0.25f, 0.23f), Skin, PieceColour.Main);
        m.AddPiece("Nose", head, PrimitiveShape.Sphere, V(0, 0.1f, 0.125f), V(0.026f, 0.036f, 0.03f), Skin, PieceColour.Main);
        foreach (float x in new[] { -0.11f, 0.11f })
            m.AddPiece("Ear", head, PrimitiveShape.Sphere, V(x, 0.12f, 0f), V(0.03f, 0.06f, 0.04f), Skin, PieceColour.Main);
        // Negative x is the character's left, so each side must stay paired with its own shape
        // index; swapping them would close the wrong eye.
        foreach (var (x, shape) in new[] { (-0.045f, LeftEyeShape), (0.045f, RightEyeShape) })
        {
            m.AddPiece("EyeWhite", head, PrimitiveShape.Sphere, V(x, 0.13f, 0.1f), V(0.046f, 0.04f, 0.03f), White);
            m.AddPiece("Iris", head, PrimitiveShape.Sphere, V(x, 0.13f, 0.114f), V(0.026f, 0.028f, 0.012f), Dark, PieceColour.Accent);
            m.AddPiece("Brow", head, PrimitiveShape.Box, V(x, 0.172f, 0.112f), V(0.046f, 0.009f, 0.012f), Dark);
            // At rest the lid is a strip 0.008 high above the eye. Its bound shape lowers it from
            // 0.156 to 0.131 and grows it to 0.052 by 0.05, enough to cover the 0.046 by 0.04 eye
            // white. Moving or resizing the eye means adjusting both poses.
            var lid = m.AddPiece("Eyelid", head, PrimitiveShape.Sphere, V(x, 0.156f, 0.108f), V(0.05f, 0.008f, 0.034f), Skin, PieceColour.Main);
            morph.Bind(shape, lid, V(x, 0.131f, 0.112f), V(0.052f, 0.05f, 0.036f));
        }
        var mouth = m.AddPiece("Mouth", head, PrimitiveShape.Sphere, V(0, 0.055f, 0.117f), V(0.05f, 0.01f, 0.018f), Lips);
        // The smile widens the mouth from 0.05 to 0.075 and opens it from 0.01 to 0.024 high, at
        // nearly the same place.
        morph.Bind(MouthShape, mouth, V(0, 0.054f, 0.117f), V(0.075f, 0.024f, 0.018f));
        return root;
    }

    private static SceneObject Hair(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, name + "Mesh");
        var head = bone("Bip001 Head");
        // Number 13, for example, takes colour 3 and style 3, the ponytail. The test for -1 comes
        // first because a negative remainder would be an invalid index; such names get grey hair
        // in style 4.
        var c = variant >= 0 ? HairColours[variant % HairColours.Count] : Color.FromBytes(170, 170, 175);
        void P(string n, PrimitiveShape s, Vector3 at, Vector3 size) => m.AddPiece(n, head, s, at, size, c);
        int style = variant >= 0 ? variant % 10 : 4;
        if (style == 6) P("Afro", PrimitiveShape.Sphere, V(0, 0.19f, -0.015f), V(0.31f, 0.26f, 0.3f));
        else P("Cap", PrimitiveShape.Sphere, V(0, style == 4 ? 0.17f : 0.185f, -0.012f), V(0.235f, style == 4 ? 0.17f : 0.16f, 0.245f));
        // Adds the extra pieces over the cap. Styles 0, 4 and 6 have no case on purpose of shape
        // alone: 0 and 4 are just the cap, lower and slightly taller for 4, and 6 is the afro that
        // replaces it.
        switch (style)
        {
            case 1: P("Long", PrimitiveShape.Box, V(0, 0.05f, -0.1f), V(0.22f, 0.3f, 0.06f)); break;
            case 2:
                foreach (var x in new[] { -0.06f, 0f, 0.06f }) P("Spike", PrimitiveShape.Sphere, V(x, 0.27f, 0.01f), V(0.05f, 0.09f, 0.05f));
                break;
            case 3:
                P("Tie", PrimitiveShape.Sphere, V(0, 0.14f, -0.14f), V(0.07f, 0.07f, 0.07f));
                P("Tail", PrimitiveShape.Capsule, V(0, 0.03f, -0.16f), V(0.06f, 0.1f, 0.06f));
                break;
            case 5: P("Bun", PrimitiveShape.Sphere, V(0, 0.27f, -0.07f), V(0.11f, 0.1f, 0.11f)); break;
            case 7:
                foreach (var x in new[] { -0.1f, 0.1f }) P("Side", PrimitiveShape.Box, V(x, 0.1f, -0.02f), V(0.05f, 0.15f, 0.19f));
                break;
            case 8: P("Fringe", PrimitiveShape.Box, V(0.03f, 0.2f, 0.1f), V(0.19f, 0.04f, 0.06f)); break;
            case 9:
                foreach (var x in new[] { -0.1f, 0.1f }) P("Braid", PrimitiveShape.Capsule, V(x, 0.02f, -0.06f), V(0.045f, 0.11f, 0.045f));
                break;
        }
        return root;
    }

    private static SceneObject Shoes(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, name + "Mesh");
        foreach (var side in new[] { "L", "R" })
        {
            var foot = bone($"Bip001 {side} Foot");
            m.AddPiece("Shoe", foot, PrimitiveShape.Box, V(0, -0.03f, 0.05f), V(0.105f, 0.07f, 0.25f), White, PieceColour.Main);
            // The sole is slightly larger than the shoe, 0.11 by 0.26 against 0.105 by 0.25, and
            // its centre lies near the shoe's underside, so it shows as a rim around and below it.
            m.AddPiece("Sole", foot, PrimitiveShape.Box, V(0, -0.066f, 0.05f), V(0.11f, 0.016f, 0.26f), White, PieceColour.Accent);
        }
        return root;
    }

    private static SceneObject Wrister(World w, SceneObject? parent, string name, int variant)
    {
        var (root, m, bone) = Part(w, parent, name, name + "Mesh");
        foreach (var side in new[] { "L", "R" })
            m.AddPiece("Band", bone($"Bip001 {side} Forearm"), PrimitiveShape.Cylinder, V(0, -0.235f, 0), V(0.088f, 0.028f, 0.088f), White, PieceColour.Main);
        return root;
    }

    /// <summary>
    /// Pieces pass a null bone because no skeleton is built here; their positions are given
    /// directly, with the handle running down negative y.
    /// </summary>
    private static SceneObject Racket(World w, SceneObject? parent, string name, int variant)
    {
        var root = w.CreateObject(name, parent);
        var m = root.AddComponent<SkinnedPartMesh>();
        var head = StandInRig.RacketHeadLocal;
        // A quarter turn about z tips the flat cylinders on edge: their thin side faces x, the
        // 0.34 length runs along the handle and the 0.28 width along z.
        var edge = MathUtil.Euler(0, 0, 90);
        m.AddPiece("Handle", null, PrimitiveShape.Cylinder, V(0, -0.1f, 0), V(0.032f, 0.1f, 0.032f), Dark, PieceColour.Accent);
        m.AddPiece("Throat", null, PrimitiveShape.Box, V(0, -0.23f, 0), V(0.018f, 0.08f, 0.05f), Dark, PieceColour.Main);
        m.AddPiece("Frame", null, PrimitiveShape.Cylinder, head, V(0.34f, 0.008f, 0.28f), Dark, PieceColour.Main, rotation: edge);
        // The strings have a smaller outline than the frame but are thicker, 0.01 against 0.008,
        // so they show on both faces of the solid frame disc. Slot 1 keeps their material apart
        // from the frame's.
        m.AddPiece("Strings", null, PrimitiveShape.Cylinder, head, V(0.31f, 0.01f, 0.25f), White, PieceColour.Main, slot: 1, rotation: edge);
        return root;
    }

    private static SceneObject Ball(World w, SceneObject? parent)
    {
        var root = w.CreateObject("TennisBall", parent);
        // One uniform scale sizes the sphere to 0.067, about a real tennis ball's diameter in
        // metres.
        root.LocalScale = new Vector3(0.067f);
        var mr = root.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Sphere;
        mr.Color = Color.FromBytes(205, 230, 60);
        return root;
    }
}
