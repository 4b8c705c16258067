/*
 * Compares curve shots made with their text and without it. The numbers kept in place of the text
 * must equal, bit for bit, what the text reads back as; then whole serves and strokes are made
 * both ways and flown, and their paths compared. The last test makes the shots over and over with
 * reused inputs and measures the bytes allocated on its thread.
 */
using System.Numerics;
using Protobuf;
using Tennis.Engine;

namespace Tennis.Game.Tests.Match;

/// <summary>
/// A curve shot no one else reads goes without its text: the flight takes the curve's numbers, which are the
/// numbers its text reads back as, so it flies the same path; and making such a shot allocates nothing.
/// </summary>
public class CurveWithoutTextTests
{
    private static readonly ShotCourt Court = new(FlightFixture.Court, FlightFixture.Court.Gravity, 1f, 4.115f, new ConstValue());
    private static readonly Vector3 ServeFrom = new(0.6f, 2.9f, -11.9f);

    /// <summary>
    /// Rounds the centre and velocity to four decimals but passes speed and radius as given, so
    /// those two reach the text at full float precision.
    /// </summary>
    private static SkillPathRecords.CurveNumbers Numbers(float speed, Vector3 centre, Vector3 velocity, float radius, bool revert) =>
        new(speed, CommonTool.RoundTo4Decimals(centre), CommonTool.RoundTo4Decimals(velocity), radius, revert);

    /// <summary>
    /// Turns the floats into their bit patterns, because plain float equality would take 0 and -0
    /// as the same.
    /// </summary>
    private static int[] Bits(in CurveFlightParams c) =>
    [
        BitConverter.SingleToInt32Bits(c.AngleSpeed), BitConverter.SingleToInt32Bits(c.Radius), c.IsRevertHand ? 1 : 0,
        BitConverter.SingleToInt32Bits(c.Centre.X), BitConverter.SingleToInt32Bits(c.Centre.Y), BitConverter.SingleToInt32Bits(c.Centre.Z),
        BitConverter.SingleToInt32Bits(c.Velocity.X), BitConverter.SingleToInt32Bits(c.Velocity.Y), BitConverter.SingleToInt32Bits(c.Velocity.Z),
    ];

    [Fact]
    public void Kept_numbers_are_bit_for_bit_what_the_curve_text_reads_back_as()
    {
        float[] edges = { 0f, -0f, 1e-5f, -1e-7f, 1.0312f, 123456.79f, 3.4028235e38f, float.Epsilon, 1f / 3f, -2.25f };
        // The fixed seed gives the same 2000 curves on each run, so a failure can be repeated.
        var rnd = new Random(7);
        // Picks evenly between an edge value, a number from -100 to 100, and a random bit pattern.
        // A pattern that is NaN or infinite becomes 7, since such numbers are refused and have a
        // test of their own.
        float Any() => rnd.Next(3) switch
        {
            0 => edges[rnd.Next(edges.Length)],
            1 => (float)(rnd.NextDouble() * 200 - 100),
            _ => BitConverter.Int32BitsToSingle(rnd.Next()) is var f && float.IsFinite(f) ? f : 7f,
        };
        for (int i = 0; i < 2000; i++)
        {
            var n = Numbers(Any(), new Vector3(Any(), Any(), Any()), new Vector3(Any(), Any(), Any()), Any(), rnd.Next(2) == 0);
            string text = SkillPathRecords.CurveText(n, withText: true, out bool localWithText);
            // The text is the record's text, as the serializer writes it.
            Assert.Equal(CommonTool.ToJson(SkillPathRecords.Record(n)), text);
            Assert.False(localWithText);
            Assert.True(SkillParamJson.TryReadCurve(text, out var read), text);

            Assert.Equal("", SkillPathRecords.CurveText(n, withText: false, out bool local));
            // The flag says that the numbers must be handed on beside the message, as the text is
            // empty.
            Assert.True(local);
            Assert.Equal(Bits(read), Bits(CurveFlightParams.Of(n)));
        }
    }

