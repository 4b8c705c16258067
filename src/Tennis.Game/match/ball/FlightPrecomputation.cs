/*
 * Turns one launch into a filled flight record by stepping a DynamicBody against the court's
 * colliders in one loop inside Run. Each pass keeps a fixed order that its later stages rely on:
 * skill motion, general physics step, net test, bounce counting, appending the point, marking hit
 * and smash windows, line call, stop test. Gravity, skill, netTouched and hitGroundCount carry
 * state from pass to pass, and a net touch or a counted bounce ends the skill motion for good. An
 * index of 0 in the record means "not found", which works because point 0 is the launch.
 * FlightSkill and StepsBeforeFirstBounce settle which stage moves the ball before its first
 * contact.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Match.Ball;

/// <summary>How a precomputation ended, beyond what it wrote into the record.</summary>
public readonly record struct FlightOutcome(
    int Steps,
    int HitGroundCount,
    Vector3 EndPosition,
    Vector3 PositionBeforeLastStep,
    bool ReachedStepLimit,
    int RepeatStart,
    int RepeatCount);

/// <summary>
/// The whole flight of a tossed or struck ball, computed at once from the launch: one path point per
/// physics step until the ball lies still, rises after its second bounce, or 401 steps have passed. The
/// rules of the game act between the steps: the launch's own gravity until the first contact, curved and
/// three-step skill flights, the net (the ball clips over the tape or drops back), the bounce counting with
/// the first-bounce rules, the windows in which the ball can be struck or smashed, and the line call of the
/// first bounce.
/// The result depends only on the arguments: the same launch on the same court gives the same bits on
/// every device; the one random element, the net cord, is drawn from the launch's seed.
/// </summary>
public static class FlightPrecomputation
{
    /// <summary>
    /// The pass that reaches this count still moves the ball and adds its point, so a flight at the
    /// limit holds 401 stepped points besides the launch point, plus the repeats of a skill bounce.
    /// </summary>
    public const int StepLimit = 401;

    /// <summary>Copies of the first-bounce point after a skill bounce that holds the ball at the spot.</summary>
    public const int SkillBounceRepeats = 15;

    private const float NetTestDepth = 0.5f;
    private const float NetClipHeight = 0.95f;
    private const float FarReboundZ = 20f;
    private const float CourtAreaZ = 21f;
    private const float CourtAreaX = 9.8f;
    private const float SecondBounceRiseHeight = 0.15f;
    /// <summary>
    /// Compared with the squared distance of one step: 0.001 is about 0.032 m, which at a 0.02 s
    /// step means slower than about 1.6 m/s.
    /// </summary>
    private const float StillStepSquared = 0.001f;

    /// <summary>
    /// Computes the flight of <paramref name="launch"/> into <paramref name="record"/>, which is reset first.
    /// A launch holding a number that is not finite has no flight: the record is left without points.
    /// </summary>
    public static FlightOutcome Run(in FlightLaunch launch, FlightCourt court, BallPhysiscSimInfo record)
    {
        if (!launch.HasFiniteValues())
        {
            Log.Warn($"Flight: launch of swing {launch.SwingType} holds a value that is not a finite number; no path");
            record.BeginFlight();
            // The position may itself be the value that is not finite, so zero stands in to keep
            // NaN out of the outcome.
            var at = FlightLaunch.IsFinite(launch.Position) ? launch.Position : Vector3.Zero;
            return new FlightOutcome(0, 0, at, at, false, 0, 0);
        }
        var k = court.Constants;
        var lines = court.Lines;
        float dt = court.StepTime;
        var gravity = launch.Gravity;
        var swing = launch.SwingType;
        var skill = FlightSkill(launch.SkillType);

        record.BeginFlight();
        // Point 0 is dated one step before the launch, so the first stepped point falls on
        // LaunchTime. With LaunchTime 10, step 0.02 and LaunchTimeOnline 10.5, the offset is 0.52:
        // point 0 gets 9.98 and 10.5, point 1 gets 10 and 10.52.
        record.f_launtchTime = launch.LaunchTime - dt;
        record.f_launtchTimeOnline = launch.LaunchTimeOnline;
        float deltaHitTime = launch.LaunchTimeOnline - record.f_launtchTime;
        float stepTime = record.f_launtchTime;

        var first = record.AppendPoint();
        first.f_timeToPoint = stepTime;
        first.f_timeOnlineToPoint = stepTime + deltaHitTime;
        first.vec3_pos = launch.Position;
        first.vec3_velocity = launch.Velocity;
        float launchZ = launch.Position.Z;

        var body = new DynamicBody(launch.Position, court.BallColliderRadius)
        {
            Velocity = launch.Velocity,
            AngularVelocity = launch.AngularVelocity,
            Drag = court.BallDrag,
            Restitution = court.BallRestitution,
            Friction = court.BallFriction,
            ContactMask = court.BodyContactMask,
        };
        var scene = court.Colliders;

        bool curved = skill is Enum_SkillType.SkillServeCurve1 or Enum_SkillType.SkillGravityToTennis or Enum_SkillType.SkillCurve1
            || swing == Enum_SwingType.ServiceSlice;
        bool threeStep = skill == Enum_SkillType.SkillBelugaBack;
        CurveFlightParams curve = default;
        BelugaBackParams beluga = default;
        // Parameters are read only for the flight kinds that need them. On failure the record
        // keeps its launch point and a stop time equal to that point's time, unlike the non-finite
        // case above, which leaves no points.
        if ((curved && !ReadCurve(launch, out curve))
            || (threeStep && !SkillParamJson.TryReadBelugaBack(launch.SkillParam, out beluga)))
        {
            Log.Warn($"Flight: skill parameter for swing {swing}, skill {launch.SkillType} does not read; the ball stays at its launch point");
            record.f_stopTime = stepTime;
            return new FlightOutcome(0, 0, launch.Position, launch.Position, false, 0, 0);
        }

        float curveSpeed = 0f, turnCos = 1f, turnSin = 0f;
        if (curved)
        {
            curveSpeed = MathF.Sqrt(launch.Velocity.X * launch.Velocity.X + launch.Velocity.Z * launch.Velocity.Z);
            // The turn per step is constant, so its sine and cosine are computed once. AngleSpeed
            // is in degrees per second: 60 at a 0.02 s step gives 1.2 degrees, positive (+z toward
            // +x) when IsRevertHand is set, as in SkillFlightPaths.
            float turn = (curve.IsRevertHand ? 1f : -1f) * curve.AngleSpeed * dt;
            PhysicsMath.SinCosDegrees(turn, out double sin, out double cos);
            turnSin = (float)sin;
            turnCos = (float)cos;
        }
        // The second skill phase integrates its own vertical speed here, because the body's
        // velocity is not advanced while the position is set directly.
        float threeStepVy = launch.Velocity.Y;

        int count = 0, hitGroundCount = 0, repeatStart = 0, repeatCount = 0;
        float moveTime = 0f;
        bool netTouched = false, finished = false;
        var posBefore = launch.Position;
        var posAfter = launch.Position;

        while (Config.WHILE_SAFE_SWITCH)
        {
            count++;
            // Only a flag is set, so this last step still goes through the net, bounce and line
            // rules before the loop breaks at the bottom.
            if (count >= StepLimit)
            {
                Log.Info($"isFinish: {finished}  {count}");
                finished = true;
            }

            if (hitGroundCount == 0 && !netTouched)
            {
                if (curved)
                {
                    // Turn about the vertical axis through the centre; the horizontal velocity follows the
                    // tangent at the arc speed of the launch; only the vertical motion is stepped.
                    var p = body.Position;
                    // Both offsets are taken before p.X is overwritten, since the new Z needs the
                    // old X offset as well.
                    float rx = p.X - curve.Centre.X, rz = p.Z - curve.Centre.Z;
                    p.X = curve.Centre.X + rx * turnCos + rz * turnSin;
                    p.Z = curve.Centre.Z - rx * turnSin + rz * turnCos;
                    body.Position = p;
                    float dx = curve.Centre.X - p.X, dz = curve.Centre.Z - p.Z;
                    float len = MathF.Sqrt(dx * dx + dz * dz);
                    // A ball on the centre has no tangent; the zero direction avoids a division by
                    // zero and leaves it without horizontal speed.
                    if (len > 1e-5f)
                    {
                        dx /= len;
                        dz /= len;
                    }
                    else
                    {
                        dx = dz = 0f;
                    }
                    // The tangent is the direction to the centre turned by 90 degrees. With the
                    // centre at +x of the ball, (dx, dz) = (1, 0) gives (0, 1) when IsRevertHand
                    // is set and (0, -1) otherwise, matching the sense of the turn above.
                    float hx = curve.IsRevertHand ? -dz : dz;
                    float hz = curve.IsRevertHand ? dx : -dx;
                    // The turn has already moved the ball horizontally, so the horizontal speed is
                    // removed for the step; otherwise the ball would advance twice and leave the
                    // arc.
                    body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
                    scene.Step(ref body, gravity, dt);
                    float vy = body.Velocity.Y;
                    // The vertical speed is turned upward here, and the bounce test further down
                    // still sees the low height, counts the contact and applies the first-bounce
                    // rule to the tangent velocity restored below.
                    if (vy < 0f && body.Position.Y < k.CheckUngroundBallY)
                    {
                        gravity = court.Gravity;
                        vy = -vy;
                    }
                    body.Velocity = new Vector3(hx * curveSpeed, vy, hz * curveSpeed);
                }
                if (threeStep)
                {
                    var v0 = launch.Velocity;
                    if (moveTime < beluga.MoveTimeStep1)
                    {
                        moveTime += dt;
                        // Snapping to the exact time and target keeps the overshoot of whole steps
                        // out of the next phase. With a phase end of 0.25 s and a 0.02 s step,
                        // twelve steps reach 0.24 and the thirteenth lands on the target.
                        if (moveTime >= beluga.MoveTimeStep1)
                        {
                            moveTime = beluga.MoveTimeStep1;
                            body.Position = beluga.TargetStep1;
                        }
                        else
                        {
                            body.Position += v0 * dt;
                        }
                    }
                    else if (moveTime < beluga.MoveTimeStep2)
                    {
                        // MoveTimeStep2 counts from the launch, not from the end of the first
                        // phase, so moveTime runs on without a reset.
                        moveTime += dt;
                        if (moveTime >= beluga.MoveTimeStep2)
                        {
                            moveTime = beluga.MoveTimeStep2;
                            body.Position = beluga.TargetStep2;
                        }
                        else
                        {
                            float gy = launch.Gravity.Y;
                            // Including the half g·dt² term makes the steps exact for constant
                            // acceleration, so they follow the parabola from which the path
                            // builder derives its second target. With gravity 55, step 0.02 and no
                            // initial vertical speed, the first step rises 0.011 m and leaves a
                            // speed of 1.1 m/s.
                            body.Position += new Vector3(v0.X * dt, threeStepVy * dt + 0.5f * gy * dt * dt, v0.Z * dt);
                            threeStepVy += gy * dt;
                        }
                    }
                    else
                    {
                        // The last phase falls onto the landing point under the court's gravity, the
                        // gravity its velocity was made for.
                        body.Velocity = beluga.VelocityStep3;
                        gravity = court.Gravity;
                        // As a plain stroke the ball meets the condition of the general step below
                        // in this same pass, unless the swing is a slice serve, so the fall starts
                        // without a pause.
                        skill = Enum_SkillType.SkillNormal;
                        threeStep = false;
                    }
                }
            }

            // Curved and three-step flights are held back here until a bounce or net touch,
            // because the block above has already moved them. The plain slice serve needs its own
            // exclusion, since its skill is SkillNormal.
            if (netTouched || hitGroundCount > 0 || (swing != Enum_SwingType.ServiceSlice && skill == Enum_SkillType.SkillNormal)
                || StepsBeforeFirstBounce(skill))
            {
                scene.Step(ref body, gravity, dt);
            }

            bool netPoint = false;
            if (!netTouched && MathF.Abs(body.Position.Z) < NetTestDepth)
            {
                // The sweep starts at the last recorded point, so the net is also found when the
                // ball has passed it within the step, and for skill motion that set the position
                // directly.
                var from = record.LastPoint.vec3_pos;
                var move = body.Position - from;
                if (scene.SphereCast(from, court.BallColliderRadius, move, PhysicsMath.Length(move), court.NetsMask, out _))
                {
                    gravity = court.Gravity;
                    record.isHitNet = true;
                    // This halving multiplies with the factors below. From (2, -3, 20), a clip
                    // over the tape leaves x 0.3, z 5 and an upward speed between 0.45 and 1.5; a
                    // drop back leaves (0.5, -0.3, -1.5).
                    var v = body.Velocity * 0.5f;
                    var p = body.Position;
                    if (p.Y > k.HitNetCanCross)
                    {
                        p.Y = NetClipHeight;
                        v = new Vector3(v.X * 0.3f, MathF.Abs(v.Y) * NetCordFactor(launch.NetCordSeed), v.Z * 0.5f);
                    }
                    else
                    {
                        p.Z = v.Z > 0f ? k.RadiusBall : -k.RadiusBall;
                        v = new Vector3(v.X * 0.5f, v.Y * 0.2f, v.Z * -0.15f);
                    }
                    body.Position = p;
                    body.Velocity = v;
                    netPoint = true;
                    netTouched = true;
                }
            }

            stepTime += dt;
            posBefore = posAfter;
            // Taken before the bounce below sets the contact height, so the outcome's EndPosition
            // can differ from the last recorded point.
            posAfter = body.Position;

            bool bouncePoint = false;
            if (hitGroundCount < 2 && record.listSimPoint.Count >= 1)
            {
                var last = record.LastPoint;
                // The second condition catches a rebound far behind the court: z speed turning
                // from negative to positive beyond 20 m counts as a bounce even above the ground,
                // and the ball is then put at contact height.
                if (body.Position.Y < k.CheckUngroundBallY
                    || (last.vec3_velocity.Z < 0f && body.Velocity.Z > 0f && MathF.Abs(last.vec3_pos.Z) > FarReboundZ))
                {
                    var v = body.Velocity;
                    v.Y = MathF.Abs(v.Y);
                    body.Position = body.Position with { Y = k.CheckUngroundBallY };
                    gravity = court.Gravity;
                    // This is the index the point appended further down will receive, so nothing
                    // may be appended between here and there.
                    int next = record.listSimPoint.Count;
                    if (hitGroundCount == 1)
                    {
                        record.indexHitGround2 = next;
                    }
                    else
                    {
                        v = FirstBounceRule.Apply(v, body.Position.X, skill, swing, court.CourtType,
                            launch.ShotPower, launch.MinSlideBounceRate, launch.MaxSlideBounceRate);
                        record.indexHitGround1 = next;
                    }
                    body.Velocity = v;
                    hitGroundCount++;
                    bouncePoint = true;
                }
                else if (record.listSimPoint.Count >= 2 && (MathF.Abs(last.vec3_pos.Z) > CourtAreaZ || MathF.Abs(last.vec3_pos.X) > CourtAreaX))
                {
                    // Outside the court area the count rises without a bounce index or an
                    // isHitGround flag, once per step up to 2. If this happens before a real
                    // bounce, indexHitGround1 stays 0 and no line call is made. The two-point
                    // minimum keeps the launch position alone from triggering it.
                    hitGroundCount++;
                }
            }

            var point = record.AppendPoint();
            point.f_timeToPoint = stepTime;
            point.f_timeOnlineToPoint = stepTime + deltaHitTime;
            point.hitGroundCount = hitGroundCount;
            point.isHitGround = bouncePoint;
            point.isHitNets = netPoint;
            // Only the stored point is moved to the net plane; the body keeps its own z for the
            // next step. A z of 0 also makes the receiver-side product below 0, so a net point
            // never opens a smash window.
            point.vec3_pos = netPoint ? body.Position with { Z = 0f } : body.Position;
            point.vec3_euler = body.Rotation == Quaternion.Identity ? Vector3.Zero : MathUtil.ToEuler(body.Rotation);
            point.vec3_velocity = body.Velocity;
            point.vec3_angularVelocity = body.AngularVelocity;

            MarkHeightWindows(record, k, point.index, hitGroundCount, body.Velocity.Y, body.Position.Y, point.vec3_pos.Z * launchZ < 0f);

            if (bouncePoint && hitGroundCount == 1
                && skill is Enum_SkillType.SkillChangeDirection1 or Enum_SkillType.SkillSliceZero1)
            {
                // The copies keep the bounce point's time and are not counted in Steps. If the
                // bounce is point 40, they take 41 to 55 and the next step adds 56.
                repeatStart = point.index + 1;
                repeatCount = SkillBounceRepeats;
                for (int i = 0; i < SkillBounceRepeats; i++)
                {
                    var repeat = record.AppendPoint();
                    int index = repeat.index;
                    repeat.CopyFrom(point);
                    // CopyFrom also overwrites the index, so the copy's own list position is put
                    // back; clearing the two flags keeps the contact from being reported again.
                    repeat.index = index;
                    repeat.isHitGround = false;
                    repeat.isHitNets = false;
                }
            }

            // The call is made in the pass of the first indexed bounce; later passes skip it once
            // the result is no longer UnKnow.
            if (swing != Enum_SwingType.NoneSwing && record.tennisAreaType == Enum_TennisAreaType.UnKnow && record.indexHitGround1 != 0)
            {
                record.tennisAreaType = GameTool.CheckIsCorrectHitUnGroudPos(
                    record.listSimPoint[record.indexHitGround1].vec3_pos, swing, launch.Position, lines);
            }

            var moved = posAfter - posBefore;
            // The height condition keeps a slow ball at the top of its arc from being taken for
            // one at rest.
            if ((PhysicsMath.LengthSquared(moved) < StillStepSquared && body.Position.Y <= k.RadiusBall)
                || (hitGroundCount == 2 && body.Velocity.Y > 0f && body.Position.Y > SecondBounceRiseHeight)
                || finished)
            {
                break;
            }
        }

        record.f_stopTime = record.LastPoint.f_timeToPoint;
        return new FlightOutcome(count, hitGroundCount, posAfter, posBefore, finished, repeatStart, repeatCount);
    }

    /// <summary>The launch's curve: the one it carries, else the one its text gives.</summary>
    private static bool ReadCurve(in FlightLaunch launch, out CurveFlightParams curve)
    {
        if (launch.Curve is { } carried)
        {
            curve = carried;
            return true;
        }
        return SkillParamJson.TryReadCurve(launch.SkillParam, out curve);
    }

    /// <summary>
    /// The skill as the flight follows it: skills without a flight rule of their own fly as a plain stroke
    /// (without this they would take no step before a bounce and hang at the launch point).
    /// </summary>
    public static Enum_SkillType FlightSkill(Enum_SkillType skill)
    {
        switch (skill)
        {
            case Enum_SkillType.SkillNormal:
            case Enum_SkillType.SkillServeCurve1:
            case Enum_SkillType.SkillGravityToTennis:
            case Enum_SkillType.SkillCurve1:
            case Enum_SkillType.SkillBelugaBack:
                return skill;
            default:
                // A new skill needs an entry in the cases above or in StepsBeforeFirstBounce;
                // otherwise it is logged and replaced by SkillNormal, which also drops its
                // first-bounce behaviour, since Run uses the mapped value throughout.
                if (StepsBeforeFirstBounce(skill)) return skill;
                Log.Warn($"Flight: skill {skill} has no flight rule; it flies as a plain stroke");
                return Enum_SkillType.SkillNormal;
        }
    }

    /// <summary>Skills whose flight takes ordinary physics steps before its first bounce.</summary>
    private static bool StepsBeforeFirstBounce(Enum_SkillType skill) => skill is
        Enum_SkillType.SkillServeChangeDirection1 or Enum_SkillType.SkillServeSliceZero1 or Enum_SkillType.SkillServePower1
        or Enum_SkillType.SkillServeHideTennis or Enum_SkillType.SkillPower1 or Enum_SkillType.SkillBoom1
        or Enum_SkillType.SkillChangeDirection1 or Enum_SkillType.SkillSliceZero1 or Enum_SkillType.SkillThunder1
        or Enum_SkillType.SkillPlayerTeleport or Enum_SkillType.SkillHideTennis or Enum_SkillType.SkillBaseLine
        or Enum_SkillType.SkillSuperLob or Enum_SkillType.SkillHighBounce;

    /// <summary>Sets the first qualifying point of each strike and smash window (a super smash wins a tie).</summary>
    private static void MarkHeightWindows(BallPhysiscSimInfo r, FlightConstants k, int index, int bounces, float vy, float y, bool receiverSide)
    {
        // A vertical speed of exactly 0 is neither falling nor rising, so such a point opens no
        // window.
        bool falling = vy < 0f, rising = vy > 0f;
        bool superHeight = y >= k.MaxPosYSmash && y <= k.MaxPosYSuperSmash;
        bool normalHeight = y >= k.MaxPosYNormalHit && y <= k.MaxPosYSmash;
        if (bounces == 0)
        {
            if (r.indexBestHit1 == 0 && falling && y <= k.LowBestHitY) r.indexBestHit1 = index;
            if (receiverSide && falling) MarkSmash(r, ref r.indexSuperSmash1, ref r.indexNormalSmash1, index, superHeight, normalHeight);
        }
        else if (bounces == 1)
        {
            // After the bounce, the first point at or above the best height on the way up is hit
            // 2, and the first at or below it on the way down is hit 3. A bounce too low to reach
            // that height leaves hit 2 at 0.
            if (r.indexBestHit2 == 0 && rising && y >= k.LowBestHitY) r.indexBestHit2 = index;
            else if (r.indexBestHit3 == 0 && falling && y <= k.LowBestHitY) r.indexBestHit3 = index;
            if (receiverSide && rising) MarkSmash(r, ref r.indexSuperSmash2, ref r.indexNormalSmash2, index, superHeight, normalHeight);
            if (receiverSide && falling) MarkSmash(r, ref r.indexSuperSmash3, ref r.indexNormalSmash3, index, superHeight, normalHeight);
        }
    }

    private static void MarkSmash(BallPhysiscSimInfo r, ref int superIndex, ref int normalIndex, int index, bool superHeight, bool normalHeight)
    {
        if (superHeight)
        {
            // Returning here matters at the height shared by both bands: once the super window is
            // set, a point there must not fall through to the normal one.
            if (superIndex != 0) return;
            superIndex = index;
            r.isCanSmash = true;
        }
        else if (normalHeight && normalIndex == 0)
        {
            normalIndex = index;
            r.isCanSmash = true;
        }
    }

    /// <summary>Uniform factor in [0.3, 1] drawn from the seed (splitmix64), the same on every device.</summary>
    public static float NetCordFactor(ulong seed)
    {
        // The mixing relies on ulong arithmetic wrapping around; in a checked context it would
        // throw.
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // The shift keeps the top 24 bits, which a float holds exactly. A value of 0 gives 0.3,
        // 8388608 gives about 0.65 and the largest, 16777215, gives about 1.
        return 0.3f + 0.7f * ((z >> 40) * (1f / ((1 << 24) - 1)));
    }
}
