using System.Numerics;
using Raylib_cs;

namespace Tennis.Engine;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tennis";
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;
}

/// <summary>Runs a world in a Raylib window: polls devices, ticks the world, draws cameras and overlays.</summary>
public sealed class WindowHost : IHost, ICameraCapture, IDisposable
{
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();
    private readonly List<IScreenOverlay> _overlays = new();
    private readonly List<IScreenOverlay> _overlaysNow = new();
    private RaylibAudio? _audio;
    private bool _quit;
    private string? _pendingScreenshot;
    private bool _open;
    private StartupTimeline? _timeline;

    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
        World.SetService<IHost>(this);
        World.SetService(this);
        World.SetService<ICameraCapture>(this);
        World.GetOrAddService(() => new DisplaySettings { TargetFrameRate = Options.TargetFps });
    }

    public World World { get; }
    public WindowOptions Options { get; }
    public bool IsHeadless => false;

    /// <summary>When set before <see cref="Open"/>, every frame's cost is recorded here and frames are not capped to the target rate.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Adds something drawn over the 3D view each frame.</summary>
    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
        _overlays.Sort((a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = Path.GetFullPath(path);

    /// <summary>How much of the library's own log is shown: follows our log level.</summary>
    internal static TraceLogLevel TraceLevel => Log.Level <= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning;

    /// <summary>Why no window opened: the display could not be opened.</summary>
    public const string NoWindowNotice = "no window could be opened: no display (set DISPLAY, or run with --headless)";

    /// <summary>
    /// Creates the native window and its drawing context unless one exists. It touches no world, so the
    /// app may make its world ready on another thread meanwhile; <see cref="Open"/> then takes this window.
    /// False when no window opened: nothing else of the window library may be called then.
    /// </summary>
    public static bool CreateNativeWindow(WindowOptions options)
    {
        if (Raylib.IsWindowReady()) return true;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLevel);
        // The library goes on after a display it could not open and crashes the process in its GL set-up.
        if (!OpenDisplay(out var probe)) return false;
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Closed once the window holds its own connection: a display server ends or resets when its last client goes.
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>
    /// On Linux, opens a connection to the X display the window library would open; false when it does not open.
    /// Elsewhere, or without the X library (the window library then reports it itself), true with no connection.
    /// </summary>
    private static bool OpenDisplay(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return true;
        }
        return display != IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Closes a native window that no host has opened (a run that stops before its first frame).</summary>
    public static void CloseNativeWindow()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    public void Open()
    {
        if (_open) return;
        if (!CreateNativeWindow(Options)) throw new InvalidOperationException(NoWindowNotice);
        ApplyFrameRate();
        _open = true;
        World.Input = _input;
        _audio = new RaylibAudio();
        World.Audio = _audio;
        World.ScreenSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _timeline = World.GetService<StartupTimeline>();
    }

    public void Run(int? maxFrames = null)
    {
        Open();
        _quit = false;
        int n = 0;
        long firstFrameStart = 0;
        while (!_quit && !World.IsShutDown && !Raylib.WindowShouldClose() && (maxFrames == null || n < maxFrames))
        {
            // The first frame advances by one frame time and the second by what the first took: the
            // library's clock would also count the time from the window's creation to the first frame.
            float dt = FixedFrameTime is float step ? step
                : n == 0 ? 1f / AppliedTargetFps
                : n == 1 ? (float)System.Diagnostics.Stopwatch.GetElapsedTime(firstFrameStart).TotalSeconds
                : Raylib.GetFrameTime();
            if (n == 0) firstFrameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame(dt);
            n++;
        }
    }

    /// <summary>Timed key steps fed into the input, by unscaled game time since the window opened.</summary>
    public InputScript? Script { get; set; }

    /// <summary>The frame rate the frames are paced to now: the one the running scene asked for.</summary>
    public int AppliedTargetFps { get; private set; }

    // The scene sets the display's target frame rate; a change is applied before the next frame.
    // Frame statistics measure what a frame costs, so they run uncapped.
    private void ApplyFrameRate()
    {
        int fps = DisplaySettings.Of(World).TargetFrameRate;
        if (fps == AppliedTargetFps && Paced == _appliedPaced) return;
        AppliedTargetFps = fps;
        _appliedPaced = Paced;
        Raylib.SetTargetFPS(Stats != null || !Paced ? 0 : fps);
        Log.Info(Paced ? $"frames paced to {fps} per second" : "frames drawn as fast as the machine draws them");
    }

    /// <summary>
    /// When set, every drawn frame advances the game by exactly this much, however long the frame took:
    /// the game runs on its own clock (slower than real time on a slow machine, never skipping ahead),
    /// so a scripted or checked run plays the same on a busy machine as on a quiet one.
    /// </summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Keys and clicks sent by another process, applied at the start of each frame.</summary>
    public InputFeed? Feed { get; set; }

    /// <summary>
    /// False: frames are drawn as fast as the machine draws them, not paced to the target rate. Meant for a
    /// run on <see cref="FixedFrameTime"/>, where the game's clock does not follow the wall clock anyway.
    /// </summary>
    public bool Paced { get; set; } = true;

    private bool _appliedPaced = true;

    /// <summary>
    /// Game frames run for each drawn one, on <see cref="FixedFrameTime"/> only (1 without it). Every game
    /// frame is the same fixed step with its own input frame, so the game plays exactly as when each is
    /// drawn; only the frames between two drawn ones are not shown. For a checked run that needs only where
    /// a stretch of play ends (a match the brains play), not each picture of it.
    /// </summary>
    public int FramesPerDraw
    {
        get => FixedFrameTime == null ? 1 : _framesPerDraw;
        set => _framesPerDraw = Math.Clamp(value, 1, 64);
    }

    private int _framesPerDraw = 1;

    private void Frame(float dt)
    {
        ApplyFrameRate();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        World.ScreenSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int frames = FramesPerDraw;
        for (int i = 0; i < frames && !_quit && !World.IsShutDown; i++)
        {
            Script?.Apply(World.Time.UnscaledTime + dt, _input);
            Feed?.Apply(_input);
            // The devices are read once per drawn frame (the library polls them when a frame is presented).
            var trace = World.AllocationTrace;
            long a = AllocationTrace.Begin(trace);
            if (i == 0) _input.BeginFrame();
            else _input.BeginFrameWithoutDevices();
            trace?.End("window input", a);
            World.Tick(dt);
            a = AllocationTrace.Begin(trace);
            World.Audio.Update(dt);
            _input.EndFrame();
            trace?.End("window audio and input end", a);
        }
        double tick = FrameStats.Since(start);

        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var (w, h) = World.ScreenSize;
        var drawTrace = World.AllocationTrace;
        long drawn = AllocationTrace.Begin(drawTrace);
        _renderer.DrawWorld(World, w, h);
        drawTrace?.End("draw world", drawn);
        long overlaysStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _overlaysNow.Clear();
        _overlaysNow.AddRange(_overlays);
        foreach (var o in _overlaysNow)
        {
            drawn = AllocationTrace.Begin(drawTrace);
            o.DrawOverlay();
            drawTrace?.End("draw overlay", o, drawn);
        }
        double overlays = FrameStats.Since(overlaysStart);
        double draw = FrameStats.Since(drawStart);
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        double present = FrameStats.Since(presentStart);
        _timeline?.FramePresented();
        // After the first frame is shown, so that the start does not wait for it.
        NativeBinding.StartInBackground();
        double fixedSteps = World.LastFixedStepsSeconds;
        Stats?.Add(Math.Max(0, tick - fixedSteps), fixedSteps, draw, present, GC.GetAllocatedBytesForCurrentThread() - allocated, overlays);

        if (_pendingScreenshot != null)
        {
            // Read back what was just presented (the front buffer after the swap).
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(_pendingScreenshot)!);
            Raylib.ExportImage(image, _pendingScreenshot);
            Raylib.UnloadImage(image);
            Log.Info($"screenshot written to {_pendingScreenshot}");
            _pendingScreenshot = null;
        }
    }

    public void Quit() => _quit = true;

    /// <summary>The render textures held in video memory now (those cameras have drawn into and no owner has released).</summary>
    public int RenderTextureCount => _renderer.TextureCount;

    /// <summary>Renders <paramref name="camera"/> once, off screen, into a picture; null before the window is open.</summary>
    public PixelImage? RenderOnce(Camera camera, int width, int height)
    {
        if (!_open)
        {
            Log.Error("a camera can be captured only once the window is open");
            return null;
        }
        return _renderer.RenderToImage(World, camera, Math.Max(1, width), Math.Max(1, height));
    }

    public void Dispose()
    {
        if (!_open) return;
        World.Shutdown();
        _audio?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}

/// <summary>
/// Copies Raylib's keyboard, mouse and gamepad state into the frame's input state. Raylib reports keys
/// and buttons as held or not once a frame; a key pressed and let go between two frames is found in its
/// queue of pressed keys and kept as a press and a release, so a tap is never lost.
/// </summary>
internal sealed class RaylibInput : InputState
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    private readonly HashSet<Key> _injected = new();
    private readonly HashSet<Key> _pressedSince = new();
    private readonly bool[] _deviceMouse = new bool[3];
    private Vector2 _deviceMousePosition = new(float.NaN, float.NaN);

    public override void InjectKey(Key key, bool down)
    {
        if (down) _injected.Add(key); else _injected.Remove(key);
        QueueKey(key, down);
    }

    public override void BeginFrame()
    {
        _pressedSince.Clear();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            NotePressed(code);
        foreach (var k in AllKeys)
        {
            if (HasPendingKey(k)) continue;
            bool down = Raylib.IsKeyDown((KeyboardKey)(int)k) || _injected.Contains(k);
            if (!down && !GetKey(k) && _pressedSince.Contains(k))
            {
                // Pressed and released since the last frame.
                QueueKey(k, true);
                QueueKey(k, false);
            }
            else if (down != GetKey(k)) QueueKey(k, down);
        }
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Type(ch);
        // The device's pointer counts when it moves; kept moves and clicks stand until it does.
        var pos = Raylib.GetMousePosition();
        if (pos != _deviceMousePosition)
        {
            _deviceMousePosition = pos;
            QueueMouseMove(pos);
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down == _deviceMouse[b]) continue;
            _deviceMouse[b] = down;
            QueueMouse((MouseButton)b, down);
        }
        ScrollWheel(Raylib.GetMouseWheelMove());
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            SetGamepadConnected(pad, connected);
            if (!connected) continue;
            foreach (var b in AllButtons)
            {
                if (Raylib.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)(int)b)) PressGamepad(pad, b);
                else ReleaseGamepad(pad, b);
            }
            for (int a = 0; a < 6; a++)
                SetGamepadAxis(pad, (GamepadAxis)a, Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a));
        }
        base.BeginFrame();
    }

    /// <summary>Keeps a key the device's queue reports pressed since the last frame; codes of no <see cref="Key"/> are left out.</summary>
    internal void NotePressed(int code)
    {
        if (KeyCodes.IsKey(code)) _pressedSince.Add((Key)code);
    }

    /// <summary>Whether the device's queue reported the key pressed since the last frame.</summary>
    internal bool WasPressed(Key key) => _pressedSince.Contains(key);

    /// <summary>A frame that reads no device: only what was queued (fed) since the last one.</summary>
    public void BeginFrameWithoutDevices() => base.BeginFrame();
}
