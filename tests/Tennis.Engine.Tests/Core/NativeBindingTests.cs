using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tennis.Engine;
using Tennis.Tests.Shared;

namespace Tennis.Engine.Tests.Core;

/// <summary>
/// Native functions bound ahead are then called on either road, straight or through a marshalling stub (a call
/// inside a try block), without allocating: unbound, the first call on each road makes the library's name.
/// </summary>
public class NativeBindingTests
{
    private static class Libc
    {
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int Pid();

        [DllImport("libc", EntryPoint = "getppid")]
        public static extern int ParentPid();

        [DllImport("libc", EntryPoint = "tennis_no_such_function")]
        public static extern int Missing();
    }

    // Compiled optimised at once: the calls inside the try block go through their stubs.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static int InTry(bool call)
    {
        if (!call) return 0;
        try
        {
            return Libc.Pid() + Libc.ParentPid();
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Straight(bool call) => call ? Libc.Pid() + Libc.ParentPid() : 0;

    [Fact]
    public void Functions_bound_ahead_are_first_called_on_both_roads_without_allocating()
    {
        InTry(call: false);
        Straight(call: false);
        // The function the library lacks is left for its own call to report.
        Assert.Equal(2, NativeBinding.Bind(typeof(Libc)));
        Assert.Equal(0, AllocationCount.Of(() => InTry(call: true)));
        Assert.Equal(0, AllocationCount.Of(() => Straight(call: true)));
    }

    [Fact]
    public void A_library_that_cannot_be_loaded_stops_the_binding_of_its_functions()
    {
        Assert.Equal(-1, NativeBinding.Bind(typeof(Absent)));
    }

    private static class Absent
    {
        [DllImport("tennis-no-such-library")]
        public static extern int First();

        [DllImport("tennis-no-such-library")]
        public static extern int Second();
    }
}
