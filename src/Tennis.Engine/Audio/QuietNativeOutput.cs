using System.Runtime.InteropServices;

namespace Tennis.Engine;

/// <summary>
/// Keeps what native libraries write to the process's standard error out of sight while an action runs
/// (the sound driver prints a screenful of lines when no sound card exists). Only on Linux, where that
/// driver lives; elsewhere the action simply runs.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    public static void Run(Action action)
    {
        int saved = -1, sink = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                saved = dup(StdErr);
                sink = saved >= 0 ? open("/dev/null", WriteOnly) : -1;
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
    private static partial int dup(int fd);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int close(int fd);
}
