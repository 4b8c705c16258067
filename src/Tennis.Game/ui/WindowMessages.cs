using Tennis.Engine;

namespace Tennis.Game.Ui;

/// <summary>
/// Numbered window messages as the game sends them: the window manager's <c>SendMessageToWindow</c> and
/// <c>SendMessageToAllWindow</c>. The window manager is this object (and so is every stand-in a headless
/// run or test registers); game code outside ui reaches windows only through these messages and the
/// static <see cref="UIManager"/> operations.
/// </summary>
public interface IWindowMessages
{
    /// <summary>Sends one message to the window registered under <paramref name="windowKey"/>; its answer, or null.</summary>
    object? SendMessageToWindow(string windowKey, WndMessaeID id, params object?[] data);

    /// <summary>Sends one message to every registered window.</summary>
    void SendMessageToAllWindow(WndMessaeID id, params object?[] data);

    /// <summary>
    /// Whether a message to <paramref name="windowKey"/> would do anything now; when false a sender may skip
    /// making its payload (a message sent every shot then costs nothing where no window shows it).
    /// </summary>
    bool Reaches(string windowKey) => true;
}

/// <summary>Sends whose payload (its array, a boxed value) is made only when the window would receive it.</summary>
public static class WindowMessageSends
{
    public static void SendIfReached<T>(this IWindowMessages? windows, string windowKey, WndMessaeID id, T a)
    {
        if (windows != null && windows.Reaches(windowKey)) windows.SendMessageToWindow(windowKey, id, a);
    }

    public static void SendIfReached<T1, T2>(this IWindowMessages? windows, string windowKey, WndMessaeID id, T1 a, T2 b)
    {
        if (windows != null && windows.Reaches(windowKey)) windows.SendMessageToWindow(windowKey, id, a, b);
    }

    /// <summary>Sends a payload the sender keeps and writes again for each message (a window reads it while it handles the message and keeps nothing of it).</summary>
    public static void SendKeptIfReached(this IWindowMessages? windows, string windowKey, WndMessaeID id, object?[] payload)
    {
        if (windows != null && windows.Reaches(windowKey)) windows.SendMessageToWindow(windowKey, id, payload);
    }
}

/// <summary>
/// Typed reading of a window message's payload (an object array) on the receiving side. A payload that
/// is too short or holds something else gives the fallback and one warning naming the message, the
/// element and what it held; numbers of another numeric type are converted.
/// </summary>
public static class WindowPayload
{
    /// <summary>Element <paramref name="index"/> as <typeparamref name="T"/>, or <paramref name="fallback"/> (logged).</summary>
    public static T Read<T>(object?[]? payload, int index, T fallback, WndMessaeID? id = null) =>
        TryRead(payload, index, out T value, id) ? value : fallback;

    /// <summary>Element <paramref name="index"/> as <typeparamref name="T"/>; false (logged) when it is missing or of another kind.</summary>
    public static bool TryRead<T>(object?[]? payload, int index, out T value, WndMessaeID? id = null)
    {
        var item = payload != null && index >= 0 && index < payload.Length ? payload[index] : null;
        if (item is T exact)
        {
            value = exact;
            return true;
        }
        if (item is IConvertible and not string and not bool && IsNumber(typeof(T)))
        {
            try
            {
                value = (T)Convert.ChangeType(item, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
            {
            }
        }
        var held = payload == null || index < 0 || index >= payload.Length
            ? $"missing (payload of {payload?.Length ?? 0})"
            : item == null ? "null" : $"a {item.GetType().Name} ({item})";
        Log.Warn($"window message {(id == null ? "" : id + " ")}payload: element {index} is not a {typeof(T).Name}: {held}");
        value = default!;
        return false;
    }

    /// <summary>The optional element <paramref name="index"/>: <paramref name="fallback"/> without a warning when the payload is shorter.</summary>
    public static T ReadOptional<T>(object?[]? payload, int index, T fallback, WndMessaeID? id = null) =>
        payload == null || index >= payload.Length ? fallback : Read(payload, index, fallback, id);

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long);
}
