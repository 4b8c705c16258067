using System.Numerics;
using DataSheets;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Progression;

/// <summary>One part to assemble: its model path and its texture path (empty: the model keeps its own texture).</summary>
public sealed record PropPath(string str_modelPath, string str_texPath);

public static partial class GameTool
{
    /// <summary>The head bone below a character model's root.</summary>
    public const string HeadBonePath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/Bip001 Neck/Bip001 Head";

    /// <summary>The model scale for a height factor: stretched by it, never widened.</summary>
    public static Vector3 GetPlayerLocalScaleByHeight(float h) => new(MathF.Min(h, 1f), h, MathF.Min(h, 1f));

    /// <summary>
    /// The model of a character as a table row plus an optional owned record (the menu's character):
    /// outfit, shoes and wristband from the record's marks when given and not 0, else the row's
    /// defaults; scaled by the row's height; with the racket (the record's marks as they are, else the
    /// row's) in the right hand and a physics-free ball in the left when asked.
    /// </summary>
    public static SceneObject? InitCharactor(PlayerDefaultInfomation row, CurrentPlayerInfoOnServe? record, bool withRacket, bool withBall)
    {
        ulong Worn(ulong? mark, string fallback) => mark is { } m && m != 0 ? m : KeyText.ParseMark(fallback);
        var parts = CharacterParts(row,
            Worn(record?.CurrentClothMark, row.defaultClothMark),
            Worn(record?.CurrentShoesMark, row.defaultShoesMark),
            Worn(record?.CurrentWristerMark, row.defaultWristerMark),
            row.hairPath, row.facePath, row.faceTexPath, withWrister: true);
        var model = CombineCharacter(parts);
        if (model == null) return null;
        model.LocalScale = GetPlayerLocalScaleByHeight(row.height);
        var points = new PlayerDummyPoints(model);
        if (withRacket)
        {
            var racket = record != null
                ? GetRacket(record.CurrentRacketMark, record.CurrentRacketLineMark)
                : GetRacket(KeyText.ParseMark(row.defaultRacketMark), KeyText.ParseMark(row.defaultRacketLineMark));
            if (racket != null) HoldRacket(model, points, racket);
        }
        if (withBall && GetTennis() is { } ball)
        {
            foreach (var body in ball.GetComponentsInChildren<RigidBody>(true).ToList()) model.World.Destroy(body);
            points.SetGameObjectToLeftHand(ball);
        }
        return model;
    }

    /// <summary>The model of a match player from its equipped marks and its own hair and face; not scaled (callers scale).</summary>
    public static SceneObject? InitCharactor(PlayerInfoScriptable player, bool withRacket)
    {
        var row = player.defaultInfomation;
        var parts = CharacterParts(row, player.currentClothMark, player.currentShoesMark, player.currentWristerMark,
            player.hairPath, player.facePath, player.faceTexPath, withWrister: true);
        var model = CombineCharacter(parts);
        if (model == null) return null;
        if (withRacket && GetRacket(player.currentRacketMark, player.currentRacketLineMark) is { } racket)
            HoldRacket(model, new PlayerDummyPoints(model), racket);
        return model;
    }

    /// <summary>The umpire's model: the same parts as a character's, without a wristband.</summary>
    public static SceneObject? InitCharactorReferee(RefereeInfomation row, ulong clothMark, ulong shoesMark) =>
        CombineCharacter(CharacterParts(row, clothMark, shoesMark, 0, row.hairPath, row.facePath, row.faceTexPath, withWrister: false));

    private static void HoldRacket(SceneObject model, PlayerDummyPoints points, SceneObject racket)
    {
        points.SetRacketToHand(racket);
        model.GetComponent<StandInRig>()?.SetRacket(racket);
    }

    /// <summary>
    /// The parts of a character in assembly order: outfit with its texture, hair, face with its texture,
    /// the outfit's body, shoes with their texture, and the wristband with its texture (not for the umpire).
    /// A mark that names no row falls back to the character's default (logged); without one the part is empty.
    /// </summary>
    public static List<PropPath> CharacterParts(CharacterRow? row, ulong clothMark, ulong shoesMark, ulong wristerMark,
        string hairPath, string facePath, string faceTexPath, bool withWrister)
    {
        var cloth = PropRow(clothMark, row?.defaultClothMark, ExcelAssetsManager.GetClothInformation, "outfit");
        var shoes = PropRow(shoesMark, row?.defaultShoesMark, ExcelAssetsManager.GetShoesInformation, "shoes");
        var parts = new List<PropPath>
        {
            new(cloth?.modelPath ?? "", cloth?.texPath ?? ""),
            new(hairPath, ""),
            new(facePath, faceTexPath),
            new(cloth?.bodyModelPath ?? "", ""),
            new(shoes?.modelPath ?? "", shoes?.texPath ?? ""),
        };
        if (withWrister)
        {
            var wrister = PropRow(wristerMark, row?.defaultWristerMark, ExcelAssetsManager.GetWristerInformation, "wristband");
            parts.Add(new PropPath(wrister?.modelPath ?? "", wrister?.texPath ?? ""));
        }
        return parts;
    }

