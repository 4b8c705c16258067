using System.Numerics;
using Tennis.Engine;
using Tennis.Smoke.Tests;
using Color = Tennis.Engine.Color;

namespace Tennis.Smoke.Probe;

/// <summary>
/// Runs one check, named by the first argument, in a process of its own: a window check on the display in
/// DISPLAY, every native call of it made on this process's main thread; or a check of the process's own output. Prints <see cref="Passed"/> and the check's name and exits 0
/// when it holds; prints the failure and exits 1 when not (2: no such check).
/// </summary>
public static class Program
{
    public const string Passed = "check passed: ";
    public const string DoublesMatchAllocations = "doubles-match-allocations";

    public static readonly IReadOnlyDictionary<string, Action> Checks = new Dictionary<string, Action>
    {
        ["camera-capture"] = WindowChecks.A_camera_is_captured_into_a_picture_and_a_png,
        ["released-render-texture"] = WindowChecks.A_released_render_texture_is_freed_before_the_next_frame_and_shows_nothing_after,
        ["moving-shapes"] = WindowChecks.What_moves_shows_as_a_camera_drawing_every_shape_whole_shows_it,
        ["late-camera-allocations"] = WindowChecks.A_camera_switched_on_late_and_more_shapes_settling_allocate_nothing,
        ["camera-debug-panel"] = WindowChecks.The_camera_debug_panel_draws_its_buttons,
        [DoublesMatchAllocations] = MatchAllocationCheck.A_doubles_match_allocates_nothing_a_frame_after_its_first_frames,
        [OutputChecks.QuietNativeOutputCheck] = OutputChecks.Hiding_native_chatter_loses_no_line_of_the_runs_own,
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

        world.Destroy(camObject);
        world.Destroy(box);
        host.Run(1);
        A_settled_camera_draws_the_still_scene_from_its_picture_as_a_fresh_camera_draws_it(world, host);
    }

