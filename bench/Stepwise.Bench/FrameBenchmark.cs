using BenchmarkDotNet.Attributes;
using Stepwise.Engine.Hosting;

namespace Stepwise.Bench;

/// <summary>One frame of the loop over the benchmark scene, after it has settled.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchScene.Build();
        _host.Frames(120);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
