using BenchmarkDotNet.Attributes;
using Tennis.Engine;

namespace Tennis.Bench;

/// <summary>One headless frame of a scene of 1,000 objects, each with a small updating component.</summary>
[MemoryDiagnoser]
public class FrameBench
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

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new World(), 1f / 60f);
        var root = _host.World.CreateObject("root");
        for (int i = 0; i < 1000; i++)
            _host.World.CreateObject($"o{i}", i % 10 == 0 ? null : root).AddComponent<Spinner>();
        // The first frames start every component.
        _host.Step(120);
    }

    [Benchmark] public void HeadlessFrameOf1000Objects() => _host.Step();
}
