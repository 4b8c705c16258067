using System.Diagnostics;
using System.Security.Cryptography;
using Tennis.App;

namespace Tennis.Smoke.Tests;

/// <summary>
/// A played data folder on a small file system of its own that is read-only or full: the game tells the
/// folder and that nothing is kept, goes on without saving (its backend on a store in memory), a guest signs
/// in and plays a match to its settlement, and no file of the folder changes.
/// </summary>
[Collection(InProcessAppWorlds.Name)]
public class UnwritableDataFolderTests : IClassFixture<PlayedDataFolder>
{
    private readonly PlayedDataFolder _played;

    public UnwritableDataFolderTests(PlayedDataFolder played) => _played = played;

    [MountFact]
    public void A_read_only_data_folder_is_told_and_the_game_goes_on_without_saving()
    {
        using var mount = ScratchMount.Create(16);
        AppWorldRun.CopyFolder(_played.Folder, mount.Folder);
        mount.MakeReadOnly();
        GoesOnWithoutSaving(mount.Folder, "Read-only file system");

        // A data folder that cannot even be made.
        var missing = Path.Combine(mount.Folder, "new");
        using var run = AppWorldRun.Start(missing);
        Assert.True(run.StepUntil(() => run.Boxes.Count > 0), "no box at start");
        Assert.Contains($"The data folder {missing} cannot be written (Read-only file system)", Assert.Single(run.Boxes).Content);
        AppWorldRun.Press(run.Boxes[0], 0);
        Assert.True(run.StepUntil(() => run.IsOpen(LaunchObject.LoginWindowKey)), "start-up did not go on to the sign-in window");
        Assert.False(Directory.Exists(missing));
    }

    [MountFact]
    public void A_full_data_folder_is_told_and_the_game_goes_on_without_saving()
    {
        using var mount = ScratchMount.Create(16);
        AppWorldRun.CopyFolder(_played.Folder, mount.Folder);
        mount.Fill();
        GoesOnWithoutSaving(mount.Folder, "No space left on device");
    }

    private static void GoesOnWithoutSaving(string folder, string reason)
    {
        var before = Hashes(folder);

        using (var run = AppWorldRun.Start(folder))
        {
            Assert.True(run.StepUntil(() => run.Boxes.Count > 0), "no box at start");
            var box = Assert.Single(run.Boxes);
            Assert.Contains(folder, box.Content);
            Assert.Contains(reason, box.Content);
            Assert.Contains("Nothing you do in this run will be kept", box.Content);
            Assert.True(run.Backend!.Database.IsInMemory);
            AppWorldRun.Press(box, 0);
            Assert.True(run.StepUntil(() => run.IsOpen(LaunchObject.LoginWindowKey)), "start-up did not go on to the sign-in window");
        }

        // The real app: the player signs in (the guest of the copied store), plays an exhibition and it is settled.
        var r = SmokeRunner.Run(new[] { "--headless", "--scene", "tour-matchend", "--frames", SmokeRunner.GuardFrames }, screenshot: false, dataDir: folder);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains($"The data folder {folder} cannot be written", r.Output);
        Assert.Contains("match scene: settled", r.Output);
        Assert.Contains("tour: holding stage", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);

        var after = Hashes(folder);
        foreach (var (file, hash) in before) Assert.True(after.GetValueOrDefault(file) == hash, $"{file} changed");
    }

    private static Dictionary<string, string> Hashes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(ScratchMount.FillerName, StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}

/// <summary>Runs where this process may mount a small file system of its own (root on Linux); skipped with the reason elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (ScratchMount.WhyNot.Value is { } why) Skip = why;
    }
}

/// <summary>A small tmpfs mounted on a temporary folder; unmounted and removed when disposed.</summary>
public sealed class ScratchMount : IDisposable
{
    public const string FillerName = "filler.bin";

    private ScratchMount(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Null when a tmpfs can be mounted here, else why not.</summary>
    public static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting a small file system is done on Linux only";
        if (Environment.UserName != "root") return "mounting a small file system needs root";
        try
        {
            using var probe = Create(1);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "no small file system can be mounted here: " + e.Message;
        }
    });

    public static ScratchMount Create(int megabytes)
    {
        var folder = Directory.CreateTempSubdirectory("tennis-mount-").FullName;
        try
        {
            Mount("-t", "tmpfs", "-o", $"size={megabytes}m,mode=0755", "tmpfs", folder);
        }
        catch
        {
            Directory.Delete(folder);
            throw;
        }
        return new ScratchMount(folder);
    }

    public void MakeReadOnly() => Mount("-o", "remount,ro", Folder);

    /// <summary>Writes a filler file until the file system has no room left.</summary>
    public void Fill()
    {
        var chunk = new byte[64 * 1024];
        using var stream = new FileStream(Path.Combine(Folder, FillerName), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException)
        {
        }
        // The last blocks smaller than a chunk.
        try
        {
            while (true)
            {
                stream.Write(chunk, 0, 1);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    private static void Mount(params string[] args) => RunTool("mount", args);

    private static void RunTool(string tool, string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)}: {error.Trim()}");
    }

    public void Dispose()
    {
        try
        {
            RunTool("umount", new[] { Folder });
            Directory.Delete(Folder);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Left for the system's temporary folder clean-up.
        }
    }
}
