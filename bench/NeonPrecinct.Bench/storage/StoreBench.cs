using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.Bench.Storage;

/// <summary>
/// The SQLite store in a temp folder. Bars: a get ≤ 1 µs (served from memory, 0 bytes);
/// a set ≤ 100 µs median (one committed write, journal checkpoints included).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreBench
{
    string dir = "";
    SqliteProgressStore store = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "np-store-bench-" + Guid.NewGuid().ToString("N"));
        store = SqliteProgressStore.Open(Path.Combine(dir, "progress.db"));
        // A store about the size a long-played game reaches.
        for (int i = 0; i < 500; i++) store.SetInt("key" + i, i);
        store.SetInt("coins", 1000);
        store.SetFloat("total_time_seconds", 3600f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public int GetInt() => store.GetInt("coins");

    [Benchmark]
    public float GetFloat() => store.GetFloat("total_time_seconds");

    [Benchmark]
    public int GetInt_absent() => store.GetInt("never_set", 10);

    [Benchmark]
    public void SetInt() => store.SetInt("coins", ++n);

    [Benchmark]
    public void SetFloat() => store.SetFloat("total_time_seconds", ++n * 0.25f);
}
