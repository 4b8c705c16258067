using System.Globalization;
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Game.Foundation;

/// <summary>
/// Debug panel for a camera object (debug builds only): its position and Euler angles, and buttons
/// "left" and "right" that move it one unit along its parent's x axis.
/// </summary>
public sealed class CameraInfo : Component
{
    // Screen pixels from the top left.
    public static readonly Rect InfoRect = new(0, 0, 300, 50);
    public static readonly Rect LeftButtonRect = new(300, 0, 300, 50);
    public static readonly Rect RightButtonRect = new(600, 0, 300, 50);
    public const string LeftButtonText = "left";
    public const string RightButtonText = "right";

    private readonly List<SceneObject> _widgets = new();
    private Label? _info;

    /// <summary>Whether the panel is drawn: never in release builds.</summary>
    public static bool IsShown => !GamePreferences.Instance.isReleaseVersion;

    /// <summary>The object's position followed by "  euler:" and its Euler angles.</summary>
    public string InfoText => Format(SceneObject.Position) + "  euler:" + Format(SceneObject.EulerAngles);

    /// <summary>The "left" button: one unit along the parent's −x.</summary>
    public void OnClickLeft() => Move(-1f);

    /// <summary>The "right" button: one unit along the parent's +x.</summary>
    public void OnClickRight() => Move(1f);

    protected override void OnEnable()
    {
        if (!IsShown) return;
        var panel = DebugPanel.For(World);
        _info = panel.Label(InfoRect, "CameraInfo");
        _widgets.Add(_info.SceneObject);
        _widgets.Add(panel.Button(LeftButtonRect, "CameraInfoLeft", LeftButtonText, OnClickLeft).SceneObject);
        _widgets.Add(panel.Button(RightButtonRect, "CameraInfoRight", RightButtonText, OnClickRight).SceneObject);
    }

    protected override void LateUpdate()
    {
        if (_info != null) _info.Text = InfoText;
    }

    protected override void OnDisable()
    {
        foreach (var w in _widgets) World.Destroy(w);
        _widgets.Clear();
        _info = null;
    }

    private void Move(float units)
    {
        var axis = SceneObject.Parent?.Right ?? Vector3.UnitX;
        SceneObject.Position += axis * units;
    }

    private static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({Two(v.X)}, {Two(v.Y)}, {Two(v.Z)})");

    // Rounding first (and adding 0 to turn -0 into 0) keeps "-0.00" out of the panel.
    private static string Two(float f) => (MathF.Round(f, 2) + 0f).ToString("F2", CultureInfo.InvariantCulture);
}
