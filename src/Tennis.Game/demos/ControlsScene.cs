using System.Globalization;
using System.Numerics;
using Tennis.Engine;
using Tennis.Game.Foundation;
using Tennis.Game.Players.Input;
using Tennis.Game.Ui;

namespace Tennis.Game.Demos;

/// <summary>
/// The stick scheme on its own (<c>--scene controls</c>): the controller manager opens the stick window
/// and binds every device; a marker on a floor runs along the adapter's stick at 4 m/s and each action
/// button's report is logged ("controls: button 0 Started"), so keyboard, gamepad and the on-screen
/// controls can be tried and checked in a real window. The last line of a run is "controls: at X Z".
/// </summary>
public static class ControlsScene
{
    public const string Name = "controls";

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    public static void Build(World world)
    {
        world.CreateObject<ExcelAssetsManager>("Tables");
        UIManager.Create(world);
        var light = world.CreateObject("Light");
        light.AddComponent<DirectionalLight>();
        light.Rotation = MathUtil.Euler(50f, 30f, 0f);
        var cam = world.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Position = new Vector3(0f, 9f, -11f);
        cam.LookAt(Vector3.Zero);
        var floor = world.CreateObject("Floor");
        floor.LocalScale = new Vector3(12f, 1f, 12f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Plane;
        fr.Color = new Color(0.2f, 0.45f, 0.3f);
        var marker = world.CreateObject("Marker");
        marker.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
        marker.Position = new Vector3(0f, 0.6f, 0f);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.Shape = PrimitiveShape.Capsule;
        mr.Color = new Color(0.95f, 0.8f, 0.2f);
        world.CreateObject("PlayerControllderManagers").AddComponent<PlayerControllderManagers>().IsReplay = () => false;
        marker.AddComponent<ControlsProbe>();
    }
}

/// <summary>Runs the marker along the stick and logs button reports.</summary>
public sealed class ControlsProbe : Component
{
    public const float Speed = 4f;

    private PlayerGamePad? _pad;
    private readonly Tennis.Engine.InputActionPhase[] _phases = new Tennis.Engine.InputActionPhase[7];

    protected override void Start()
    {
        UIManager.SendMessageToWindow(ControlWindowKeys.Joystick, WndMessaeID.UIMatch_ShowInterface, true);
        World.ShuttingDown += () => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"controls: at {SceneObject.Position.X:0.00} {SceneObject.Position.Z:0.00}"));
    }

    protected override void Update()
    {
        _pad = PlayerControllderManagers.Instance?.GetGamePadByIndex(0);
        if (_pad == null) return;
        var d = _pad.vec2Direction;
        var p = SceneObject.Position + new Vector3(d.X, 0f, d.Y) * Speed * Time.DeltaTime;
        SceneObject.Position = new Vector3(Math.Clamp(p.X, -6f, 6f), p.Y, Math.Clamp(p.Z, -6f, 6f));
        for (int i = 0; i < 7; i++)
        {
            var phase = _pad.GetButtonPhase(i);
            if (phase == _phases[i]) continue;
            _phases[i] = phase;
            Console.WriteLine("controls: button " + i + " " + phase);
        }
    }
}