    [Fact]
    public void Numbers_that_are_not_finite_go_neither_as_text_nor_as_numbers_and_say_so_alike()
    {
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            var n = Numbers(1f, new Vector3(1f, bad, 2f), Vector3.One, 15f, false);
            // Captures the log of one call, so that the lines of both modes can be compared: each
            // refuses the curve with the same single line, and neither claims to have kept
            // numbers.
            IReadOnlyList<(LogLevel, string)> Said(bool withText, out bool local)
            {
                using var capture = Log.Capture();
                Assert.Equal("", SkillPathRecords.CurveText(n, withText, out local));
                return capture.Lines;
            }
            var sent = Said(true, out bool a);
            var kept = Said(false, out bool b);
            Assert.False(a || b);
            Assert.Equal(sent, kept);
            Assert.Contains("not finite", Assert.Single(kept).Item2);
        }
    }

    /// <summary>
    /// With a null curve the flight has only the text in SkillParam to go by. Both launch times
    /// take FHitTime, so nothing but the source of the curve differs between two launches.
    /// </summary>
    private static FlightLaunch Launch(NetMessage_ShotOutTennis c, CurveFlightParams? curve) => new()
    {
        SwingType = c.SwingType,
        SkillType = c.SkillType,
        SkillParam = c.StrSkillParam,
        Curve = curve,
        Position = CommonTool.ToVector3(c.Vec3HitPos),
        Velocity = CommonTool.ToVector3(c.Vec3Velocity),
        Gravity = CommonTool.ToVector3(c.Vec3Gravity),
        LaunchTime = c.FHitTime,
        LaunchTimeOnline = c.FHitTime,
        ShotPower = c.FOrigPower,
        NetCordSeed = c.NetCordSeed,
    };

    // The inputs a shot is made from, kept so that making a shot is all a round of the allocation test does.
    private sealed class Inputs
    {
        public readonly NetMessage_ShotOutTennis Message = new();
        /// <summary>
        /// Carries a seeded random source. Fresh inputs start it again from the same seed, so a
        /// serve made with text and one made without draw the same numbers.
        /// </summary>
        public readonly ServeLaunchContext Context = ShotComputation.ServeContext(Court, new SeededRandom(5));
        public readonly TestServeAbility Server = new();
        public readonly StrokeBallLandingPointInfo Landing = new() { strokeType = Enum_StrokeType.InNormal };
    }

    /// <summary>
    /// Without kept inputs each call builds its own, which makes two calls comparable; with them
    /// the call reuses the message and context and need not allocate.
    /// </summary>
    private static NetMessage_ShotOutTennis Serve(Enum_SwingType swing, Enum_SkillType skill, Vector3 target, float power, bool withText,
        out CurveFlightParams? curve, Inputs? kept = null)
    {
        var i = kept ?? new Inputs();
        return ShotComputation.ServeHit(Court, i.Context, "1", i.Server, swing, skill, ServeFrom, target, 20f, power, 1, 0f, 2, 500f, 800f, 99UL,
            i.Message, withText, out curve);
    }

    private static NetMessage_ShotOutTennis Stroke(Vector3 landing, float power, bool withText, out CurveFlightParams? curve, Inputs? kept = null)
    {
        var i = kept ?? new Inputs();
        // The landing point object is reused, so it has to be set again before each stroke.
        i.Landing.vec3LandingPoint = landing;
        var swing = new PlannedContact("1", new Vector3(0.5f, 1f, -11f), new Vector3(0f, -2f, -20f), Enum_SwingType.Flat, 30f, 1, 2, Enum_SkillType.SkillCurve1, 40);
        return ShotComputation.RallyStroke(Court,
            new RallyStrokeInput("1", false, 1f, 600f, 900f, ContactBallType.Shoot, false, 2, false, swing, i.Landing, 1.2f, 30f, power, 0.1f, 0.3f, false, 1, 3, 77UL),
            i.Message, withText, out curve);
    }

    /// <summary>
    /// These names select the case in Shot, where the last one, like any name not listed, falls to
    /// the default branch.
    /// </summary>
    public static TheoryData<string> CurveShots() => new() { "slice serve", "curve serve", "curve stroke left", "curve stroke right" };

    private static NetMessage_ShotOutTennis Shot(string kind, bool withText, out CurveFlightParams? curve) => kind switch
    {
        "slice serve" => Serve(Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal, new Vector3(-2f, 0f, 5f), 0.7f, withText, out curve),
        "curve serve" => Serve(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServeCurve1, new Vector3(2.5f, 0f, 4f), 1f, withText, out curve),
        "curve stroke left" => Stroke(new Vector3(-2.5f, 0f, 8f), 0.9f, withText, out curve),
        _ => Stroke(new Vector3(3f, 0f, 6.5f), 0.6f, withText, out curve),
    };

    [Theory]
    [MemberData(nameof(CurveShots))]
    public void A_shot_without_its_text_flies_the_path_of_the_shot_with_it(string kind)
    {
        var sent = Shot(kind, withText: true, out var none);
        var kept = Shot(kind, withText: false, out var curve);
        Assert.Null(none);
        Assert.NotEqual("", sent.StrSkillParam);
        Assert.Equal("", kept.StrSkillParam);
        Assert.NotNull(curve);
        // Nothing else of the shot differs.
        var copy = kept.Clone();
        copy.StrSkillParam = sent.StrSkillParam;
        Assert.Equal(sent, copy);

        var fromText = FlightFixture.Run(Launch(sent, null));
        var fromNumbers = FlightFixture.Run(Launch(kept, curve));
        // A flight that never reached the ground would make the equal paths say little.
        Assert.True(fromText.indexHitGround1 > 0, $"the {kind} never bounced");
        Assert.Equal(FlightFixture.Fingerprint(fromText), FlightFixture.Fingerprint(fromNumbers));
    }

    [Fact]
    public void Curve_shots_made_again_and_again_without_text_allocate_nothing()
    {
        var kept = new Inputs();
        int made = 0;
        void Round(int i)
        {
            var target = new Vector3(-2f + 0.01f * i, 0f, 5f);
            Serve(Enum_SwingType.ServiceSlice, Enum_SkillType.SkillNormal, target, 0.5f + 0.01f * i, false, out var a, kept);
            Serve(Enum_SwingType.ServiceFlat, Enum_SkillType.SkillServeCurve1, target, 1f, false, out var b, kept);
            Stroke(new Vector3(-2.5f + 0.02f * i, 0f, 8f), 0.9f, false, out var c, kept);
            // Counts only rounds in which all three shots gave their numbers, so a zero byte count
            // cannot come from shots that made no curve.
            if (a != null && b != null && c != null) made++;
        }
        // The first rounds may allocate for one-time set-up, so they run before anything is
        // measured.
        for (int i = 0; i < 5; i++) Round(i);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            GC.Collect();
            var pause = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 40; i++) Round(i);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A background collection another test started moves this thread's counter: such a try proves nothing.
            if (GC.GetTotalPauseDuration() != pause) continue;
            Assert.Equal(0, bytes);
            // The 5 warm-up rounds and 40 measured ones make 45, so on the first try every round
            // must have given all three curves.
            Assert.True(made >= 45, $"{made} rounds made all three curves");
            return;
        }
        // Fails instead of passing when no try was free of a pause, because then nothing was
        // measured.
        Assert.Fail("every try met a collector pause");
    }
}
