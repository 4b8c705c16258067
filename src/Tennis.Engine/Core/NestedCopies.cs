namespace Tennis.Engine;

/// <summary>
/// Copies of a list taken to walk it while the walk may change it (a child shown or hidden by a callback), one
/// array per depth of nesting, kept for the thread (<see cref="ForThread"/>): scratch space, holding nothing
/// between walks, shared by the worlds the thread runs one after another. The shared array pool would do the
/// same but lends to every thread: other worlds running at once (parallel tests) take its arrays, and a full
/// collection drops them, so a walk would sometimes allocate.
/// </summary>
internal sealed class NestedCopies<T> where T : class
{
    [ThreadStatic] private static NestedCopies<T>? t_copies;

    /// <summary>The copies of the calling thread.</summary>
    public static NestedCopies<T> ForThread => t_copies ??= new NestedCopies<T>();

    // Walks as deep as a scene is nested find their arrays made with the thread's copies: a family first
    // shown or hidden in play (the stands hidden for a super shot's close-up walk twelve levels down a
    // character's rig) makes none. Deeper walks make theirs at their first time.
    private const int MadeDepths = 32;

    private readonly List<T[]> _byDepth = new(MadeDepths);
    private int _depth;

    private NestedCopies()
    {
        for (int d = 0; d < MadeDepths; d++) _byDepth.Add(new T[16]);
    }

    /// <summary>The longest list every depth of <see cref="MakeRoom"/> so far holds without growing.</summary>
    public int Room { get; private set; } = 16;

    /// <summary>
    /// Makes the arrays of the first <paramref name="depths"/> depths hold <paramref name="count"/>, so a later
    /// walk of a list that long makes none (a family of hundreds shown or hidden at its first time in play).
    /// </summary>
    public void MakeRoom(int count, int depths)
    {
        for (int d = 0; d < depths; d++)
        {
            if (d == _byDepth.Count) _byDepth.Add(new T[Math.Max(16, count)]);
            else if (_byDepth[d].Length < count) _byDepth[d] = new T[Math.Max(count, _byDepth[d].Length * 2)];
        }
        Room = Math.Max(Room, count);
    }

    /// <summary>The array of the next depth, holding a copy of <paramref name="list"/>; give it back with <see cref="Return"/>.</summary>
    public T[] Copy(List<T> list)
    {
        int n = list.Count;
        if (_depth == _byDepth.Count) _byDepth.Add(new T[Math.Max(16, n)]);
        var copy = _byDepth[_depth];
        if (copy.Length < n) _byDepth[_depth] = copy = new T[Math.Max(n, copy.Length * 2)];
        _depth++;
        list.CopyTo(copy);
        return copy;
    }

    /// <summary>Ends the walk of the deepest copy, clearing its first <paramref name="count"/> entries.</summary>
    public void Return(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        _depth--;
    }
}
