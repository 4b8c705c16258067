/*
 * Guides a character to a suggested spot on the court, with a separate marker for a tapped spot.
 * InitPath builds a fixed pool of arrows once, SetStartShowPath arms the display, and
 * ShowMoveTarget then places the ring and arrow root at the target. While armed, each Update
 * re-aims the row and trims it to the remaining distance. Coming close hides the display and
 * disarms it, so SetStartShowPath must run again before another target shows.
 */
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Players.Character;

namespace Tennis.Game.Players.Hud;

/// <summary>
/// The local human's move help: a ring at a suggested move target with a row of arrows leading to it from
/// the character, and the marker of the touch scheme's tapped move target.
/// </summary>
public sealed class HUDMovePath : Component
{
    public const string AssetPath = "ToBundle/UI/HUDMovePath.prefab";
    public const int ArrowCount = 30;

    public SceneObject go_rootAIMoveTarget = null!, go_rootPath = null!, go_moveTargetRing = null!, go_moveTargetByTouchScreen = null!;
    public SceneObject? go_pathSample;
    public readonly List<SceneObject> listPathPoint = new();
    public Vector3 vec3MoveTarget, vec3Tmp;
    public MatchPlayerController? m_player;
    public float f_pathStartPos = 0.7f, f_pathDistance = 0.5f;
    public bool isShowMovePathAnim;
    public int patchArrowCount;

    protected override void Awake()
    {
        // The template sets the parts after adding the component; it hides them itself.
        if (go_rootAIMoveTarget != null) go_rootAIMoveTarget.SetActive(false);
        if (go_moveTargetByTouchScreen != null) go_moveTargetByTouchScreen.SetActive(false);
    }

    public void InitPath(MatchPlayerController owner)
    {
        m_player = owner;
        // The sample is consumed below, so a later call only changes the owner and adds no second
        // set of arrows.
        if (go_pathSample == null) return;
        var rotation = go_pathSample.Rotation;
        for (int i = 1; i <= ArrowCount; i++)
        {
            var arrow = Clone(go_pathSample);
            arrow.SetParent(go_rootPath, worldPositionStays: false);
            // Arrows extend along negative z, from the target back towards the character: with the
            // defaults the first sits at 1.2 and the thirtieth at 15.7.
            arrow.LocalPosition = new Vector3(0f, 0f, -(f_pathStartPos + f_pathDistance * i));
            arrow.Rotation = rotation;
            arrow.SetActive(true);
            listPathPoint.Add(arrow);
        }
        World.DestroyImmediate(go_pathSample);
        go_pathSample = null;
    }

    /// <summary>A copy of the arrow template: same name, scale and drawn shape.</summary>
    private SceneObject Clone(SceneObject sample)
    {
        var o = World.CreateObject(sample.Name);
        o.LocalScale = sample.LocalScale;
        if (sample.GetComponent<MeshRenderer>() is { } r)
        {
            var mr = o.AddComponent<MeshRenderer>();
            mr.Shape = r.Shape;
            mr.Color = r.Color;
            mr.Lit = r.Lit;
        }
        return o;
    }

    public void SetStartShowPath() => isShowMovePathAnim = true;

    public void ShowMoveTarget(Vector3 target)
    {
        if (!isShowMovePathAnim) return;
        go_rootAIMoveTarget.SetActive(true);
        vec3MoveTarget = target;
        go_moveTargetRing.Position = target;
        go_rootPath.Position = target;
        UpdateMoveTarget();
    }

    protected override void Update()
    {
        if (isShowMovePathAnim) UpdateMoveTarget();
    }

    public void UpdateMoveTarget()
    {
        if (m_player == null) return;
        vec3Tmp = vec3MoveTarget - m_player.SceneObject.Position;
        float length = vec3Tmp.Length();
        // A near-zero length would make the division meaningless; the root then keeps its last
        // rotation.
        var forward = length <= 1e-5f ? Vector3.Zero : vec3Tmp / length;
        if (forward != Vector3.Zero) go_rootPath.Rotation = LookRotation(forward);
        // At length 3 the defaults give (3 - 0.7) / 0.5 = 4.6, cut to 4 arrows, the farthest 2.7
        // from the target and so short of the character. Below 1.2 the count is 0 and the guide
        // hides.
        patchArrowCount = (int)((length - f_pathStartPos) / f_pathDistance);
        if (patchArrowCount <= 0)
        {
            HideMoveTarget();
            return;
        }
        for (int i = 0; i < listPathPoint.Count; i++) listPathPoint[i].SetActive(i < patchArrowCount);
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        // Positive pitch tips +z downwards, hence the minus sign; the clamp keeps rounding just
        // past 1 from making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public void HideMoveTarget()
    {
        isShowMovePathAnim = false;
        go_rootAIMoveTarget.SetActive(false);
    }

    /// <summary>
    /// Works independently of the armed flag, so the arrow guide's hiding leaves this marker alone.
    /// </summary>
    public void ShowMoveTargetByTouchScreen(Vector3 target)
    {
        go_moveTargetByTouchScreen.SetActive(true);
        go_moveTargetByTouchScreen.Position = target;
    }

    public void HideMoveTargetByTouchScreen() => go_moveTargetByTouchScreen.SetActive(false);
}
