/*
 * Computes the swing id for a ball position, a ready state and a swing type, and lists the ids
 * that a grid of such inputs can produce. Id sorts height and sideways distance into bands, then
 * tries the special families in order before falling back to the general digit formula. AllIds
 * feeds Id the grid, adds the MissId results and returns the set that the table tests look up.
 */
namespace Tennis.Game.Tests.Tables;

/// <summary>
/// The swing-action id rules, written out independently here so the shipped swing table can be checked
/// against every id they produce.
/// </summary>
internal static class SwingIdRules
{
    public const float MaxNormalHit = 2f, MaxSmash = 2.4f, MaxSuperSmash = 2.9f, ServiceMaxZ = 6.55f;

    /// <summary>
    /// Band 0 is the highest. A height exactly on an edge belongs to the lower band at 1.45, giving
    /// 1, but to the upper one at 0.55, giving 3.
    /// </summary>
    public static int HeightBand(float y) =>
        y > 1.45f ? 0 : y >= 1.15f ? 1 : y >= 0.85f ? 2 : y >= 0.55f ? 3 : 4;

    /// <summary>
    /// Band 4 needs both a distance above 2.55 and the diving save; without the save, far balls
    /// stay in band 3.
    /// </summary>
    public static int ReachBand(float d, bool divingSave) =>
        d < 0.75f ? 0 : d <= 1.35f ? 1 : d <= 1.95f ? 2 : d > 2.55f && divingSave ? 4 : 3;

    /// <summary>The id of a stroke; <paramref name="chaseFlag"/> is the side flag F of the chases.</summary>
    public static int Id(float y, float sideways, float forward, float worldZ, bool bounced, int ready, int swingType,
        bool divingSave, bool dropVolley, int chaseFlag)
    {
        int c = HeightBand(y);
        int e = ReachBand(Math.Abs(sideways), divingSave);
        // An unbounced ball near the net replaces the swing type before the id is built; type 14
        // is exempt.
        if (!bounced && swingType != 14 && Math.Abs(worldZ) < ServiceMaxZ)
            swingType = dropVolley && swingType == 12 ? 18 : 15;
        // 30 and 50 pass through unchanged, so the forward branch below adds 30000 or 50000 for
        // them.
        int r = ready switch { 10 or 20 or 40 => 0, 11 or 21 => 1, _ => ready };
        // Low balls well in front come before the chases, so ready states 30 and 50 can end here
        // too. Height 0.7, forward 2.2, sideways 1.0 and ready 0 give 220040 + 300 + 1 = 220341.
        if (e <= 3 && c >= 3 && forward > 1.5f)
        {
            int x = forward > 2.6f ? 4 : forward < 1.95f ? 2 : 3;
            return 220040 + 1000 * r + 100 * x + e;
        }
        if (ready is 50 or 30)
        {
            int l = e == 0 && (c >= 3 || chaseFlag == 1) ? 0 : 1;
            return (ready == 50 ? 8110000 : 9110000) + 1000 * chaseFlag + 10 * c + l;
        }
        bool drop = dropVolley && swingType == 12;
        if (y > MaxNormalHit && y < MaxSmash) return (drop ? 200000 : 160000) + 1000 * r + (e != 0 ? 1 : 0);
        if (y > MaxSmash && y < MaxSuperSmash) return (drop ? 210000 : 170000) + 1000 * r + (e != 0 ? 1 : 0);
        // Swing 11, ready 0, height 1.0 and sideways 1.0 give 110000 + 0 + 20 + 1 = 110021.
        return 10000 * swingType + 1000 * r + 10 * c + e;
    }

    /// <summary>The id of a stroke that cannot reach the ball.</summary>
    public static int MissId(int side, int swingType) => int.Parse($"{swingType}{side}043");

    /// <summary>Every id the rules produce over a grid that crosses every band edge.</summary>
    public static SortedSet<int> AllIds()
    {
        // Each list holds the band edges and values on both sides of them; a changed threshold
        // above needs its new edge here. The set reduces about 1.5 million combinations to their
        // distinct ids.
        float[] heights = [0.3f, 0.55f, 0.7f, 0.85f, 1.0f, 1.15f, 1.3f, 1.45f, 1.6f, 2.0f, 2.2f, 2.4f, 2.6f, 2.9f, 3.2f];
        float[] sideways = [0f, 0.5f, 0.75f, 1.0f, 1.35f, 1.6f, 1.95f, 2.2f, 2.55f, 2.6f, 3.0f];
        float[] forwards = [0f, 1.0f, 1.5f, 1.6f, 1.95f, 2.2f, 2.6f, 3.0f];
        float[] worldZs = [1f, 10f];
        int[] readies = [0, 1, 10, 11, 20, 21, 30, 40, 50];
        int[] swings = [11, 12, 13, 14];
        var ids = new SortedSet<int>();
        foreach (var y in heights)
        foreach (var s in sideways)
        foreach (var f in forwards)
        foreach (var wz in worldZs)
        foreach (var bounced in new[] { false, true })
        foreach (var ready in readies)
        foreach (var swing in swings)
        foreach (var diving in new[] { false, true })
        foreach (var drop in new[] { false, true })
        foreach (var flag in new[] { 0, 1 })
            ids.Add(Id(y, s, f, wz, bounced, ready, swing, diving, drop, flag));
        foreach (var swing in swings)
        for (int side = 0; side <= 1; side++)
            ids.Add(MissId(side, swing));
        return ids;
    }
}
