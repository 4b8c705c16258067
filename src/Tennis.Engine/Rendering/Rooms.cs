namespace Tennis.Engine;

/// <summary>
/// The rule the renderer and the UI draw list keep their CPU rooms by: room for what there is and a quarter
/// more, made twice as large when it runs shorter. A room grows while the scene loads, and what is switched
/// on later (the rest break's chairs, bottles and panel), or moves from one room to another, finds room made.
/// </summary>
internal static class Rooms
{
    public static bool Short(int room, int count) => room < count + count / 4;

    public static void Keep<T>(ref T[] room, int count)
    {
        if (Short(room.Length, count)) room = new T[2 * count];
    }

    public static void Keep<T>(List<T> list, int count)
    {
        if (Short(list.Capacity, count)) list.Capacity = 2 * count;
    }
}
