using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;

namespace Tennis.Game.Match.Court;

/// <summary>The character the match camera keeps in view: where it stands and its brain's state key.</summary>
public interface ICameraFocus
{
    Vector3 Position { get; }

    /// <summary>The brain's current state key (0 none; 18 to 21 dead ball and rest).</summary>
    int BrainState { get; }
}

/// <summary>One fixed pose of the match camera: height, distance behind the net, pitch and field of view.</summary>
public readonly record struct MatchCameraPose(float Y, float Z, float Pitch, float FieldOfView);

/// <summary>
/// Frames the court for the local player from behind the red baseline (mirrored behind the blue one when the
/// local player is blue), in a pose chosen by the screen shape and the camera and control settings, and
/// widens the view toward 40 degrees while the followed character runs deep behind the near baseline.
/// </summary>
public sealed class MatchCamera : Component
{
    public const float FarFieldOfView = 40f;
    public const float FieldOfViewSpeed = 8f;

    public static MatchCamera? Instance => World.Current?.GetService<MatchCamera>();

    public Camera? m_camera { get; private set; }
    public bool isRevertCamera { get; private set; }
    public float f_targetFieldOfView { get; private set; }
    public float f_origFieldOfView { get; private set; }
    public ICameraFocus? focusPlayer { get; private set; }
    public float f_farTarget { get; } = FarFieldOfView;
    public float rate { get; private set; }
    public bool isPad { get; private set; }

    /// <summary>The near-camera setting; the user's setting unless a caller overrides it.</summary>
    public Func<bool> IsCameraNear { get; set; } = () => GameSettings.IsCameraNear;

    /// <summary>The stick-control setting; the user's setting unless a caller overrides it.</summary>
    public Func<bool> IsJoyStickControl { get; set; } = () => GameSettings.IsJoyStickControl;

    /// <summary>Forces the camera never to mirror (the build switch <c>isForceCloseRevertCamera</c>).</summary>
    public Func<bool> IsForceCloseRevertCamera { get; set; } = () => GamePreferences.Instance.isForceCloseRevertCamera;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        World.SetService(this);
        var (w, h) = World.ScreenSize;
        rate = w / (float)Math.Max(1, h);
        isPad = rate < 1.5f;
    }

    protected override void Start()
    {
        SetCameraType(isPad);
        f_targetFieldOfView = f_origFieldOfView = m_camera?.FieldOfView ?? 0f;
    }

    /// <summary>The pose of the screen shape and settings (the table of the match camera's poses).</summary>
    public static MatchCameraPose Pose(bool pad, bool near, bool stick) => (pad, near, stick) switch
    {
        (true, true, true) => new(4.35f, -24.5f, 13.6f, 31f),
        (true, true, false) => new(7.2f, -22.73f, 23.53f, 31f),
        (true, false, true) => new(7.0f, -25.13f, 19.38f, 31f),
        (true, false, false) => new(7.2f, -22.73f, 23.53f, 31f),
        (false, true, true) => new(5.11f, -23.05f, 18.8f, 31f),
        (false, true, false) => new(9.3f, -25.94f, 23.93f, 28f),
        (false, false, true) => new(7.32f, -25.13f, 23.36f, 31f),
        (false, false, false) => new(9.3f, -25.94f, 23.93f, 28f),
    };

    public void SetCameraType(bool pad)
    {
        var pose = Pose(pad, IsCameraNear(), IsJoyStickControl());
        float z = isRevertCamera ? -pose.Z : pose.Z;
        SceneObject.Position = new Vector3(0f, pose.Y, z);
        SceneObject.Rotation = MathUtil.Euler(pose.Pitch, isRevertCamera ? 180f : 0f, 0f);
        if (m_camera != null) m_camera.FieldOfView = pose.FieldOfView;
    }

    public void SetIsRevertCamera(bool revert)
    {
        isRevertCamera = revert && !IsForceCloseRevertCamera();
        SetCameraType(isPad);
    }

    /// <summary>Aims the field of view at 40 degrees (a character entered its serve-ready state).</summary>
    public void SetFarViewField()
    {
        if (m_camera != null) m_camera.FieldOfView = FarFieldOfView;
    }

    public void SetFocusPlayer(ICameraFocus? player) => focusPlayer = player;

    protected override void LateUpdate() => StepFieldOfView(Time.DeltaTime);

    /// <summary>One frame of the field-of-view follow, <paramref name="dt"/> seconds long.</summary>
    public void StepFieldOfView(float dt)
    {
        if (m_camera == null) return;
        if (focusPlayer is { } p)
        {
            int state = p.BrainState;
            float camZ = SceneObject.Position.Z, z = p.Position.Z;
            bool inPlay = state != 0 && state is < 18 or > 21;
            bool deep = (camZ > 0f && z > 15f) || (camZ < 0f && z < -15f);
            f_targetFieldOfView = inPlay && deep
                ? f_origFieldOfView + (f_farTarget - f_origFieldOfView) * (MathF.Abs(z) - 15f) / 4f
                : f_origFieldOfView;
        }
        float fov = m_camera.FieldOfView;
        float step = FieldOfViewSpeed * dt;
        float diff = f_targetFieldOfView - fov;
        m_camera.FieldOfView = MathF.Abs(diff) <= step ? f_targetFieldOfView : fov + MathF.Sign(diff) * step;
    }
}
