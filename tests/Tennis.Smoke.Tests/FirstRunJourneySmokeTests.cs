using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Protobuf;

namespace Tennis.Smoke.Tests;

/// <summary>
/// A new player's first run, played through the window's own input in the release build from a fresh
/// data folder: consent, guest, the first tutorial match to its end, the first character, the main menu
/// with every button and group opened and left (back button and Escape), an exhibition match and an
/// online quick match with the robot. The app is driven over its input feed (clicks at the buttons'
/// rectangles, key taps) and waited on through the state it prints; a screenshot is written per step.
/// </summary>
[Collection("online windows")]
public class FirstRunJourneySmokeTests
{
    // Hang guards only: a wait ends on its condition, counted in the app's frames.
    private const int StepFrames = 3000;
    private const int MatchFrames = 60000;

    [Fact]
    public void A_new_player_goes_from_consent_through_the_first_tutorial_to_the_menu_and_plays_offline_and_online()
    {
        Assert.True(SmokeRunner.HasDisplay, "no display: run the tests under xvfb-run (tools/test.sh does)");
        using var app = JourneyApp.Start();
        var exp = new ExpectedProgress();

        // Consent and guest sign-in.
        app.WaitFor(s => app.WindowOpen(s, "UINoticeBox") && app.Settled(s, "UINoticeBox"), StepFrames, "the consent box");
        app.Shot("01-sign-in-consent");
        app.Click("Agree");
        app.WaitFor(s => !app.WindowOpen(s, "UINoticeBox"), StepFrames, "the consent box closes");
        app.Shot("02-sign-in");
        app.Click("Play as Guest");

        // The first tutorial match: its first hint, then its side handed to its brain.
        var hint = app.WaitFor(s => app.Control(s, "CONTINUE") != null, StepFrames, "the tutorial's first hint");
        Assert.Contains(JourneyApp.Texts(hint), t => t.Contains("serve", StringComparison.OrdinalIgnoreCase));
        app.Shot("03-tutorial-hint", "UImatch");
        var end = app.PlayMatchToEnd("tutorial");
        app.Shot("04-tutorial-match-end", "UI_MatchEndOnline");
        exp.Add(end, "tutorial");
        app.Click("CLOSE", inWindow: "UI_MatchEndOnline");
        app.Click(null, name: "ButtonQuit");

        // The first character, then the menu.
        app.WaitFor(s => app.WindowOpen(s, "UI_ChoiceFirstPlayer"), StepFrames, "the first-character choice");
        app.Shot("05-first-character");
        app.Click("START");
        var menu = app.WaitForMenu();
        Assert.Equal(1, (int)menu["user"]!["characters"]!);
        exp.Check(menu, "after the tutorial");
        app.Shot("06-main-menu");

        // Every button of the menu and its groups opens its window; its back button and Escape return.
        int shot = 7;
        foreach (var (path, window) in MenuScreens)
        {
            foreach (bool escape in new[] { false, true })
            {
                app.Mark($"open {window} ({(escape ? "Escape" : "button")} back)");
                foreach (var step in path) app.Click(step, inWindow: "UIMenu");
                var opened = app.WaitFor(s => app.Front(s).Contains(window, StringComparison.Ordinal) && app.Settled(s, window), StepFrames, string.Join(" > ", path) + " opens " + window);
                Assert.True(app.ClickableIn(opened, window) > 0, window + " offers nothing to click");
                if (!escape)
                {
                    // Not every entrance is a tween the app reports (the tutorials' cards come in after a timer, by a routine).
                    app.Frames(40);
                    app.Shot($"{shot++:00}-{string.Join("-", path).Replace(' ', '_')}");
                }
                app.Back(window, escape);
                app.WaitForMenu();
            }
        }

        // An exhibition match to its match-end window and back.
        app.Click("OFFLINE", inWindow: "UIMenu");
        app.Click("EXHIBITION", inWindow: "UIMenu");
        app.Click("SINGLES", inWindow: "UIMenu");
        app.Click("START", inWindow: "UI_ChoicePlayer");
        end = app.PlayMatchToEnd("exhibition");
        app.Shot($"{shot++:00}-exhibition-match-end", "UI_MatchEndOnline");
        exp.Add(end, "exhibition");
        app.LeaveMatchEnd();
        app.WaitFor(s => app.WindowOpen(s, "UI_ChoicePlayer"), StepFrames, "the exhibition set-up again");
        app.Click("BACK", inWindow: "UI_ChoicePlayer");
        exp.Check(app.WaitForMenu(), "after the exhibition");

        // An online quick match against the robot.
        app.Click("ONLINE", inWindow: "UIMenu");
        app.Click("QUICK MATCH", inWindow: "UIMenu");
        app.WaitFor(s => app.WindowOpen(s, "UI_OnlineQuick") && app.Settled(s, "UI_OnlineQuick"), StepFrames, "the quick-match lobby");
        app.Shot($"{shot++:00}-online-lobby");
        app.Click(JourneyApp.LobbyStart, inWindow: "UI_OnlineQuick");
        end = app.PlayMatchToEnd("online");
        app.Shot($"{shot++:00}-online-match-end", "UI_MatchEndOnline");
        exp.Add(end, "online");
        app.LeaveMatchEnd();
        // Settled first: while the lobby comes in it takes no clicks, and the menu behind it would look intact.
        app.WaitFor(s => app.WindowOpen(s, "UI_OnlineQuick") && app.Settled(s, "UI_OnlineQuick"), StepFrames, "the lobby again");
        app.Back("UI_OnlineQuick", escape: true);
        var last = app.WaitForMenu();
        exp.Check(last, "after the online match");
        app.Shot($"{shot++:00}-main-menu-at-the-end");
        app.Mark("quit");
        app.Quit();

        // What the backend keeps: the character row, the level and experience, no refused result.
        Assert.DoesNotContain(app.Output, l => l.Contains("settlement refused", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Output, l => l.Contains("implausible", StringComparison.Ordinal));
        var (characters, level, experience) = app.Backend();
        Assert.Equal(1, characters);
        Assert.Equal((exp.Level, exp.Exp), (level, experience));
    }

    /// <summary>Each screen of the menu: the buttons pressed to reach it and the window that opens.</summary>
    private static readonly (string[] Path, string Window)[] MenuScreens =
    [
        (["CHARACTERS"], "UI_UnlockCharacter"),
        (["My Character"], "UI_UnlockCharacterInfo"),
        (["OFFLINE", "EXHIBITION", "SINGLES"], "UI_ChoicePlayer"),
        (["OFFLINE", "EXHIBITION", "DOUBLES"], "UI_ChoicePlayer"),
        (["OFFLINE", "CAREER"], "UICareer"),
        (["OFFLINE", "CUP"], "UI_cup"),
        (["OFFLINE", "PRACTICE"], "UIPractice"),
        (["ONLINE", "QUICK MATCH"], "UI_OnlineQuick"),
        (["ONLINE", "FRIEND MATCH"], "UI_OnlineFriend"),
        (["TUTORIALS"], "UI_TutorialsChoice"),
        (["SETTINGS"], "UISettings"),
        (["Lucky Spin"], "UILuckySpin"),
        (["Daily Tasks"], "UI_DailyTask"),
        (["Friends"], "UI_FriendsManager"),
        (["#Head"], "UIMyProfileModify"),
    ];

    /// <summary>Experience the backend gives: a win 30, a loss 10; level n needs 10 n.</summary>
    private sealed class ExpectedProgress
    {
        public int Level { get; private set; } = 1;
        public int Exp { get; private set; }

        public void Add(JsonNode end, string what)
        {
            var m = end["match"]!;
            bool meRed = (bool)m["meRed"]!;
            int red = (int)m["red"]!, blue = (int)m["blue"]!;
            Assert.True((bool)m["settled"]!, what + ": not settled");
            bool win = meRed ? red > blue : blue > red;
            int total = Exp + (win ? 30 : 10);
            while (total >= Level * 10) { total -= Level * 10; Level++; }
            Exp = total;
        }

        public void Check(JsonNode state, string when)
        {
            var u = state["user"]!;
            Assert.True(((int)u["level"]!, (int)u["exp"]!) == (Level, Exp), $"{when}: level {u["level"]} exp {u["exp"]}, expected {Level} {Exp}");
            // What the menu shows: the level and "exp/level x 10".
            Assert.Contains(JourneyApp.Texts(state), t => t == $"{Exp}/{Level * 10}");
        }
    }
}

/// <summary>The app in a window, driven line by line over its input feed.</summary>
internal sealed class JourneyApp : IDisposable
{
    public const string LobbyStart = "CONTINUE";
    private static readonly string[] ErrorTexts = ["Something went wrong", "could not be found", "cannot start", "error", "Error"];
    private static readonly string[] DebugTexts = ["timescale", "realTime", "Score test", "End test", "Session Test", "Animation Test", "TEST ROBOT", "TEST FEES"];

