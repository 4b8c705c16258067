using System.Reflection;
using System.Runtime.InteropServices;

namespace Tennis.Engine;

/// <summary>
/// Binds the native functions of the window library, and the host's own, ahead of their first calls, on a
/// background thread once a process.
/// </summary>
/// <remarks>
/// The runtime binds a native function on two roads, each the first time the function is called on it:
/// straight from the caller's compiled code, and through a marshalling stub. Which road a call takes depends
/// on where it stands and how its caller was compiled (a call inside a try block, a foreach loop's among
/// them, takes the stub), so a method compiled again at another tier may meet a function on the other road
/// for the first time. A first call on the stub binds both roads; a first call straight binds only its own.
/// Each binding makes the library's name as a string on the calling thread (40 B for the window library). A match
/// met such first calls well after its start: the first particles of a trail, the first clipped list, the
/// first camera drawing into a picture, the rest break's first cleared picture. Bound here, a function is
/// ready on both roads.
/// </remarks>
internal static class NativeBinding
{
    private static int _started;

    /// <summary>Starts binding every native function of the window library and of this assembly, unless started before.</summary>
    public static void StartInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // Below the main thread: a start on a busy machine loses nothing to it.
        var thread = new Thread(static () =>
        {
            Bind(typeof(Raylib_cs.Raylib).Assembly);
            Bind(typeof(NativeBinding).Assembly);
        })
        {
            IsBackground = true,
            Name = "native binding",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    /// <summary>Binds every native function declared in <paramref name="assembly"/>; returns how many were bound.</summary>
    public static int Bind(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        int bound = 0;
        foreach (var t in types)
        {
            if (t == null) continue;
            int n = Bind(t);
            if (n > 0) bound += n;
        }
        return bound;
    }

    /// <summary>Binds the native functions declared in <paramref name="type"/>; -1 when their library cannot be loaded.</summary>
    public static int Bind(Type type)
    {
        int bound = 0;
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
                bound++;
            }
            catch (DllNotFoundException)
            {
                // No library: its functions cannot be called at all, and the call that tries says so.
                return -1;
            }
            catch (Exception)
            {
                // A function the shipped library lacks (or one that cannot be marshalled): its own call reports it.
            }
        }
        return bound;
    }
}
