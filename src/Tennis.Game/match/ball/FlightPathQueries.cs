using System.Numerics;

namespace Tennis.Game.Match.Ball;

/// <summary>
/// Searches over the points of a precomputed flight: by time, by depth, and for a point a running player
/// can still reach below smash height. A point is on a player's side when its z and the player's z have
/// the same sign; it is reachable when the time left until it exceeds the player's run time to it (the
/// horizontal distance over the run speed) plus 0.2 s.
/// </summary>
public static class FlightPathQueries
{
    /// <summary>How many points before the second bounce a depth search falls back to.</summary>
    public const int SecondBounceLead = 5;

    public const float ReachMargin = 0.2f;

    /// <summary>
    /// From <paramref name="start"/> on, the point at which the ball first passes depth |z| at most
    /// <paramref name="maxHitY"/> high (once the depth is passed too high, the next lower point while the ball
    /// is still beyond it); by the second bounce, or at the end of the list, the point five before the second
    /// bounce (else the last point). Nothing for an empty list.
    /// </summary>
    public static SimplePhysicSimPoint? GetPostionByPosZ(float z, BallPhysiscSimInfo record, int start, float maxHitY)
    {
        var list = record.listSimPoint;
        if (list.Count == 0) return null;
        float depth = MathF.Abs(z);
        int h2 = record.indexHitGround2;
        bool tooHigh = false;
        for (int pos = Math.Max(0, start); Config.WHILE_SAFE_SWITCH; pos++)
        {
            if (pos >= list.Count - 1)
                return h2 != 0 && h2 - SecondBounceLead >= 0 && h2 - SecondBounceLead < list.Count ? list[h2 - SecondBounceLead] : list[^1];
            var p = list[pos];
            if (p.hitGroundCount == 2 && h2 >= SecondBounceLead + 1) return list[h2 - SecondBounceLead];
            var q = list[pos + 1];
            float pz = MathF.Abs(p.vec3_pos.Z), qz = MathF.Abs(q.vec3_pos.Z);
            if (pz <= depth && depth < qz)
            {
                if (p.vec3_pos.Y <= maxHitY) return p;
                tooHigh = true;
            }
            else if (tooHigh && depth < qz && p.vec3_pos.Y < maxHitY)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Of the two points whose times enclose t (the first point earlier than t and the next one), the one
    /// nearer in time, the later on a tie; the first point when no pair encloses t; nothing for an empty list.
    /// </summary>
    public static SimplePhysicSimPoint? GetNearPointByTime(List<SimplePhysicSimPoint> list, float t)
    {
        for (int i = 0; i + 1 < list.Count; i++)
        {
            var a = list[i];
            var b = list[i + 1];
            if (a.f_timeToPoint < t && b.f_timeToPoint >= t)
                return t - a.f_timeToPoint < b.f_timeToPoint - t ? a : b;
        }
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Binary search on positions left..right for the point at or just before t; the last point (and its
    /// position) when t is after it. The found position is written to <paramref name="position"/> except when
    /// t lies before the first points. Nothing for an empty list or a range outside it.
    /// </summary>
    public static SimplePhysicSimPoint? GetPointByTime(int left, int right, float t, List<SimplePhysicSimPoint> list, ref int position)
    {
        if (list.Count == 0) return null;
        left = Math.Max(0, left);
        right = Math.Min(right, list.Count - 1);
        if (left > right) return null;
        if (list[^1].f_timeToPoint < t)
        {
            position = list.Count - 1;
            return list[^1];
        }
        while (Config.WHILE_SAFE_SWITCH)
        {
            int mid = (left + right) / 2;
            var point = list[mid];
            if (point.f_timeToPoint > t)
            {
                if (left + right is -1 or 0 or 1) return point;
                if (mid > 0 && list[mid - 1].f_timeToPoint < t)
                {
                    position = mid - 1;
                    return list[mid - 1];
                }
                right = mid;
            }
            else if (point.f_timeToPoint == t || mid + 1 >= list.Count || list[mid + 1].f_timeToPoint > t)
            {
                position = mid;
                return point;
            }
            else
            {
                // The answer lies after mid; stepping past it keeps the search moving when right = left + 1.
                left = mid + 1;
            }
            if (left >= right)
            {
                // One position left: the searched point itself, or the start when t lies before it.
                if (list[left].f_timeToPoint <= t) position = left;
                return list[left];
            }
        }
        return null;
    }

    /// <summary>The first point later than t that is lower than <paramref name="maxSmashY"/>; nothing when none.</summary>
    public static SimplePhysicSimPoint? GetClostPointByTime(BallPhysiscSimInfo record, float t, float maxSmashY)
    {
        foreach (var p in record.listSimPoint)
        {
            if (p.f_timeToPoint > t && p.vec3_pos.Y < maxSmashY) return p;
        }
        return null;
    }

    /// <summary>Among the points with at most one bounce, the one nearest to depth z (the first of equals); nothing beyond 1000 m.</summary>
    public static SimplePhysicSimPoint? GetClostPointByPosZ(BallPhysiscSimInfo record, float z)
    {
        SimplePhysicSimPoint? best = null;
        float bestDistance = 1000f;
        foreach (var p in record.listSimPoint)
        {
            if (p.hitGroundCount > 1) continue;
            float d = MathF.Abs(z - p.vec3_pos.Z);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>
    /// A point for a volley: the earliest point up to the volley point that is at most smash height, on the
    /// player's side and reachable, while the player stands more than 0.5 m from the net; else the first point
    /// from the volley point on at most smash height; nothing when the list ends first.
    /// </summary>
    public static SimplePhysicSimPoint? GetFitPosYForVolley(List<SimplePhysicSimPoint> list, SimplePhysicSimPoint volleyPoint,
        Vector3 playerPosition, float runSpeed, float now, float maxSmashY)
    {
        int from = IndexIn(list, volleyPoint);
        if (from < 0) return null;
        if (MathF.Abs(playerPosition.Z) > 0.5f)
        {
            for (int i = 1; i <= from; i++)
            {
                var p = list[i];
                if (p.vec3_pos.Y <= maxSmashY && SameSide(p, playerPosition) && IsReachable(p, playerPosition, runSpeed, now)) return p;
            }
        }
        return FirstLowFrom(list, from, maxSmashY);
    }

    /// <summary>
    /// A point for a ball too high to smash: going back from it to the first point on the player's side,
    /// the earliest of the points passed that is at most smash height and reachable; else as for a volley,
    /// the first point from it on at most smash height.
    /// </summary>
    public static SimplePhysicSimPoint? GetFitPosYForSmash(List<SimplePhysicSimPoint> list, SimplePhysicSimPoint tooHighPoint,
        Vector3 playerPosition, float runSpeed, float now, float maxSmashY)
    {
        int from = IndexIn(list, tooHighPoint);
        if (from < 0) return null;
        SimplePhysicSimPoint? found = null;
        for (int i = from; i >= 1; i--)
        {
            var p = list[i];
            if (SameSide(p, playerPosition)) break;
            if (p.vec3_pos.Y <= maxSmashY && IsReachable(p, playerPosition, runSpeed, now)) found = p;
        }
        return found ?? FirstLowFrom(list, from, maxSmashY);
    }

    /// <summary>
    /// For a doubles partner: the earliest point up to the given one with at most one bounce, at most smash
    /// height, on the player's side and reachable; the given point when none.
    /// </summary>
    public static SimplePhysicSimPoint GetFitPosForDoubleUnGround(List<SimplePhysicSimPoint> list, SimplePhysicSimPoint point,
        Vector3 playerPosition, float runSpeed, float now, float maxSmashY)
    {
        int from = IndexIn(list, point);
        for (int i = 1; i <= from; i++)
        {
            var p = list[i];
            if (p.hitGroundCount <= 1 && p.vec3_pos.Y <= maxSmashY && SameSide(p, playerPosition)
                && IsReachable(p, playerPosition, runSpeed, now))
            {
                return p;
            }
        }
        return point;
    }

    public static bool IsReachable(SimplePhysicSimPoint p, Vector3 playerPosition, float runSpeed, float now)
    {
        float dx = p.vec3_pos.X - playerPosition.X, dz = p.vec3_pos.Z - playerPosition.Z;
        float runTime = MathF.Sqrt(dx * dx + dz * dz) / runSpeed;
        return p.f_timeToPoint - now > runTime + ReachMargin;
    }

    private static bool SameSide(SimplePhysicSimPoint p, Vector3 playerPosition) => p.vec3_pos.Z * playerPosition.Z > 0f;

    private static SimplePhysicSimPoint? FirstLowFrom(List<SimplePhysicSimPoint> list, int from, float maxSmashY)
    {
        for (int i = Math.Max(0, from); i < list.Count; i++)
        {
            if (list[i].vec3_pos.Y <= maxSmashY) return list[i];
        }
        return null;
    }

    /// <summary>List position of a point of this list (its index when it matches), or -1.</summary>
    private static int IndexIn(List<SimplePhysicSimPoint> list, SimplePhysicSimPoint point)
    {
        int i = point.index;
        if (i >= 0 && i < list.Count && ReferenceEquals(list[i], point)) return i;
        return list.IndexOf(point);
    }
}