    private readonly Process _p;
    private readonly SmokeRunner.OwnDisplay _display;
    private readonly BlockingCollection<string> _states = new();
    private readonly ConcurrentQueue<string> _output = new();
    private readonly string _shots;
    private long _loggedFrame = -1000;

    private JourneyApp(Process p, SmokeRunner.OwnDisplay display, string dataDir)
    {
        _p = p;
        _display = display;
        DataDir = dataDir;
        _shots = Path.Combine(AppContext.BaseDirectory, "journey-shots");
        Directory.CreateDirectory(_shots);
        foreach (var old in Directory.GetFiles(_shots)) File.Delete(old);
        new Thread(Read) { IsBackground = true }.Start();
    }

    public string DataDir { get; }

    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Notes a step with the wall time and the app's frame in the shots folder's steps.log (where a run spends its time).</summary>
    public void Mark(string step)
    {
        var s = State();
        File.AppendAllText(Path.Combine(_shots, "steps.log"),
            FormattableString.Invariant($"{_clock.Elapsed.TotalSeconds,7:0.0} s  frame {(long)s["frame"]!,6}  game {(double)s["time"]!,7:0.0} s  {step}\n"));
    }

    public IReadOnlyCollection<string> Output => _output.ToArray();

    public static JourneyApp Start()
    {
        Assert.True(SmokeRunner.HasDisplay, SmokeRunner.NoDisplay);
        var dataDir = Directory.CreateTempSubdirectory("tennis-journey-").FullName;
        // The journey's window on a display of its own, as every smoke run has.
        var display = SmokeRunner.OwnDisplay.Start();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The game's own clock (a fixed step a frame), its frames drawn as fast as the machine draws them.
        foreach (var a in new[] { SmokeRunner.AppDll, "--input-feed", "--fixed-step", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { };
        p.BeginErrorReadLine();
        var app = new JourneyApp(p, display, dataDir);
        app.Send("paced off");
        app.Send("frames-per-draw " + FramesPerDraw);
        return app;
    }

    private void Read()
    {
        while (_p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("journey-state: ", StringComparison.Ordinal)) _states.Add(line["journey-state: ".Length..]);
            else _output.Enqueue(line);
        }
        _states.CompleteAdding();
    }

    private void Send(string line)
    {
        _p.StandardInput.WriteLine(line);
        _p.StandardInput.Flush();
    }

    /// <summary>The app's state now (one frame later than asked).</summary>
    public JsonNode State() => State("state");

    /// <summary>The app's state once <paramref name="frames"/> more frames have run (asked once, answered then).</summary>
    public JsonNode StateAfter(int frames) => State("state " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private JsonNode State(string ask)
    {
        Send(ask);
        // A guard against a hung app only; a slow machine answers later, and that is fine.
        if (!_states.TryTake(out var json, TimeSpan.FromMinutes(10)))
            throw new TimeoutException("the app stopped answering; its output:\n" + string.Join("\n", Output.TakeLast(40)));
        var s = JsonNode.Parse(json)!;
        // The last states, for a look at where a run stands or stopped.
        if ((long)s["frame"]! - _loggedFrame >= 30)
        {
            _loggedFrame = (long)s["frame"]!;
            File.AppendAllText(Path.Combine(_shots, "states.log"), json + "\n");
        }
        CheckScreen(s);
        return s;
    }

    /// <summary>What a player must never see on the way: an error box, a test button or a debug label.</summary>
    private static void CheckScreen(JsonNode s)
    {
        foreach (var t in Texts(s))
        {
            Assert.False(ErrorTexts.Any(e => t.Contains(e, StringComparison.Ordinal)), "on screen: " + t);
            Assert.False(DebugTexts.Any(e => t.Contains(e, StringComparison.OrdinalIgnoreCase)), "debug text on screen: " + t);
        }
    }

    public static IEnumerable<string> Texts(JsonNode s) => s["texts"]!.AsArray().Select(t => (string)t!);

    public string Front(JsonNode s) => (string?)s["front"] ?? "";

    public bool WindowOpen(JsonNode s, string key) => s["windows"]!.AsArray().Any(w => ((string)w!).Contains(key, StringComparison.Ordinal));

    public int ClickableIn(JsonNode s, string window) =>
        s["controls"]!.AsArray().Count(c => ((string)c!["window"]!).Contains(window, StringComparison.Ordinal) && (bool)c["hit"]! && (bool)c["on"]!);

    /// <summary>A control a click at its centre would reach, by caption (or "#Name" for an object name).</summary>
    public JsonNode? Control(JsonNode s, string? text, string? name = null, string? inWindow = null)
    {
        if (text != null && text.StartsWith('#')) (name, text) = (text[1..], null);
        return s["controls"]!.AsArray().FirstOrDefault(c =>
            (bool)c!["hit"]! && (bool)c["on"]!
            && (text == null || string.Equals(((string)c["text"]!).Trim(), text, StringComparison.OrdinalIgnoreCase) || ((string)c["text"]!).Contains(text, StringComparison.OrdinalIgnoreCase))
            && (name == null || (string)c["name"]! == name)
            && (inWindow == null || ((string)c["window"]!).Contains(inWindow, StringComparison.Ordinal)));
    }

    private string? _steadyKey;
    private long _steadySince;

    /// <summary>
    /// True once the control has kept its rectangle for a few frames (its window's pop-in or slide is
    /// over), tracked across successive states; false while there is no such control.
    /// </summary>
    public bool Steady(JsonNode s, JsonNode? control)
    {
        if (control == null) { _steadyKey = null; return false; }
        string key = $"{control["window"]}|{control["name"]}|{control["x"]},{control["y"]},{control["w"]},{control["h"]}";
        long frame = (long)s["frame"]!;
        if (key != _steadyKey) { _steadyKey = key; _steadySince = frame; return false; }
        return frame - _steadySince >= 6;
    }

    /// <summary>The first control of a window a click would reach, steady.</summary>
    public bool Settled(JsonNode s, string window) =>
        Steady(s, s["controls"]!.AsArray().FirstOrDefault(c => ((string)c!["window"]!).Contains(window, StringComparison.Ordinal) && (bool)c["hit"]! && (bool)c["on"]!))
        && !Moving(s, window).Any();

    /// <summary>The front window settled.</summary>
    public bool Settled(JsonNode s) => Settled(s, Front(s).Split('/')[^1].Split('.')[0]);

    public JsonNode WaitFor(Func<JsonNode, bool> condition, int frames, string what)
    {
        var s = State();
        long start = (long)s["frame"]!;
        while (!condition(s))
        {
            if ((long)s["frame"]! - start > frames)
                Assert.Fail($"{what}: not within {frames} frames; front {Front(s)}, windows {s["windows"]!.ToJsonString()}, texts {s["texts"]!.ToJsonString()}");
            s = State();
        }
        return s;
    }

    /// <summary>Whether the condition comes true within <paramref name="frames"/> frames.</summary>
    public bool Within(Func<JsonNode, bool> condition, int frames)
    {
        var s = State();
        long start = (long)s["frame"]!;
        while (!condition(s))
        {
            if ((long)s["frame"]! - start > frames) return false;
            s = State();
        }
        return true;
    }

    public void Frames(int n) => StateAfter(n);

    /// <summary>Clicks a control at the centre of its rectangle once it has stopped moving.</summary>
    public void Click(string? text, string? name = null, string? inWindow = null)
    {
        // Not while an entrance or slide moves it, its delay included (it stands still before it starts).
        var s = WaitFor(s => Steady(s, Control(s, text, name, inWindow)) && Control(s, text, name, inWindow) is { } c && !(bool)c["moving"]!, StepFrames, $"the control '{text ?? name}'");
        var c = Control(s, text, name, inWindow)!;
        double x = (double)c["x"]! + (double)c["w"]! / 2, y = (double)c["y"]! + (double)c["h"]! / 2;
        Send(FormattableString.Invariant($"click {x:0.#} {y:0.#}"));
        Frames(2);
    }

    public void Key(string key)
    {
        Send("key tap " + key);
        Frames(2);
    }

    /// <summary>The controls being moved by an entrance, pop or slide (of <paramref name="window"/>, or of every window).</summary>
    private static IEnumerable<JsonNode> Moving(JsonNode s, string? window) => s["controls"]!.AsArray()
        .Where(c => (bool)c!["moving"]! && (window == null || ((string)c["window"]!).Contains(window, StringComparison.Ordinal)))!;

    /// <summary>
    /// Writes a screenshot once the screen stands still: every entrance and slide over, of <paramref name="window"/>
    /// only where given (a match's gauges fill all the time). Noted in steps.log when it does not within a while.
    /// </summary>
    public void Shot(string name, string? window = null)
    {
        if (!Within(s => !Moving(s, window).Any(), 600))
            Mark("still moving at " + name + ": " + string.Join(", ", Moving(State(), window).Select(c => $"{c["window"]}/{c["name"]}")));
        Mark("shot " + name);
        Send("shot " + Path.Combine(_shots, name + ".png"));
        Frames(2);
    }

    /// <summary>The menu in front, intact: its top group and its side buttons are in (their entrance over) and can be clicked.</summary>
    public JsonNode WaitForMenu() => WaitFor(s => MenuIntact(s) && Steady(s, Control(s, "CHARACTERS", inWindow: "UIMenu")) && !Moving(s, "UIMenu").Any()
        && new[] { "CHARACTERS", "OFFLINE", "ONLINE", "TUTORIALS", "SETTINGS", "Lucky Spin", "Daily Tasks", "Friends", "My Character" }.All(b => Control(s, b, inWindow: "UIMenu") != null),
        StepFrames, "the intact main menu");

    private const int StepFrames = 3000;
    private const int MatchFrames = 30000;

    /// <summary>
    /// Game frames per drawn one. Every game frame runs with its input and answers the state asked, so the
    /// journey sees and clicks all it would frame by frame; a screenshot is the frame drawn once the screen
    /// stands still. While a match plays (read from its state until its end) more run per drawn one.
    /// </summary>
    private const int FramesPerDraw = 4;

    private const int FramesPerDrawInPlay = 16;

    /// <summary>The menu's top group is in and nothing covers it (a click on CHARACTERS would reach it).</summary>
    public bool MenuIntact(JsonNode s) =>
        (Front(s).Contains("UIMenu", StringComparison.Ordinal) || ClickableIn(s, Front(s)) == 0)
        && Control(s, "CHARACTERS", inWindow: "UIMenu") != null && Control(s, "BACK", inWindow: "UIMenu") == null;

    /// <summary>
    /// Goes back to the menu's top group by the back key (Escape) or by the way back on screen (the front
    /// window's back or close button; the practice court's pause box), one press per level.
    /// </summary>
    public void Back(string window, bool escape)
    {
        for (int presses = 0; ; presses++)
        {
            // A menu without its back button is still bringing its buttons in (a new menu after the practice court).
            var s = WaitFor(s => MenuIntact(s) || (Settled(s) && !(Front(s).Contains("UIMenu", StringComparison.Ordinal) && Control(s, "BACK", inWindow: "UIMenu") == null)),
                StepFrames, "a settled screen after " + window);
            if (MenuIntact(s)) return;
            Assert.True(presses < 6, $"no way back from {window} to the menu: front {Front(s)}");
            string front = Front(s);
            if (front.Contains("UIPractice", StringComparison.Ordinal))
            {
                // The practice court is left through its pause box: Escape or its PAUSE button opens it.
                if (escape) Key("Escape");
                else Click("PAUSE", inWindow: "UIPractice");
                WaitFor(s => WindowOpen(s, "UIMessageBox"), StepFrames, "the practice court's pause box");
                continue;
            }
            if (front.Contains("UIMessageBox", StringComparison.Ordinal))
            {
                // A box asking whether to leave: its first button leaves.
                Click(null, name: "Button1", inWindow: "UIMessageBox");
                WaitFor(s => !WindowOpen(s, "UIMessageBox"), StepFrames, "the box closes");
                continue;
            }
            if (escape) { Key("Escape"); continue; }
            string inFront = front.Split('/')[^1].Split('.')[0];
            // The caption in full: a part would also match other buttons (the Settings' "Feedback" tab holds "back").
            var b = new[] { "BACK", "CLOSE", "X" }.Select(t => s["controls"]!.AsArray().FirstOrDefault(c =>
                (bool)c!["hit"]! && (bool)c["on"]! && ((string)c["window"]!).Contains(inFront, StringComparison.Ordinal)
                && string.Equals(((string)c["text"]!).Trim(), t, StringComparison.OrdinalIgnoreCase))).FirstOrDefault(c => c != null);
            Assert.True(b != null, front + " has no back or close button");
            Click(null, (string)b!["name"]!, inFront);
        }
    }

    /// <summary>Hands the player's side to its brain and runs the match until the match-end window; hints are continued, waiting steps pressed.</summary>
    public JsonNode PlayMatchToEnd(string what)
    {
        bool handed = false;
        var s = WaitFor(s => s["match"] != null, StepFrames, what + ": the match loads");
        Mark(what + ": the match loaded");
        // The match is not looked at until its end: several game frames run per drawn one.
        Send("frames-per-draw " + FramesPerDrawInPlay);
        long start = (long)s["frame"]!;
        bool tutorial = what == "tutorial";
        int firstScore = (int)s["match"]!["red"]! + (int)s["match"]!["blue"]! + (int)s["match"]!["points"]!;
        int presses = 0;
        while (true)
        {
            s = State();
            if (WindowOpen(s, "UI_MatchEndOnline") && (bool?)s["match"]?["settled"] == true)
            {
                Send("frames-per-draw " + FramesPerDraw);
                if (Settled(s, "UI_MatchEndOnline")) return s;
            }
            if ((long)s["frame"]! - start > MatchFrames) Assert.Fail($"{what}: the match did not end; texts {s["texts"]!.ToJsonString()}");
            var m = s["match"];
            if (Control(s, "CONTINUE", name: "ButtonContinue") != null)
            {
                Click("CONTINUE", name: "ButtonContinue");
                // The lesson's next step comes a moment after the click.
                Frames(30);
                continue;
            }
            if (m != null && (double)m["timeScale"]! == 0 && !WindowOpen(s, "UIMessageBox"))
            {
                // A lesson waits for a button: the super-shot button when it asks for it, else the serve button.
                Key(Texts(s).Any(t => t.Contains("super-shot button", StringComparison.OrdinalIgnoreCase)) ? "H" : "J");
                presses++;
                Frames(20);
                continue;
            }
            // The side goes to its brain once a point has been played (the first serve's lessons are the player's).
            if (!handed && m != null && (bool)m["inPlay"]! && (double)m["timeScale"]! > 0
                && ((int)m["red"]! + (int)m["blue"]! + (int)m["points"]! > firstScore || !tutorial))
            {
                Send("autoplay on");
                Mark(what + ": the side handed to its brain");
                handed = true;
            }
            Frames(20);
        }
    }

    /// <summary>From the match-end window back to the screen the match came from.</summary>
    public void LeaveMatchEnd()
    {
        var s = State();
        if (Control(s, "CLOSE", inWindow: "UI_MatchEndOnline") != null) Click("CLOSE", inWindow: "UI_MatchEndOnline");
        Click(null, name: "ButtonQuit", inWindow: "UI_MatchEndOnline");
    }

    public void Quit()
    {
        Send("quit");
        if (!_p.WaitForExit(120_000)) _p.Kill(entireProcessTree: true);
    }

    /// <summary>The backend's record of the one user: its character rows, level and experience.</summary>
    public (int Characters, int Level, int Exp) Backend()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(DataDir, "server", "backend.db")};Mode=ReadOnly");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM characters";
        int characters = Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        using var user = db.CreateCommand();
        user.CommandText = "SELECT record FROM users";
        var record = UserInformation.Parser.ParseFrom((byte[])user.ExecuteScalar()!);
        return (characters, record.Level, record.Exp);
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.Dispose();
        _display.Dispose();
    }
}
