using Tennis.Engine;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The attachment points of a character model's skeleton: head, right-hand prop (the racket), left-hand
/// prop (ball and bottle), both feet, spine, and the model root. To attach an object to a point is to
/// make it a child at the point's origin with no rotation of its own; attachments here keep its scale.
/// </summary>
public sealed class PlayerDummyPoints
{
    public const string HeadPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/Bip001 Neck/Bip001 Head/CapDummy";
    public const string RightPropPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/Bip001 Prop1";
    public const string LeftPropPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2/Bip001 L Clavicle/Bip001 L UpperArm/Bip001 L Forearm/Bip001 L Hand/Bip001 Prop2";
    public const string LeftFootPath = "Bip001/Bip001 Pelvis/Bip001 L Thigh/Bip001 L Calf/Bip001 L Foot";
    public const string RightFootPath = "Bip001/Bip001 Pelvis/Bip001 R Thigh/Bip001 R Calf/Bip001 R Foot";
    public const string SpinePath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Spine2";

    public SceneObject? ts_headPoint;
    public SceneObject? ts_propPoint1;
    public SceneObject? ts_propPoint2;
    public SceneObject? ts_leftFootPoint;
    public SceneObject? ts_rightFootPoint;
    public SceneObject? ts_spine2Point;
    public SceneObject ts_player;

    /// <summary>Finds the six points below <paramref name="root"/>; a missing bone leaves its point empty.</summary>
    public PlayerDummyPoints(SceneObject root)
    {
        ts_player = root;
        ts_headPoint = root.Find(HeadPath);
        ts_propPoint1 = root.Find(RightPropPath);
        ts_propPoint2 = root.Find(LeftPropPath);
        ts_leftFootPoint = root.Find(LeftFootPath);
        ts_rightFootPoint = root.Find(RightFootPath);
        ts_spine2Point = root.Find(SpinePath);
    }

    /// <summary>The racket into the right hand, keeping its scale.</summary>
    public void SetRacketToHand(SceneObject racket) => AttachKeepingScale(racket, ts_propPoint1);

    /// <summary>An object (the drink bottle, a menu model's ball) into the left hand, keeping its scale.</summary>
    public void SetGameObjectToLeftHand(SceneObject t) => AttachKeepingScale(t, ts_propPoint2);

    /// <summary>Makes <paramref name="o"/> a child of <paramref name="point"/> at its origin with no rotation; false (logged) without the point.</summary>
    public static bool AttachKeepingScale(SceneObject o, SceneObject? point)
    {
        if (point == null)
        {
            Log.Warn($"no attachment point for '{o.Name}'");
            return false;
        }
        o.SetParent(point, worldPositionStays: false);
        o.LocalPosition = System.Numerics.Vector3.Zero;
        o.LocalRotation = System.Numerics.Quaternion.Identity;
        return true;
    }
}
