using System.Globalization;
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// A developer's look at where a frame allocates: set on a world (<see cref="World.AllocationTrace"/>), it
/// brackets each component callback, routine, timer, end-of-frame handler and part of the window's draw
/// with the main thread's allocation counter and sums the bytes by where they were made. Tracing costs
/// time and allocates a little itself between the brackets, so it is for finding allocations, not for figures.
/// </summary>
public sealed class AllocationTrace
{
    private readonly Dictionary<(string Part, Type? Type), Entry> _entries = new(256);
    private readonly Dictionary<string, Entry> _named = new(64);

    public AllocationTrace()
    {
        // The tables' first look-ups make their key comparers (about 7 KB, made by reflection): done here, not
        // in the frame of the run's first charge after the warm-up, whose figure it would swell. The room
        // above keeps a place first charged late in a run from growing the tables in its frame.
        _entries.TryGetValue(("", null), out _);
        _named.TryGetValue("", out _);
    }

    private sealed class Entry
    {
        public long Bytes;
        public int Frames;
        public int LastFrame = -1;
    }

    /// <summary>Frames of a run left out (loading, first uses).</summary>
    public int WarmUpFrames { get; init; }

    /// <summary>Frames counted so far, including the warm-up.</summary>
    public int Frame { get; private set; }

    public bool Counting => Frame > WarmUpFrames;

    /// <summary>
    /// Frames after the warm-up in which a charge was left out because a collector pause had run since the
    /// frame began: across a pause (a background collection another thread started stops every thread) the
    /// main thread's counter jumps by the unused rest of its allocation block, up to 8 KB, though nothing was
    /// allocated, so what such a frame would charge says nothing.
    /// </summary>
    public int PausedFrames { get; private set; }

    private TimeSpan _framePause = GC.GetTotalPauseDuration();
    private int _pausedFrame = -1;

    /// <summary>Called once a frame by the host before the frame's work.</summary>
    public void BeginFrame()
    {
        Frame++;
        _framePause = GC.GetTotalPauseDuration();
    }

    /// <summary>Every place charged so far: the part, the component, routine or handler type (null for a named part), bytes and frames.</summary>
    public IEnumerable<(string Part, Type? Type, long Bytes, int Frames)> Entries =>
        _entries.Select(kv => (kv.Key.Part, kv.Key.Type, kv.Value.Bytes, kv.Value.Frames))
            .Concat(_named.Select(kv => (kv.Key, (Type?)null, kv.Value.Bytes, kv.Value.Frames)));

    /// <summary>The main thread's allocation counter when tracing, to pass back to <see cref="End(string, Type?, long)"/>; 0 without a trace.</summary>
    public static long Begin(AllocationTrace? trace) => trace == null ? 0 : trace.Counter();

    // What the trace allocated itself (a place's first charge makes its entry), left out of the counter it
    // reads, so an enclosing place is never charged with the trace's own bookkeeping.
    private long _own;

    private long Counter() => GC.GetAllocatedBytesForCurrentThread() - _own;

    /// <summary>Charges what was allocated since <paramref name="start"/> to <paramref name="part"/> and <paramref name="type"/>.</summary>
    public void End(string part, Type? type, long start) => End(part, (object?)type, start);

    /// <summary>
    /// Like <see cref="End(string, Type?, long)"/>, for the object that ran (a delegate: its target, or a static
    /// method's class). Its type is looked up only when something is charged: a type's first look-up makes the
    /// runtime's object for it, which would otherwise be charged to the part (and to a frame that made nothing).
    /// </summary>
    public void End(string part, object? of, long start)
    {
        long bytes = Counter() - start;
        if (bytes <= 0 || !Counting || Paused()) return;
        var type = of switch
        {
            null => null,
            Type t => t,
            Delegate d => d.Target?.GetType() ?? d.Method.DeclaringType,
            _ => of.GetType(),
        };
        if (!_entries.TryGetValue((part, type), out var e)) e = Added(_entries, (part, type));
        Charge(e, bytes);
    }

    /// <summary>Like <see cref="End(string, Type?, long)"/>, for a part known by a name only.</summary>
    public void End(string part, long start)
    {
        long bytes = Counter() - start;
        if (bytes <= 0 || !Counting || Paused()) return;
        if (!_named.TryGetValue(part, out var e)) e = Added(_named, part);
        Charge(e, bytes);
    }

    /// <summary>Calls each handler of <paramref name="handlers"/> in turn, charging each with what it allocated.</summary>
    public void InvokeEach(Action? handlers, string part)
    {
        if (handlers == null) return;
        // Walked without an array of the handlers: the trace makes as little as it can between its brackets.
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            long start = Begin(this);
            h();
            End(part, (object)h, start);
        }
    }

    private Entry Added<TKey>(Dictionary<TKey, Entry> entries, TKey key) where TKey : notnull
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = entries[key] = new Entry();
        _own += GC.GetAllocatedBytesForCurrentThread() - before;
        return e;
    }

    private bool Paused()
    {
        if (GC.GetTotalPauseDuration() == _framePause) return false;
        if (_pausedFrame != Frame) PausedFrames++;
        _pausedFrame = Frame;
        return true;
    }

    private void Charge(Entry e, long bytes)
    {
        e.Bytes += bytes;
        if (e.LastFrame != Frame) e.Frames++;
        e.LastFrame = Frame;
    }

    /// <summary>Every place that allocated after the warm-up, the most bytes first, with bytes a frame over <paramref name="frames"/>.</summary>
    public string Report(int frames)
    {
        var rows = _entries.Select(kv => (Name: kv.Key.Type is { } t ? $"{kv.Key.Part} {Describe(t)}" : kv.Key.Part, kv.Value))
            .Concat(_named.Select(kv => (Name: kv.Key, kv.Value)))
            .OrderByDescending(r => r.Value.Bytes);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"allocations after the first {WarmUpFrames} frames, by where they were made (bytes a frame over {frames} frames, frames allocating):").AppendLine();
        foreach (var (name, e) in rows)
            sb.Append(inv, $"  {e.Bytes / (double)Math.Max(1, frames),9:0.0} B  {e.Frames,5}  {name}").AppendLine();
        return sb.ToString();
    }

    private static string Describe(Type t) => t.DeclaringType is { } outer ? $"{Describe(outer)}+{t.Name}" : t.FullName ?? t.Name;
}
