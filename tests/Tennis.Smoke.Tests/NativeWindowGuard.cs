using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tennis.Smoke.Tests;

/// <summary>
/// The test process never loads the native window library: windows, GL contexts and the sound device live in
/// the app's (or the probe's) own processes. That library is not made for a process whose pool threads run
/// many tests at once; a context or device touched from another thread, or freed under one, kills the whole
/// test process. A test that reaches it here fails with this message instead.
/// </summary>
public static class NativeWindowGuard
{
    public const string Refusal = "the smoke test process loads no native window library: open windows in the app's process (SmokeRunner) or the probe's (SmokeRunner.RunProbe)";

#pragma warning disable CA2255 // Set for the whole test process before any test runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Refuse() =>
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, (_, _, _) => throw new DllNotFoundException(Refusal));
}

public class NativeWindowGuardTests
{
    [Fact]
    public void The_test_process_refuses_the_native_window_library_and_has_not_loaded_it()
    {
        var e = Assert.Throws<DllNotFoundException>(() => Raylib_cs.Raylib.IsWindowReady());
        Assert.Equal(NativeWindowGuard.Refusal, e.Message);
        if (OperatingSystem.IsLinux())
            Assert.DoesNotContain("libraylib", File.ReadAllText("/proc/self/maps"));
    }
}
