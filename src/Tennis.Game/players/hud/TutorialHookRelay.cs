using System.Numerics;
using Protobuf;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Match;
using Tennis.Game.Match.Ball;
using Tennis.Game.Match.Flow;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Hud;

/// <summary>
/// Runs the overhead display's tutorial hooks when a shot leaves a racket, however it was launched: the
/// shot-power hook of a locally controlled character (serve or stroke), the first-shot hook of every
/// stroke without a skill (timing level, power, landing point) and the super-shot hook. Attached once per
/// world by whoever sets those hooks.
/// </summary>
public sealed class TutorialHookRelay
{
    private readonly World _world;

    private TutorialHookRelay(World world)
    {
        _world = world;
        MatchTutorialHooks.Of(world).ShotLaunched += OnShot;
    }

    public static TutorialHookRelay Attach(World world) => world.GetOrAddService(() => new TutorialHookRelay(world));

    /// <summary>The match character of a player id ("1".."4"), or null.</summary>
    public static MatchPlayerController? CharacterOf(World world, string playerId) =>
        world.GetService<MatchManager>()?.dicPlayers.GetValueOrDefault(playerId)?.Root.GetComponent<MatchPlayerController>();

    /// <summary>The overhead display of a character: the one it carries, else a new one hung under it.</summary>
    public static HUDPlayerEX HudOf(MatchPlayerController p)
    {
        if (p.SceneObject.GetComponentInChildren<HUDPlayerEX>(includeInactive: true) is { } hud) return hud;
        var made = p.World.CreateObject<HUDPlayerEX>("HUDPlayer " + p.playerID);
        made.SceneObject.SetParent(p.SceneObject, worldPositionStays: false);
        made.SetPlayer(p);
        return made;
    }

    /// <summary>Where a shot first meets the ground: its precomputed bounce, else the flight without drag.</summary>
    public static Vector3 LandingOf(NetMessage_ShotOutTennis shot)
    {
        if (shot.Vec3PreFirstOnGround is { } pre && (pre.X != 0f || pre.Z != 0f)) return CommonTool.ToVector3(pre);
        var p = CommonTool.ToVector3(shot.Vec3HitPos);
        var v = CommonTool.ToVector3(shot.Vec3Velocity);
        float g = shot.Vec3Gravity is { } gv && gv.Y < 0f ? -gv.Y : 9.81f;
        // y(t) = p.y + v.y t - g t² / 2 = 0, the later root.
        float disc = v.Y * v.Y + 2f * g * MathF.Max(p.Y, 0f);
        float t = (v.Y + MathF.Sqrt(MathF.Max(disc, 0f))) / g;
        return new Vector3(p.X + v.X * t, 0f, p.Z + v.Z * t);
    }

    private void OnShot(NetMessage_ShotOutTennis shot)
    {
        if (CharacterOf(_world, shot.PlayerID) is not { } p || p.isPracticeMachine) return;
        if (p.SceneObject.GetComponentInChildren<HUDPlayerEX>(includeInactive: true) is not { } hud) return;
        if (p.controlType == enum_controlType.localByPlayer) hud.onCallBackShowShotPower?.Invoke(shot.FOrigPower);
        if (shot.SkillType == Enum_SkillType.SkillNormal && !GameTool.CheckSwingTypeIsService(shot.SwingType))
            hud.onCallBackShotEventFirst?.Invoke(shot.IHitBallTimeLevel, shot.FOrigPower,
                new StrokeBallLandingPointInfo { vec3LandingPoint = LandingOf(shot) });
        if (shot.SkillType == Enum_SkillType.SkillPower1) hud.onCallBackSuperShoot?.Invoke();
    }
}
