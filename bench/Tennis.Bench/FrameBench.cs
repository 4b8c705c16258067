using Tennis.Engine;

namespace Tennis.Bench;

/// <summary>One headless frame of a scene of 1,000 objects, each with a small updating component.</summary>
public static class FrameBench
{
    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            SceneObject.LocalRotation = MathUtil.Euler(0f, _angle, 0f);
        }
    }

    public static void Run()
    {
        var host = new HeadlessHost(new World(), 1f / 60f);
        var root = host.World.CreateObject("root");
        for (int i = 0; i < 1000; i++)
            host.World.CreateObject($"o{i}", i % 10 == 0 ? null : root).AddComponent<Spinner>();
        Measure.Report("headless frame, 1000 objects", () => host.Step(), warmup: 120, samples: 3000);
    }
}