    private static T? PropRow<T>(ulong mark, string? defaultMark, Func<ulong, T?> lookup, string what) where T : class
    {
        if (lookup(mark) is { } found) return found;
        ulong fallback = KeyText.ParseMark(defaultMark ?? "");
        Log.Warn($"{what} mark {mark} names no row; the character's default {fallback} is worn");
        return fallback != mark ? lookup(fallback) : null;
    }

    /// <summary>
    /// Assembles parts into one character: the first part is the result and gives the skeleton; each
    /// further part is placed under it (an empty model path ends the assembly); textures go on every
    /// part mesh's first material; meshes of parts other than the first and other than hair are rebound
    /// to the result's skeleton by bone name; at the end hair parts follow the head bone and every other
    /// added part object is destroyed (its meshes already live under the result).
    /// </summary>
    public static SceneObject? CombineCharacter(IReadOnlyList<PropPath> parts)
    {
        var world = World.Current;
        if (world == null || parts.Count == 0 || string.IsNullOrEmpty(parts[0].str_modelPath))
        {
            Log.Error("a character needs a first part with a model");
            return null;
        }
        var result = world.Templates.Instantiate(parts[0].str_modelPath);
        if (result == null) return null;
        var skeleton = result.Children.Count > 0 ? result.Children[0].SelfAndDescendants().ToList() : new List<SceneObject>();
        ApplyTexture(result, parts[0].str_texPath);

        var added = new List<(SceneObject Part, bool IsHair)>();
        for (int i = 1; i < parts.Count; i++)
        {
            if (string.IsNullOrEmpty(parts[i].str_modelPath)) break;
            var part = world.Templates.Instantiate(parts[i].str_modelPath);
            if (part == null) continue;
            bool isHair = part.Name.ToLowerInvariant().Contains("hair");
            part.SetParent(result, worldPositionStays: false);
            part.LocalPosition = Vector3.Zero;
            part.LocalRotation = Quaternion.Identity;
            part.LocalScale = Vector3.One;
            ApplyTexture(part, parts[i].str_texPath);
            if (!isHair)
            {
                foreach (var mesh in part.GetComponentsInChildren<SkinnedPartMesh>(true).ToList())
                {
                    mesh.Rebind(skeleton);
                    mesh.SceneObject.SetParent(result);
                }
            }
            added.Add((part, isHair));
        }

        var head = result.Find(HeadBonePath);
        foreach (var (part, isHair) in added)
        {
            if (isHair)
            {
                if (head != null) part.SetParent(head);
                else Log.Warn($"'{result.Name}' has no head bone for '{part.Name}'");
            }
            else world.DestroyImmediate(part);
        }
        StandInRig.BindToSkeleton(result);
        return result;
    }

    private static void ApplyTexture(SceneObject part, string texPath)
    {
        foreach (var mesh in part.GetComponentsInChildren<SkinnedPartMesh>(true))
        {
            if (string.IsNullOrEmpty(texPath))
            {
                Log.Warn("找不到贴图路径:" + texPath);
                continue;
            }
            mesh.SetMainTexture(StandInTextures.Load(texPath));
        }
    }

    /// <summary>A racket: mark 0 (or a mark naming no row, logged) means key 1; frame in the racket's texture, strings in the string's.</summary>
    public static SceneObject? GetRacket(ulong racketMark, ulong stringMark)
    {
        var racket = PropRow(racketMark == 0 ? 1 : racketMark, "1", ExcelAssetsManager.GetRacketInformation, "racket");
        var strings = PropRow(stringMark == 0 ? 1 : stringMark, "1", ExcelAssetsManager.GetRacketLineInformation, "racket string");
        if (racket == null || World.Current is not { } world) return null;
        var model = world.Templates.Instantiate(racket.modelPath);
        var mesh = model?.GetComponentInChildren<SkinnedPartMesh>(true);
        if (mesh != null)
        {
            if (!string.IsNullOrEmpty(racket.texPath)) mesh.SetMainTexture(StandInTextures.Load(racket.texPath), 0);
            if (strings != null && !string.IsNullOrEmpty(strings.texPath)) mesh.SetMainTexture(StandInTextures.Load(strings.texPath), 1);
        }
        return model;
    }

    /// <summary>A new ball model (the cloth-free one while the build switch closes cloth simulation).</summary>
    public static SceneObject? GetTennis() =>
        World.Current?.Templates.Instantiate(GamePreferences.Instance.isForceCloseClothSim
            ? CharacterPartTemplates.BallWithoutClothPath
            : CharacterPartTemplates.BallPath);
}
