using System.Numerics;
using Tennis.Engine;
using Tennis.Smoke.Tests;
using Color = Tennis.Engine.Color;

namespace Tennis.Smoke.Probe;

/// <summary>
/// Runs one window check, named by the first argument, on the display in DISPLAY: every native call of the
/// check is made on this process's main thread. Prints <see cref="Passed"/> and the check's name and exits 0
/// when it holds; prints the failure and exits 1 when not (2: no such check).
/// </summary>
public static class Program
{
    public const string Passed = "check passed: ";

    public static readonly IReadOnlyDictionary<string, Action> Checks = new Dictionary<string, Action>
    {
        ["camera-capture"] = WindowChecks.A_camera_is_captured_into_a_picture_and_a_png,
        ["released-render-texture"] = WindowChecks.A_released_render_texture_is_freed_before_the_next_frame_and_shows_nothing_after,
        ["camera-debug-panel"] = WindowChecks.The_camera_debug_panel_draws_its_buttons,
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Checks.TryGetValue(args[0], out var check))
        {
            Console.Error.WriteLine("usage: Tennis.Smoke.Probe CHECK, one of: " + string.Join(", ", Checks.Keys));
            return 2;
        }
        try
        {
            check();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"check failed: {args[0]}: {e}");
            return 1;
        }
        Console.WriteLine(Passed + args[0]);
        return 0;
    }
}

/// <summary>Windows opened by this process: a camera captured into pictures, render textures freed, the camera debug panel.</summary>
public static class WindowChecks
{
    public static void A_camera_is_captured_into_a_picture_and_a_png()
    {
        var world = new World();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Title = "capture" });
        host.Open();
        var camObject = world.CreateObject("cam");
        camObject.Position = new Vector3(0, 0, -5);
        var cam = camObject.AddComponent<Tennis.Engine.Camera>();
        cam.ClearColor = new Color(0f, 0f, 1f);
        var box = world.CreateObject("box");
        box.LocalScale = new Vector3(2, 2, 2);
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Color = new Color(1f, 0f, 0f);
        mesh.Lit = false;
        host.Run(2);

        var photo = CommonTool.CapturePhotoFromCamera(cam, new Rect(0, 0, 64, 48));

        Assert.NotNull(photo);
        Assert.Equal((64, 48), (photo!.Width, photo.Height));
        var centre = photo.GetPixel(32, 24);
        Assert.True(centre.R > 0.9f && centre.B < 0.1f && centre.A > 0.9f, $"centre {centre}");
        var corner = photo.GetPixel(1, 1);
        Assert.True(corner.B > 0.9f && corner.R < 0.1f && corner.A < 0.1f, $"corner {corner}");
        Assert.Null(cam.TargetTexture);

        var path = Path.Combine(Directory.CreateTempSubdirectory("tennis-capture-").FullName, "photo.png");
        Assert.True(CommonTool.CaptureScreenAsTexture(cam, path, new Rect(0, 0, 64, 48)));
        Assert.Equal(photo.Rgba, CommonTool.GetCaptureTexture(path)!.Rgba);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    public static void A_released_render_texture_is_freed_before_the_next_frame_and_shows_nothing_after()
    {
        var world = new World();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Title = "textures" });
        host.Open();
        var screen = world.CreateObject("screen").AddComponent<Tennis.Engine.Camera>();
        screen.ClearColor = new Color(0f, 0f, 0f);
        screen.CullingMask = 0;
        var box = world.CreateObject("box");
        box.Position = new Vector3(0, 0, 400);
        box.LocalScale = new Vector3(2, 2, 2);
        var mesh = box.AddComponent<MeshRenderer>();
        mesh.Color = new Color(1f, 0f, 0f);
        mesh.Lit = false;
        // Two cameras filming the box into pictures; the UI shows the first one over the whole window.
        var pictures = new List<RenderTexture>();
        var cameras = new List<Tennis.Engine.Camera>();
        for (int i = 0; i < 2; i++)
        {
            var eye = world.CreateObject("eye" + i);
            eye.Position = new Vector3(0, 0, 395);
            var cam = eye.AddComponent<Tennis.Engine.Camera>();
            cam.ClearColor = new Color(0f, 0f, 1f);
            cam.TargetTexture = new RenderTexture(64, 48);
            pictures.Add(cam.TargetTexture);
            cameras.Add(cam);
        }
        var canvas = UiFactory.Canvas(world, "canvas");
        var shown = UiFactory.Image(canvas.Rect, "picture", Color.White).Stretch();
        shown.Sprite = UiSprite.FromTexture(pictures[0]);
        host.Run(2);
        Assert.Equal(2, host.RenderTextureCount);
        string shot = Path.Combine(Directory.CreateTempSubdirectory("tennis-textures-").FullName, "shot.png");
        host.RequestScreenshot(shot);
        host.Run(1);
        var (r, _, _, _) = PngImage.Load(shot)[160, 120];
        Assert.True(r > 200, "the picture does not show the filmed box");

        // Released while a camera still draws into it and the UI still shows it.
        pictures[0].Release();
        host.Run(3);
        Assert.Equal(1, host.RenderTextureCount);
        host.RequestScreenshot(shot);
        host.Run(1);
        var (r1, g1, b1, _) = PngImage.Load(shot)[160, 120];
        Assert.True(r1 < 20 && g1 < 20 && b1 < 20, $"a released picture still shows: {r1},{g1},{b1}");
        pictures[1].Release();
        cameras[1].TargetTexture = null;
        host.Run(1);
        Assert.Equal(0, host.RenderTextureCount);
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
    }

    public static void The_camera_debug_panel_draws_its_buttons()
    {
        var world = new World();
        // The debug panel is a developer tool: this world runs the developer build, as a developer scene does.
        GameScenes.PrepareBuildSwitches(world, "camera-debug-panel");
        using var host = new WindowHost(world, new WindowOptions { Width = 960, Height = 200, Title = "debug panel" });
        host.Open();
        var cam = world.CreateObject("cam");
        cam.AddComponent<Tennis.Engine.Camera>().ClearColor = new Color(0f, 0f, 0f);
        cam.AddComponent<CameraInfo>();
        host.Run(3);
        var path = Path.Combine(Directory.CreateTempSubdirectory("tennis-panel-").FullName, "panel.png");
        host.RequestScreenshot(path);
        host.Run(1);

        var png = PngImage.Load(path);
        // The "left" and "right" buttons fill 300..900 x 0..50 in the theme's button colour.
        foreach (var x in new[] { 310, 590, 610, 890 })
        {
            var (r, g, b, _) = png[x, 5];
            Assert.True(b > 150 && b > r + 60, $"pixel {x},5 is {r},{g},{b}");
        }
        var (r0, g0, b0, _) = png[450, 150];
        Assert.True(r0 < 20 && g0 < 20 && b0 < 20, $"below the panel {r0},{g0},{b0}");
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