    // A camera that has kept its view draws its still shapes and lines from a picture of them; what it
    // shows must be what a camera never drawn before (drawing every shape itself) shows from there. Run in
    // the capture check's window.
    private static void A_settled_camera_draws_the_still_scene_from_its_picture_as_a_fresh_camera_draws_it(World world, WindowHost host)
    {
        var camObject = world.CreateObject("cam");
        camObject.Position = new Vector3(0, 1.5f, -6);
        camObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        var cam = camObject.AddComponent<Tennis.Engine.Camera>();
        cam.ClearColor = new Color(0.3f, 0.3f, 0.3f);
        MeshRenderer Box(string name, Vector3 at, Vector3 size, Color color, bool lit = true)
        {
            var o = world.CreateObject(name);
            o.Position = at;
            o.LocalScale = size;
            var m = o.AddComponent<MeshRenderer>();
            m.Color = color;
            m.Lit = lit;
            return m;
        }
        Box("ground", new Vector3(0, -0.5f, 4), new Vector3(10, 1, 12), new Color(0.2f, 0.6f, 0.3f));
        Box("wall", new Vector3(0.6f, 1, 1), new Vector3(1.5f, 2, 0.3f), new Color(0.9f, 0.9f, 0.9f), lit: false);
        Box("glass", new Vector3(-1.2f, 1, -1), new Vector3(1.4f, 1.6f, 0.1f), new Color(1f, 0.2f, 0.2f, 0.5f));
        // What moves stands partly behind the wall and the glass, partly in front of the wall, and sinks into the ground.
        var mover = Box("mover", new Vector3(-0.2f, 0.6f, 1), new Vector3(1.6f, 1.6f, 1.6f), new Color(0.2f, 0.3f, 1f));
        mover.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // And one far off, near the far end of the depth range, against the background.
        var far = Box("far", camObject.Position + camObject.Forward * 300f + camObject.Up * 60f, new Vector3(120, 60, 1), new Color(0.9f, 0.1f, 0.9f), lit: false);
        // Still lines: one across the moving box's front, one behind the glass (hidden by it), one in front of it.
        void Line(string name, Vector3 from, Vector3 to, Color color)
        {
            var line = world.CreateObject(name).AddComponent<LineRenderer>();
            line.Color = color;
            line.Points.Add(from);
            line.Points.Add(to);
        }
        Line("across", new Vector3(-1.5f, 0.7f, -0.2f), new Vector3(1.5f, 0.9f, -0.2f), new Color(1f, 1f, 0f));
        Line("behind glass", new Vector3(-2f, 1.2f, -0.9f), new Vector3(-0.4f, 1.3f, -0.9f), new Color(0f, 1f, 0f));
        Line("before glass", new Vector3(-2f, 0.8f, -1.1f), new Vector3(-0.4f, 0.7f, -1.1f), new Color(0f, 1f, 1f));
        // Long enough for the still boxes and lines to settle and the camera to draw them from its picture.
        for (int i = 0; i < 90; i++)
        {
            mover.Color = i % 2 == 0 ? new Color(0.2f, 0.3f, 1f) : new Color(0.25f, 0.3f, 1f);
            far.Color = i % 2 == 0 ? new Color(0.9f, 0.1f, 0.9f) : new Color(0.9f, 0.15f, 0.9f);
            host.Run(1);
        }
        var screen = NextScreen(host);

        // A camera never drawn before draws every shape itself; the settled one also draws into a texture.
        var freshCam = SwitchedOffBeside(world, cam, "fresh");
        var direct = host.RenderOnce(freshCam, 320, 240)!;
        var settled = host.RenderOnce(cam, 320, 240)!;

        int moverPixels = 0, farPixels = 0;
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++)
            {
                int i = (y * 320 + x) * 4;
                var (r, g, b, _) = screen[x, y];
                for (int k = 0; k < 3; k++)
                {
                    int want = direct.Rgba[i + k];
                    Assert.True(Math.Abs(new[] { r, g, b }[k] - want) <= 1, $"screen pixel {x},{y} is {r},{g},{b}, drawn directly {direct.Rgba[i]},{direct.Rgba[i + 1]},{direct.Rgba[i + 2]}");
                    Assert.True(Math.Abs(settled.Rgba[i + k] - want) <= 1, $"captured pixel {x},{y} channel {k} is {settled.Rgba[i + k]}, drawn directly {want}");
                }
                if (b > r + 60 && b > g + 60) moverPixels++;
                if (r > 200 && b > 200 && g < 60) farPixels++;
            }
        Assert.True(moverPixels > 500, $"the moving box shows in {moverPixels} pixels");
        Assert.True(farPixels > 500, $"the far box shows in {farPixels} pixels");
    }

    // The next frame as presented on the screen.
    private static PngImage NextScreen(WindowHost host)
    {
        var dir = Directory.CreateTempSubdirectory("tennis-screen-").FullName;
        var path = Path.Combine(dir, "screen.png");
        host.RequestScreenshot(path);
        host.Run(1);
        var screen = PngImage.Load(path);
        Directory.Delete(dir, recursive: true);
        return screen;
    }

    // A camera where another stands, looking the same way with the same clear colour, switched off (drawn only when asked).
    private static Tennis.Engine.Camera SwitchedOffBeside(World world, Tennis.Engine.Camera other, string name)
    {
        var o = world.CreateObject(name);
        o.Position = other.SceneObject.Position;
        o.Rotation = other.SceneObject.Rotation;
        var cam = o.AddComponent<Tennis.Engine.Camera>();
        cam.ClearColor = other.ClearColor;
        cam.Enabled = false;
        return cam;
    }


    // A camera draws what moves cut down to the triangles that can colour one of its pixels; a camera that
    // leaves out a layer nobody uses draws every shape whole. Both must show the same, on the screen and
    // into pictures of other sizes: parts far smaller than a pixel, parts of a few pixels, mirrored ones,
    // unlit and translucent ones, one reaching past the near plane and one partly off the screen.
    public static void What_moves_shows_as_a_camera_drawing_every_shape_whole_shows_it()
    {
        var world = new World();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Title = "moving" });
        host.Open();
        var camObject = world.CreateObject("cam");
        camObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f);
        var cam = camObject.AddComponent<Tennis.Engine.Camera>();
        cam.ClearColor = new Color(0.3f, 0.3f, 0.35f);
        var random = new Random(5);
        var shapes = new[] { PrimitiveShape.Sphere, PrimitiveShape.Box, PrimitiveShape.Cylinder, PrimitiveShape.Capsule };
        var movers = new List<(SceneObject Object, Vector3 At)>();
        MeshRenderer Shape(PrimitiveShape shape, Vector3 at, Vector3 scale, Color color, bool lit = true)
        {
            var o = world.CreateObject("shape" + movers.Count);
            o.Position = at;
            o.LocalScale = scale;
            o.Rotation = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 1f));
            var m = o.AddComponent<MeshRenderer>();
            m.Shape = shape;
            m.Color = color;
            m.Lit = lit;
            movers.Add((o, at));
            return m;
        }
        for (int i = 0; i < 400; i++)
        {
            float distance = 3f + (float)random.NextDouble() * 30f;
            var at = new Vector3(((float)random.NextDouble() - 0.5f) * distance * 1.2f, ((float)random.NextDouble() - 0.6f) * distance * 0.8f, distance);
            float size = i % 2 == 0 ? 0.005f + (float)random.NextDouble() * 0.04f : 0.05f + (float)random.NextDouble() * 0.4f;
            var scale = new Vector3(size * (0.4f + (float)random.NextDouble()), size, size * (0.4f + (float)random.NextDouble())) * (i % 9 == 0 ? -1f : 1f);
            var color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
            Shape(shapes[i % shapes.Length], at, scale, color, lit: i % 5 != 0);
        }
        // Translucent ones apart from each other (their order would change the blend where they overlap).
        for (int i = 0; i < 5; i++) Shape(PrimitiveShape.Sphere, new Vector3(-2f + i, -0.8f, 6f), new Vector3(0.5f), new Color(1f, 0.8f, 0.2f, 0.5f));
        Shape(PrimitiveShape.Box, new Vector3(0.3f, -0.6f, 0.5f), new Vector3(0.6f, 0.4f, 1.5f), new Color(0.9f, 0.4f, 0.3f));
        Shape(PrimitiveShape.Box, new Vector3(9f, 0f, 10f), new Vector3(4f, 2f, 2f), new Color(0.3f, 0.9f, 0.4f));
        // Everything moves each frame, so it is all drawn as what moves.
        for (int frame = 0; frame < 5; frame++)
        {
            foreach (var (o, at) in movers) o.Position = at + new Vector3(0.001f * frame, 0f, 0f);
            host.Run(1);
        }
        var screen = NextScreen(host);

        var wholeCam = SwitchedOffBeside(world, cam, "whole");
        wholeCam.CullingMask = ~(1 << 31);
        var drawnWhole = host.RenderOnce(wholeCam, 320, 240)!;
        // The clear colour in bytes (0.3, 0.3 and 0.35 of 255, rounded).
        int shown = 0;
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 320; x++)
            {
                var (r, g, b, _) = screen[x, y];
                int i = (y * 320 + x) * 4;
                // The screen and a picture round a colour apart by up to one level; a shape left out differs by more.
                Assert.True(Math.Abs(r - drawnWhole.Rgba[i]) <= 1 && Math.Abs(g - drawnWhole.Rgba[i + 1]) <= 1 && Math.Abs(b - drawnWhole.Rgba[i + 2]) <= 1,
                    $"screen pixel {x},{y} is {r},{g},{b}, drawn whole {drawnWhole.Rgba[i]},{drawnWhole.Rgba[i + 1]},{drawnWhole.Rgba[i + 2]}");
                if (Math.Abs(r - 77) + Math.Abs(g - 77) + Math.Abs(b - 89) > 3) shown++;
            }
        Assert.True(shown > 3000, $"the shapes show in {shown} pixels");
        foreach (var (w, h) in new[] { (320, 240), (211, 157), (640, 360) })
        {
            var cut = host.RenderOnce(cam, w, h)!;
            var all = host.RenderOnce(wholeCam, w, h)!;
            int differ = 0;
            for (int i = 0; i < cut.Rgba.Length; i++)
                if (cut.Rgba[i] != all.Rgba[i]) differ++;
            Assert.True(differ == 0, $"{differ} channel values of a {w}x{h} picture differ from the shapes drawn whole");
        }
    }

    // A camera switched on well after the scene loaded (as the rest break's drink cameras are) draws into a
    // picture larger than the screen, and more shapes settle at once than ever stood still before: the frames
    // make its view, its texture, its cut and its still picture, and take the shapes in, without allocating.
    public static void A_camera_switched_on_late_and_more_shapes_settling_allocate_nothing()
    {
        var world = new World();
        using var host = new WindowHost(world, new WindowOptions { Width = 320, Height = 240, Title = "late camera" }) { Paced = false };
        host.Open();
        var eye = world.CreateObject("eye");
        eye.Position = new Vector3(0, 6, -14);
        eye.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        eye.AddComponent<Tennis.Engine.Camera>().ClearColor = new Color(0.2f, 0.2f, 0.25f);
        var lateEye = world.CreateObject("late eye");
        lateEye.Position = new Vector3(4, 3, -10);
        lateEye.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f);
        var late = lateEye.AddComponent<Tennis.Engine.Camera>();
        late.ClearColor = new Color(0f, 0f, 0.3f);
        late.Enabled = false;
        var picture = new RenderTexture(640, 480);
        // A field of boxes and lines; every other box keeps moving until the measured frames.
        var wanderers = new List<(SceneObject Object, Vector3 At)>();
        for (int i = 0; i < 400; i++)
        {
            var o = world.CreateObject("box" + i);
            var at = new Vector3(i % 20 - 10f, 0.3f * (i % 3), i / 20 * 1.2f);
            o.Position = at;
            o.LocalScale = new Vector3(0.6f, 0.6f + 0.1f * (i % 4), 0.6f);
            var m = o.AddComponent<MeshRenderer>();
            m.Shape = i % 7 == 0 ? PrimitiveShape.Sphere : PrimitiveShape.Box;
            m.Color = new Color(0.2f + 0.002f * i, 0.5f, 0.9f - 0.002f * i, i % 11 == 0 ? 0.5f : 1f);
            if (i % 2 == 0) wanderers.Add((o, at));
        }
        for (int i = 0; i < 10; i++)
        {
            var line = world.CreateObject("line" + i).AddComponent<LineRenderer>();
            line.Color = new Color(1f, 1f, 1f);
            line.Points.Add(new Vector3(-10f, 0.01f, 2.4f * i));
            line.Points.Add(new Vector3(10f, 0.01f, 2.4f * i));
        }
        // Loading: what stands still settles and the screen's camera draws it from its picture.
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var (o, at) in wanderers) o.Position = at + new Vector3(0f, 0.002f * (frame % 2), 0f);
            host.Run(1);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // The wanderers stop and settle; the late camera comes on and settles.
        late.TargetTexture = picture;
        late.Enabled = true;
        long bytes = 0;
        int paused = 0;
        var frames = new System.Text.StringBuilder();
        for (int frame = 0; frame < 150; frame++)
        {
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(1);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // A collector pause moves this thread's byte counter though nothing was allocated.
            if (GC.GetTotalPauseDuration() != pause)
            {
                paused++;
                continue;
            }
            bytes += made;
            if (made != 0) frames.Append($" frame {frame}: {made} B;");
        }
        Assert.True(host.RenderTextureCount == 1, $"{host.RenderTextureCount} render textures");
        Assert.True(paused < 10, $"{paused} frames held a collector pause");
        Assert.True(bytes == 0, $"{bytes} B allocated after the late camera came on ({paused} frames with a collector pause left out):{frames}");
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

/// <summary>
/// The process's error output while native chatter is kept out of sight (the sound device's start): the lines
/// the run writes itself, from any thread, still come through. Run in a fresh process, where nothing has
/// written to the error output yet.
/// </summary>
public static class OutputChecks
{
    public const string QuietNativeOutputCheck = "quiet-native-output";
    public const string Meanwhile = "written meanwhile by another thread";
    public const string After = "written after";
    public const string Chatter = "native chatter";

    public static void Hiding_native_chatter_loses_no_line_of_the_runs_own()
    {
        QuietNativeOutput.Run(() =>
        {
            // Another thread (the backend's logging, as it starts) uses the error output for the first time.
            var other = new Thread(() => Console.Error.WriteLine(Meanwhile));
            other.Start();
            other.Join();
            // What a native library writes goes to the descriptor itself.
            using var descriptor = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(2, ownsHandle: false), FileAccess.Write, 1);
            descriptor.Write(System.Text.Encoding.UTF8.GetBytes(Chatter + "\n"));
        });
        Console.Error.WriteLine(After);
    }
}
