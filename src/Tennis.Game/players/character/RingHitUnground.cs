using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The ground ring under the predicted ball point of the serve and the next stroke, with the target
/// plane drawn inside it (shown when asked, or always while the build switch forces serve targets).
/// </summary>
public sealed class RingHitUnground : Component
{
    public const string AssetPath = "ToBundle/prefab/ServiceTargetUnground.prefab";
    public const string PlaneName = "TargetPlane";

    public SceneObject m_transform = null!;
    public MatchPlayerController? m_player;
    public SceneObject? goPlane;

    private static bool ForceShowTarget => GamePreferences.Instance.isForceShowServiceTarget;

    protected override void Awake()
    {
        m_transform = SceneObject;
        goPlane ??= SceneObject.Find(PlaneName);
        goPlane?.SetActive(ForceShowTarget);
    }

    public void SetPlayer(MatchPlayerController p)
    {
        m_player = p;
        Show(false);
    }

    /// <summary>Shows or hides the ring at scale 1.</summary>
    public void Show(bool show)
    {
        SceneObject.SetActive(show);
        SceneObject.LocalScale = Vector3.One;
    }

    public void ShowTargetSign(bool show) => goPlane?.SetActive(show || ForceShowTarget);

    public void SetPos(Vector3 p) => SceneObject.Position = p;

    public void SetScale(float s) => SceneObject.LocalScale = new Vector3(s);
}
