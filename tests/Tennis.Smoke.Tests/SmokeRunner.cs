using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tennis.Smoke.Tests;

/// <summary>
/// Runs the built app as its own process and collects what it wrote. A window run gets a display of its
/// own (a fresh Xvfb server), so several runs draw at once without covering each other's windows, and
/// runs on the game's own clock (<c>--fixed-step</c>): a busy machine makes it slower, not different.
/// </summary>
public static class SmokeRunner
{
    public sealed record Result(int ExitCode, string Output, string? Screenshot, string DataDir);

    /// <summary>How long a run may take before it counts as hung: a guard against a stuck process, not a wait.</summary>
    public const int HangSeconds = 900;

    /// <summary>
    /// The frame count given to a run that ends itself: a tour once its stage is held (it fails with where it
    /// stood once it stops moving on), a run the test quits once what it waits for has come. Only a guard,
    /// so a long match or a slow backend reply makes a run longer, never red.
    /// </summary>
    public const string GuardFrames = "100000";

    private static readonly string? XvfbPath = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "Xvfb"))
        .FirstOrDefault(File.Exists);

    /// <summary>True when a window can be opened: Xvfb is installed (each run gets its own display) or a display is set.</summary>
    public static bool HasDisplay => XvfbPath != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string NoDisplay = "no display: install Xvfb (bash tools/deps.sh does) or run the tests on a display";

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Tennis.App.dll");

    /// <summary>
    /// Runs the app with <paramref name="args"/> plus a fresh data folder and, if asked, a screenshot path.
    /// <paramref name="fixedStep"/> false leaves a window run on the wall clock (for runs that are about pacing).
    /// <paramref name="timeoutSeconds"/> only guards against a hung process and is never less than <see cref="HangSeconds"/>.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool screenshot = true, int timeoutSeconds = HangSeconds, string? dataDir = null, bool fixedStep = true)
    {
        using var run = Start(args, screenshot, dataDir, fixedStep);
        return run.Finish(timeoutSeconds);
    }

    /// <summary>
    /// Starts the app as <see cref="Run"/> does and returns at once; its output is read as it comes. With
    /// <paramref name="feed"/> the run reads <see cref="Running.Send"/>'s lines (<c>--input-feed</c>: keys, clicks, "state N", "shot FILE", "quit").
    /// </summary>
    public static Running Start(IEnumerable<string> args, bool screenshot = true, string? dataDir = null, bool fixedStep = true, bool feed = false)
    {
        var list = args.ToList();
        bool window = !list.Contains("--headless");
        if (window) Assert.True(HasDisplay, NoDisplay);
        dataDir ??= Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        string? shot = screenshot ? Path.Combine(dataDir, "shot.png") : null;
        if (window && fixedStep && !list.Contains("--fixed-step")) list.Add("--fixed-step");
        list.AddRange(["--data-dir", dataDir]);
        if (shot != null) list.AddRange(["--screenshot", shot]);
        if (feed) list.Add("--input-feed");
        return new Running(AppDll, list, window ? OwnDisplay.Start() : null, dataDir, shot, feed);
    }

    /// <summary>
    /// Runs a scene in a window until it prints a line containing <paramref name="ready"/> (a backend's replies
    /// come in real time, however many frames that takes), lets <paramref name="frames"/> more game frames run
    /// (its windows come in and settle), takes a picture and ends the run. No line: the result has no picture.
    /// </summary>
    public static async Task<Result> ShotAfter(IEnumerable<string> args, string ready, int frames)
    {
        using var run = Start([.. args, "--frames", GuardFrames], screenshot: false, feed: true);
        if (await run.WaitForLine(l => l.Contains(ready, StringComparison.Ordinal), includePrinted: true) == null) return run.Finish();
        await run.StateAfter(frames);
        return run.ShotAndQuit();
    }

    /// <summary>
    /// Runs a scene in a window until <paramref name="look"/> sees what it waits for standing still (see
    /// <see cref="Running.StateWhenSteady"/>), lets <paramref name="frames"/> more game frames run, takes a
    /// picture and ends the run. The app ended first: the result has no picture.
    /// </summary>
    public static async Task<Result> ShotWhenSteady(IEnumerable<string> args, Func<JsonNode, string?> look, int frames)
    {
        using var run = Start([.. args, "--frames", GuardFrames], screenshot: false, feed: true);
        if (await run.StateWhenSteady(look) == null) return run.Finish();
        await run.StateAfter(frames);
        return run.ShotAndQuit();
    }

    /// <summary>Runs the app for a window with no display to open it on (DISPLAY empty) and a fresh data folder.</summary>
    public static Result RunWithoutDisplay(IEnumerable<string> args)
    {
        var dataDir = Directory.CreateTempSubdirectory("tennis-smoke-").FullName;
        using var run = new Running(AppDll, [.. args, "--data-dir", dataDir], display: null, dataDir, shot: null, noDisplay: true);
        return run.Finish();
    }

    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Tennis.Smoke.Probe.dll");

    /// <summary>
    /// Runs one check of the probe in a process of its own: a window check (a window opened without the app)
    /// on a display of its own, so this process never loads the native window, GL or audio code; with
    /// <paramref name="window"/> false, a check that opens no window, on no display. No data folder.
    /// </summary>
    public static Result RunProbe(string check, bool window = true)
    {
        if (window) Assert.True(HasDisplay, NoDisplay);
        using var run = new Running(ProbeDll, [check], window ? OwnDisplay.Start() : null, dataDir: "", shot: null);
        return run.Finish();
    }

    /// <summary>A started app: its output so far, a wait for a line it prints, and its result once it exits.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly OwnDisplay? _display;
        private readonly string _dataDir;
        private readonly string? _shot;
        private readonly System.Text.StringBuilder _output = new();
        private readonly System.Text.StringBuilder _errors = new();
        private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _errorsDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Seen)> _waits = new();
        private long _lastLineAt = Stopwatch.GetTimestamp();

        internal Running(string dll, List<string> args, OwnDisplay? display, string dataDir, string? shot, bool feed = false, bool noDisplay = false)
        {
            _display = display;
            _dataDir = dataDir;
            _shot = shot;
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = feed,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            if (display != null) psi.Environment["DISPLAY"] = display.Name;
            else if (noDisplay) psi.Environment["DISPLAY"] = "";
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Take(e.Data, _output, _outputDone);
            _process.ErrorDataReceived += (_, e) => Take(e.Data, _errors, _errorsDone);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Take(string? line, System.Text.StringBuilder into, TaskCompletionSource done)
        {
            if (line == null)
            {
                done.TrySetResult();
                return;
            }
            lock (_output)
            {
                _lastLineAt = Stopwatch.GetTimestamp();
                into.Append(line).Append('\n');
                foreach (var w in _waits.Where(w => w.Match(line)).ToList())
                {
                    _waits.Remove(w);
                    w.Seen.TrySetResult(line);
                }
            }
        }

        /// <summary>The run's data folder.</summary>
        public string DataDir => _dataDir;

        /// <summary>Sends one line to a run started with a feed.</summary>
        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        /// <summary>What the app printed so far: its standard output, then its errors.</summary>
        public string Output
        {
            get { lock (_output) return _output.ToString() + _errors.ToString(); }
        }

        /// <summary>
        /// The first line printed from now on (or, with <paramref name="includePrinted"/>, the first printed at
        /// all) that <paramref name="match"/> accepts; null if the app exits first.
        /// </summary>
        public async Task<string?> WaitForLine(Func<string, bool> match, bool includePrinted = false)
        {
            var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_output)
            {
                if (includePrinted && (_output.ToString() + _errors).Split('\n').FirstOrDefault(match) is { } printed) return printed;
                _waits.Add((match, seen));
            }
            var exited = _process.WaitForExitAsync();
            var first = await Task.WhenAny(seen.Task, exited);
            return first == seen.Task ? seen.Task.Result : null;
        }

        /// <summary>
        /// The app's state (a run started with a feed) once <paramref name="holds"/> accepts it, asked every few
        /// game frames, so a slow machine answers later, never differently; null when the app exits first.
        /// </summary>
        public async Task<JsonNode?> StateWhen(Func<JsonNode, bool> holds)
        {
            while (true)
            {
                if (await StateAfter(10) is not { } state) return null;
                if (holds(state)) return state;
            }
        }

        /// <summary>
        /// The app's state once <paramref name="look"/> gives the same answer (not null) for two states in a row,
        /// a few frames apart: what it looks at has come and stands still (an entrance may start a frame after
        /// its window opened). Null when the app exits first.
        /// </summary>
        public Task<JsonNode?> StateWhenSteady(Func<JsonNode, string?> look)
        {
            string? last = null;
            return StateWhen(s =>
            {
                var now = look(s);
                bool steady = now != null && now == last;
                last = now;
                return steady;
            });
        }

        /// <summary>The app's state once <paramref name="frames"/> more game frames have run; null when it exits first.</summary>
        public async Task<JsonNode?> StateAfter(int frames)
        {
            var answer = WaitForLine(l => l.StartsWith(JourneyProbe.Prefix, StringComparison.Ordinal));
            try
            {
                Send("state " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                return null;
            }
            return await answer is { } line ? JsonNode.Parse(line[JourneyProbe.Prefix.Length..]) : null;
        }

        /// <summary>Takes a picture of the next frame, ends the run and collects its result with the picture.</summary>
        public Result ShotAndQuit()
        {
            string shot = Path.Combine(_dataDir, "shot.png");
            Send("shot " + shot);
            Send("quit");
            var r = Finish();
            return r with { Screenshot = File.Exists(shot) ? shot : null };
        }

        /// <summary>Holds <paramref name="key"/> down for a few game frames and lets it go, as a player's press spans frames.</summary>
        public async Task Press(string key)
        {
            Send("key down " + key);
            await StateAfter(10);
            Send("key up " + key);
            await StateAfter(10);
        }

        /// <summary>Waits for the exit (a guard of at least <see cref="HangSeconds"/> against a hung process) and collects the result.</summary>
        public Result Finish(int timeoutSeconds = HangSeconds)
        {
            int hang = Math.Max(timeoutSeconds, HangSeconds);
            if (!_process.WaitForExit(hang * 1000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"the app hung (no exit within {hang} s): {Output}");
            }
            _process.WaitForExit();
            Task.WaitAll(_outputDone.Task, _errorsDone.Task);
            return new Result(_process.ExitCode, Output, _shot != null && File.Exists(_shot) ? _shot : null, _dataDir);
        }

        /// <summary>
        /// Waits for the exit of a run that prints each step as it goes (a match printing its points): it counts
        /// as hung only once it printed nothing for <see cref="HangSeconds"/>, however long it runs in all.
        /// </summary>
        public Result FinishWhilePrinting()
        {
            while (!_process.WaitForExit(1000))
            {
                long last;
                lock (_output) last = _lastLineAt;
                if (Stopwatch.GetElapsedTime(last).TotalSeconds < HangSeconds) continue;
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                throw new TimeoutException($"the app hung (nothing printed for {HangSeconds} s): {Output}");
            }
            return Finish();
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            _display?.Dispose();
        }
    }

    /// <summary>
    /// A display for one run: an Xvfb server on the first free display number (it names the number it took),
    /// or the display already set when Xvfb is not installed. Stopped on dispose.
    /// </summary>
    public sealed class OwnDisplay : IDisposable
    {
        private readonly Process? _server;

        private OwnDisplay(string name, Process? server)
        {
            Name = name;
            _server = server;
        }

        public string Name { get; }

        /// <summary>
        /// Starts a display. <paramref name="endWithLastClient"/>: the server ends by itself once its last client
        /// (the app) has gone, so it is not left behind should the test process itself die.
        /// </summary>
        public static OwnDisplay Start(bool endWithLastClient = true)
        {
            if (XvfbPath == null) return new OwnDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
            var psi = new ProcessStartInfo(XvfbPath)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (endWithLastClient) psi.ArgumentList.Add("-terminate");
            var server = Process.Start(psi)!;
            var errors = server.StandardError.ReadToEndAsync();
            // The server writes its display number once it is ready for clients.
            string? number = server.StandardOutput.ReadLine();
            if (number == null || !int.TryParse(number.Trim(), out _))
            {
                if (!server.HasExited) server.Kill();
                server.WaitForExit();
                throw new InvalidOperationException("Xvfb did not start: " + errors.Result);
            }
            return new OwnDisplay(":" + number.Trim(), server);
        }

        public void Dispose()
        {
            if (_server == null) return;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
