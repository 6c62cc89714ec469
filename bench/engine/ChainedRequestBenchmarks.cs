using BenchmarkDotNet.Attributes;
using Quillon.Engine;

namespace Quillon.Bench.Engine;

/// <summary>
/// A chain of 100 local web requests (each started when the previous one resumed) inside an engine at
/// 60 frames per second with the default continuation budget, against the same 100 reads awaited one after
/// another with no engine (the limit). The frames the chain took are printed at the end of the run.
/// </summary>
public class ChainedRequestBenchmarks
{
    private const int Requests = 100;

    private string _path = null!;
    private long _frames;
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "quillon-bench-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(_path, "name|0123456789abcdef0123456789abcdef|1024\n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_path);
        if (_runs > 0)
        {
            Console.WriteLine($"// chained local requests per frame: {Requests * (double)_runs / _frames:0.0} ({_frames / (double)_runs:0.00} frames per chain of {Requests})");
        }
    }

    [Benchmark(Baseline = true)]
    public async Task DirectReads()
    {
        for (int i = 0; i < Requests; i++)
        {
            await File.ReadAllBytesAsync(_path);
        }
    }

    [Benchmark]
    public async Task RequestsWithoutEngine()
    {
        for (int i = 0; i < Requests; i++)
        {
            using var request = WebRequest.Get(_path);
            await request.Send();
        }
    }

    [Benchmark]
    public void EngineChain()
    {
        using var engine = new GameEngine(new EngineOptions { TargetFrameRate = 60 });
        int done = 0;
        engine.Scene.Add(new Starter(async () =>
        {
            for (int i = 0; i < Requests; i++)
            {
                using var request = WebRequest.Get(_path);
                await request.Send();
            }

            done = 1;
        }));
        long before = engine.FrameCount;
        engine.RunUntil(() => done == 1, TimeSpan.FromSeconds(60));

        // The start step's frame does not count: the chain begins at its end.
        _frames += engine.FrameCount - before - 1;
        _runs++;
    }

    private sealed class Starter(Func<Task> chain) : Component
    {
        protected override void Start() => _ = chain();
    }
}
