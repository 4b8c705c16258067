/*
 * Checks how blend trees turn parameter values into child weights, and how those weights carry
 * over into root travel and sampled poses. Run8 builds a directional tree with an idle in the
 * centre and four runs around it, Values supplies the inputs, and the theories compare the results
 * with figures worked by hand. The later tests nest one-dimensional trees and sample one shared
 * tree from parallel threads, against poses sampled beforehand on a single thread.
 */
using System.Numerics;
using Tennis.Engine;
using static Tennis.Engine.Tests.Animation.AnimTestKit;

namespace Tennis.Engine.Tests.Animation;

public class BlendTreeTests
{
    /// <summary>
    /// A name that was not set reads as 0, which the nested test relies on for "B" in its first
    /// sample.
    /// </summary>
    private sealed class Values : IBlendParameters
    {
        public Dictionary<string, float> V { get; } = new();
        public float GetBlendValue(string parameter) => V.GetValueOrDefault(parameter);
    }

    /// <summary>
    /// The order of the Add calls fixes the weight indices: 0 is the centre, 1 straight ahead, 2
    /// right. The runs sit at distance 2 and travel at 7 units per second, so an input of length 1
    /// is half way out and should give 3.5.
    /// </summary>
    private static BlendTreeDirectional Run8()
    {
        var t = new BlendTreeDirectional("move", "X", "Z");
        t.Add(Vector2.Zero, Clip("idle", 0.7f));
        t.Add(new Vector2(0, 2), Clip("f", 0.7f, rootVelocity: new Vector3(0, 0, 7)));
        t.Add(new Vector2(2, 0), Clip("r", 0.7f, rootVelocity: new Vector3(7, 0, 0)));
        t.Add(new Vector2(0, -2), Clip("b", 0.7f, rootVelocity: new Vector3(0, 0, -7)));
        t.Add(new Vector2(-2, 0), Clip("l", 0.7f, rootVelocity: new Vector3(-7, 0, 0)));
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]       // centre
    [InlineData(0f, 2f, 0f, 1f, 0f)]       // straight ahead
    [InlineData(0f, 1f, 0.5f, 0.5f, 0f)]   // half way out
    [InlineData(0f, 5f, 0f, 1f, 0f)]       // beyond the ring: no faster
    [InlineData(2f, 2f, 0f, 0.5f, 0.5f)]   // diagonal between two runs
    public void Directional_weights_split_by_angle_and_by_length(float x, float z, float centre, float forward, float right)
    {
        var p = new Values();
        p.V["X"] = x;
        p.V["Z"] = z;
        var w = Run8().Weights(p);
        Assert.Equal(centre, w[0], 4);
        Assert.Equal(forward, w[1], 4);
        Assert.Equal(right, w[2], 4);
        // The three weights expected in each row already add up to 1, so this also proves that the
        // back and left runs together get nothing.
        Assert.Equal(1f, w.Sum(), 4);
    }

    [Theory]
    [InlineData(0f, 2f, 7f)]
    [InlineData(0f, 1f, 3.5f)]
    [InlineData(-1f, 0f, 3.5f)]
    [InlineData(0.5f, 0f, 1.75f)]
    public void Root_speed_grows_evenly_with_the_blend_input(float x, float z, float speed)
    {
        var p = new Values();
        p.V["X"] = x;
        p.V["Z"] = z;
        var t = Run8();
        float len = t.GetLength(p);
        // RootDelta takes normalised times, so one second is 1 / len of a cycle. With 0.7 s clips
        // the span runs from 0.3 to about 1.73 and crosses a loop boundary on the way.
        var d = t.RootDelta(0.3f, 0.3f + 1f / len, p); // one second
        Assert.Equal(speed, d.Length(), 3);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0f)]
    [InlineData(1.5f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void One_dimensional_weights_interpolate_between_neighbouring_thresholds(float v, float w0, float w1, float w2)
    {
        // The thresholds are 0, 1 and 2. An input of 1.5 lies midway between the last two and
        // gives 0.5 each, while -1 and 9 fall outside and give the nearest end child the full
        // weight.
        var t = new BlendTree1D("stance", "A").Add(0, Clip("a", 1)).Add(1, Clip("b", 1)).Add(2, Clip("c", 1));
        var p = new Values();
        p.V["A"] = v;
        var w = t.Weights(p);
        Assert.Equal(new[] { w0, w1, w2 }, w.Select(x => MathF.Round(x, 4)));
    }

    [Fact]
    public void Nested_trees_blend_the_pose_of_their_children()
    {
        var inner = new BlendTree1D("inner", "A").Add(0, Clip("a", 1, mark: 0)).Add(1, Clip("b", 1, mark: 20));
        var outer = new BlendTree1D("outer", "B").Add(0, inner).Add(1, Clip("c", 1, mark: -20));
        var p = new Values();
        p.V["A"] = 1f;
        var pose = new Pose();
        // "B" is still 0 and "A" is 1, so the outer tree takes the inner one whole, and that takes
        // "b" whole: mark 20. At B = 0.5 the mix is 0.5 * 20 + 0.5 * -20 = 0, written over the
        // same Pose object.
        outer.Sample(0f, p, pose);
        Assert.Equal(20f, Mark(pose), 2);
        p.V["B"] = 0.5f;
        outer.Sample(0f, p, pose);
        Assert.Equal(0f, Mark(pose), 2);
    }

    [Fact]
    public void One_tree_of_procedural_clips_sampled_from_many_threads_at_once_gives_each_the_pose_it_asks_for()
    {
        // A controller is shared by the animators of several worlds, which may run at the same time.
        var tree = new BlendTree1D("run", "S");
        for (int c = 0; c < 3; c++)
        {
            // A copy made per pass: the lambda runs later, and capturing c itself would give all
            // three clips the loop's final value.
            float k = c + 1;
            tree.Add(c, new ProceduralClip("c" + c, 1f, true, (phase, b) => b.Spine(phase * 90f * k, phase * 30f).Chest(-phase * 45f * k)));
        }
        var p = new Values();
        // Between thresholds 0 and 1, so a sample has to mix two procedural poses instead of
        // passing one through.
        p.V["S"] = 0.7f;
        var times = Enumerable.Range(0, 64).Select(i => i / 64f).ToArray();
        var expected = times.Select(t => { var pose = new Pose(); tree.Sample(t, p, pose); return pose; }).ToArray();
        var bad = 0;
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Each pass has a pose of its own, so the threads write to nothing in common here but
            // the counter, which is why that is raised with Interlocked.
            var pose = new Pose();
            tree.Sample(times[i % times.Length], p, pose);
            if (!pose.ApproximatelyEquals(expected[i % times.Length])) Interlocked.Increment(ref bad);
        });
        Assert.Equal(0, bad);
    }
}
