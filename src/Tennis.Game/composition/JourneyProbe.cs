using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tennis.Engine;
using Tennis.Game.Backend;
using Tennis.Game.Match;
using Tennis.Game.Match.Flow;
using Tennis.Game.Ui;

namespace Tennis.Game.Composition;

/// <summary>
/// What a journey test driving the window reads back: on "state" (or "state N": once N more frames have run)
/// one line "journey-state: {json}" with
/// the frame, the scene, the windows shown (front last), every control a player could click with its
/// caption and screen rectangle (whether a click at its centre lands on it, whether an entrance or slide still
/// moves it), the texts on screen,
/// the match score and the signed-in user's level, experience and characters. "autoplay on|off" hands
/// the user's own characters to their brains in the matches that follow (a journey need not play by hand).
/// "frames-per-draw N" runs N game frames per drawn one (on a fixed step; a stretch the brains play need
/// not be drawn frame by frame) and "paced on|off" paces the drawn frames to the display rate or not.
/// Printed straight to standard output, so it works with the release build's log switched off.
/// </summary>
public sealed class JourneyProbe : Component
{
    public const string Prefix = "journey-state: ";

    private bool _autoplay;
    private long _answerAt = -1;

    /// <summary>Puts a probe into <paramref name="world"/>, kept across scene loads, answering <paramref name="feed"/>'s lines.</summary>
    public static JourneyProbe Attach(World world, InputFeed feed, Action<string> screenshot, Action<int>? framesPerDraw = null, Action<bool>? paced = null)
    {
        var probe = world.CreateObject<JourneyProbe>(nameof(JourneyProbe));
        world.DontDestroyOnLoad(probe.SceneObject);
        // A state asked for later is answered at the start of that frame, where a plain "state" is.
        world.FrameStarting += () =>
        {
            if (probe.IsDestroyed || probe._answerAt < 0 || world.Time.FrameCount < probe._answerAt) return;
            probe._answerAt = -1;
            Console.Out.WriteLine(Prefix + probe.State().ToJsonString());
            Console.Out.Flush();
        };
        feed.Command += line =>
        {
            var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "state" when parts.Length == 1: Console.Out.WriteLine(Prefix + probe.State().ToJsonString()); break;
                case "state" when int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int after) && after >= 1:
                    probe._answerAt = world.Time.FrameCount + after;
                    break;
                case "shot" when parts.Length == 2: screenshot(parts[1]); break;
                case "autoplay": probe._autoplay = parts.Length == 2 && parts[1] == "on"; break;
                case "frames-per-draw" when parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && framesPerDraw != null:
                    framesPerDraw(n);
                    break;
                case "paced" when parts.Length == 2 && parts[1] is "on" or "off" && paced != null: paced(parts[1] == "on"); break;
                case "quit": world.GetService<IHost>()?.Quit(); break;
                default: Console.Out.WriteLine(Prefix + "{\"unknown\":" + JsonSerializer.Serialize(line) + "}"); break;
            }
            Console.Out.Flush();
        };
        return probe;
    }

    protected override void Update()
    {
        if (!_autoplay || MatchManager.Instance is not { } m) return;
        foreach (var c in m.dicPlayers.Values)
            if (c.controlType == enum_controlType.localByPlayer) c.controlType = enum_controlType.ai;
    }

    public JsonObject State()
    {
        var ui = UiSystem.For(World);
        var o = new JsonObject
        {
            ["frame"] = World.Time.FrameCount,
            ["time"] = Math.Round(World.Time.UnscaledTime, 3),
            ["scene"] = World.Scenes.Active?.Name ?? "",
        };
        var windows = new JsonArray();
        var front = UIManager.Instance is { IsDestroyed: false } um ? um.GetLastWnd()?.wndKey : null;
        var controls = new JsonArray();
        var texts = new JsonArray();
        var tweens = TweenRunner.For(World);
        foreach (var root in ui.SortingRoots)
        {
            if (!root.IsRoot) continue;
            foreach (var w in root.SceneObject.GetComponentsInChildren<WndBase>())
                if (w.IsActiveAndEnabled) windows.Add(w.wndKey);
            foreach (var s in root.SceneObject.GetComponentsInChildren<Selectable>())
            {
                if (!s.IsActiveAndEnabled || s is InputField) continue;
                var r = s.Rect.ScreenRect;
                if (r.Width < 1 || r.Height < 1) continue;
                var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // Off the screen nothing can be clicked (a button waiting to slide in is parked there).
                var (sw, sh) = World.ScreenSize;
                bool onScreen = centre.X >= 0 && centre.Y >= 0 && centre.X < sw && centre.Y < sh;
                var hit = onScreen ? ui.Raycast(centre) : null;
                bool lands = hit != null && IsWithin(hit.SceneObject, s.SceneObject);
                controls.Add(new JsonObject
                {
                    ["window"] = s.SceneObject.GetComponentInParent<WndBase>()?.wndKey ?? root.SceneObject.Name,
                    ["name"] = s.SceneObject.Name,
                    ["kind"] = s.GetType().Name,
                    ["text"] = Caption(s.SceneObject),
                    ["x"] = Math.Round(r.X), ["y"] = Math.Round(r.Y), ["w"] = Math.Round(r.Width), ["h"] = Math.Round(r.Height),
                    ["hit"] = lands, ["hitName"] = hit?.SceneObject.Name,
                    ["on"] = s.IsInteractable(),
                    ["moving"] = Moving(tweens, s.SceneObject),
                });
            }
            foreach (var l in root.SceneObject.GetComponentsInChildren<TextGraphic>())
                if (l.IsActiveAndEnabled && l.Tint.A > 0.05f && RichText.Strip(l.Text).Trim() is { Length: > 0 } t) texts.Add(t);
        }
        o["windows"] = windows;
        o["front"] = front ?? "";
        o["controls"] = controls;
        o["texts"] = texts;
        if (MatchManager.Instance is { } m)
            o["match"] = new JsonObject { ["red"] = m.Score.i_redBigScore, ["blue"] = m.Score.i_blueBigScore, ["inPlay"] = m.Bus.isPointInPlay, ["points"] = m.Score.i_redTurnScore + m.Score.i_blueTurnScore, ["settled"] = m.settlementReply != null, ["timeScale"] = World.Time.TimeScale, ["meRed"] = m.scoreManager.currentMatchSettleInfo?.IsMeRedTeam ?? true };
        if (GlobalUserInfo.Instance.userInfo is { } u)
            o["user"] = new JsonObject
            {
                ["id"] = u.UserID.ToString(CultureInfo.InvariantCulture),
                ["level"] = u.Level,
                ["exp"] = u.Exp,
                ["characters"] = u.ListPlayersInfoOnServe.Count,
                ["current"] = u.CurrentChoicePlayerIndex,
            };
        return o;
    }

    /// <summary>Whether the control or a parent of it is being moved, scaled or faded by a tween that ends (an entrance, a slide).</summary>
    private static bool Moving(TweenRunner tweens, SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (tweens.IsMoving(p)) return true;
        return false;
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static string Caption(SceneObject o) =>
        string.Join(" ", o.GetComponentsInChildren<TextGraphic>().Where(l => l.IsActiveAndEnabled).Select(l => RichText.Strip(l.Text).Trim()).Where(t => t.Length > 0));
}
