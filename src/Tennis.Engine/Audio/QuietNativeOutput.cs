using System.Runtime.InteropServices;

namespace Tennis.Engine;

/// <summary>
/// Keeps what native libraries write to the process's standard error out of sight while an action runs
/// (the sound driver prints a screenful of lines when no sound card exists). Only on Linux, where that
/// driver lives; elsewhere the action simply runs.
/// The process's error output is swapped for the sink only at the descriptor, never for .NET's writers: the
/// runtime's <see cref="Console.Error"/> writes through a copy of the descriptor it takes when it is first used,
/// so it is made before the swap. Else another thread that used it first meanwhile (the backend's logging,
/// starting in the background) would tie it to the sink, and every later line of the run would be lost.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;
    // Neither the sink nor the kept descriptor reaches a process started meanwhile (it would hold the output open).
    private const int CloseOnExec = 0x80000;
    private const int DuplicateCloseOnExec = 1030;

    public static void Run(Action action)
    {
        int saved = -1, sink = -1;
        if (OperatingSystem.IsLinux())
        {
            _ = Console.Error;
            try
            {
                saved = fcntl(StdErr, DuplicateCloseOnExec, 0);
                sink = saved >= 0 ? open("/dev/null", WriteOnly | CloseOnExec) : -1;
                if (sink < 0 || dup2(sink, StdErr) < 0)
                {
                    Close(ref sink);
                    Close(ref saved);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = sink = -1;
            }
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StdErr);
                Close(ref saved);
                Close(ref sink);
            }
        }
    }

    private static void Close(ref int fd)
    {
        if (fd >= 0) close(fd);
        fd = -1;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int close(int fd);
}
