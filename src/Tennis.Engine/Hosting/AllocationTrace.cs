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
    private readonly Dictionary<(string Part, Type? Type), Entry> _entries = new();
    private readonly Dictionary<string, Entry> _named = new();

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

    /// <summary>Called once a frame by the host before the frame's work.</summary>
    public void BeginFrame() => Frame++;

    /// <summary>The main thread's allocation counter when tracing, to pass back to <see cref="End(string, Type?, long)"/>; 0 without a trace.</summary>
    public static long Begin(AllocationTrace? trace) => trace == null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Charges what was allocated since <paramref name="start"/> to <paramref name="part"/> and <paramref name="type"/>.</summary>
    public void End(string part, Type? type, long start)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0 || !Counting) return;
        if (!_entries.TryGetValue((part, type), out var e)) _entries[(part, type)] = e = new Entry();
        Charge(e, bytes);
    }

    /// <summary>Like <see cref="End(string, Type?, long)"/>, for a part known by a name only.</summary>
    public void End(string part, long start)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0 || !Counting) return;
        if (!_named.TryGetValue(part, out var e)) _named[part] = e = new Entry();
        Charge(e, bytes);
    }

    /// <summary>Calls each handler of <paramref name="handlers"/> in turn, charging each with what it allocated.</summary>
    public void InvokeEach(Action? handlers, string part)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (Action)d;
            long start = Begin(this);
            h();
            End(part, h.Target?.GetType() ?? h.Method.DeclaringType, start);
        }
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
