using Sorvik.Bench;

// ./bench.sh runs every benchmark; ./bench.sh NAME [NAME…] runs the named ones.
var names = args.Length == 0 ? Benchmarks.Names : args;
// SORVIK_BENCH_GC_LATENCY=sustained runs every bench in the collector mode a battle uses.
if (Environment.GetEnvironmentVariable("SORVIK_BENCH_GC_LATENCY") == "sustained")
{
    System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
}
foreach (var name in names)
{
    if (!Benchmarks.TryGet(name, out var run))
    {
        Console.Error.WriteLine($"No benchmark named '{name}'. Known: {string.Join(", ", Benchmarks.Names)}.");
        return 2;
    }
    run(new Report(name));
}
return Report.AnyFailed ? 1 : 0;
