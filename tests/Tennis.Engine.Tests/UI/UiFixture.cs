/*
 * Runs a world without a window and turns mouse and keyboard actions into frames. Input set on the
 * host is seen by the UI only when a frame runs, so each action changes the input and then steps:
 * a move, press or release takes one frame, a click two, and a drag one for each step plus the
 * press and release. Points passed to the mouse methods are screen pixels with y down; Screen
 * converts from canvas points.
 */
using System.Numerics;
using Tennis.Engine;

namespace Tennis.Engine.Tests.UI;

/// <summary>A headless world with one canvas and a mouse driven by hand.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        // Host comes first because World and Input read through it.
        Host = new HeadlessHost(new World(), 1f / 60f);
        World.ScreenSize = (width, height);
        Ui = UiSystem.For(World);
        Canvas = UiFactory.Canvas(World, "Canvas");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.Rect;
    public InputState Input => Host.Input;

    /// <summary>Canvas point (y up, origin lower left) to screen pixels, for a 1:1 canvas.</summary>
    public Vector2 Screen(float x, float y) => new(x, World.ScreenSize.Height - y);

    public void Step(int frames = 1) => Host.Step(frames);

    public void MoveTo(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Step();
    }

    public void Down(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Input.PressMouse(MouseButton.Left);
        Step();
    }

    public void Up(Vector2 screen)
    {
        // Moved before the release and in the same frame, so the release counts at the new point.
        Input.SetMousePosition(screen);
        Input.ReleaseMouse(MouseButton.Left);
        Step();
    }

    public void Click(Vector2 screen)
    {
        Down(screen);
        Up(screen);
    }

    /// <summary>Presses at one point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Down(from);
        // Starts at 1 so that the first move already leaves the start point, and the last lands on
        // the target.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up(to);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Key(Key key, params Key[] held)
    {
        foreach (var h in held) Input.PressKey(h);
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        foreach (var h in held) Input.ReleaseKey(h);
        Step();
    }
}
