using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velotra.Platform;

namespace Velotra.Bench;

/// <summary>
/// What a profile write costs the main thread: BenchmarkDotNet's mean and bytes per write, then each write
/// timed on its own, so a stall at a commit or a checkpoint shows in the maximum, and the time of a Flush.
/// </summary>
public static class StoreBench
{
    private const int Writes = 10_000;

    public static void Run(string[] args)
    {
        Bdn.Run<StoreWriteBench>(args);
        Stalls();
    }

    private static void Stalls()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velotra-store-bench-" + Environment.ProcessId);
        try
        {
            using var store = ProfileStore.Open(Path.Combine(folder, "profile.db"), Log.Console);
            var keys = Enumerable.Range(0, 50).Select(i => $"key{i}").ToArray();
            // 500 strings of 1000 characters fill about 150 pages; written in a scattered order, each commit adds
            // a hundred or so frames to the write-ahead log, so SQLite checkpoints every few commits.
            var textKeys = Enumerable.Range(0, 500).Select(i => $"text{i}").ToArray();
            var texts = Enumerable.Range(0, 10).Select(i => new string((char)('a' + i), 1000)).ToArray();

            // Creates every key and grows both of the store's batches (they take turns) to hold them all, so
            // that the runs below measure steady state.
            for (var round = 0; round < 2; round++)
            {
                Measure("warm-up", i => store.WriteFloat(keys[i % keys.Length], i), pauseMicroseconds: 0, report: false);
                Measure("warm-up", i => store.WriteString(textKeys[i % textKeys.Length], texts[0]), pauseMicroseconds: 0, report: false);
                store.Flush();
            }

            Measure("one key, back to back", i => store.WriteFloat("distance", i), pauseMicroseconds: 0);
            TimeFlush(store);
            Measure("50 keys, back to back", i => store.WriteFloat(keys[i % keys.Length], i), pauseMicroseconds: 0);
            TimeFlush(store);
            // Spread over time so the writer commits many batches and SQLite checkpoints while writes go on.
            Measure("one key, every 100 us", i => store.WriteFloat("distance", i), pauseMicroseconds: 100);
            Measure("500 long strings, every 100 us", i => store.WriteString(textKeys[i * 7919 % textKeys.Length], texts[i / 1000]), pauseMicroseconds: 100);
            TimeFlush(store);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string name, Action<int> write, int pauseMicroseconds, bool report = true)
    {
        var times = new long[Writes];
        var pause = pauseMicroseconds * Stopwatch.Frequency / 1_000_000;
        // Compiles the write outside the timings.
        write(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Writes; i++)
        {
            var start = Stopwatch.GetTimestamp();
            write(i);
            var end = Stopwatch.GetTimestamp();
            times[i] = end - start;
            while (Stopwatch.GetTimestamp() - end < pause)
            {
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        if (!report)
        {
            return;
        }

        Array.Sort(times);
        Console.WriteLine(
            $"store {name,-36} writes {Writes}  p50 {Micro(times[Writes / 2]),7:F2} us  p99 {Micro(times[Writes * 99 / 100]),7:F2} us  "
            + $"max {Micro(times[^1]),8:F2} us  allocated {(double)allocated / Writes:F1} B/write");
    }

    private static void TimeFlush(ProfileStore store)
    {
        var start = Stopwatch.GetTimestamp();
        store.Flush();
        Console.WriteLine($"store {"Flush",-36} {Micro(Stopwatch.GetTimestamp() - start) / 1000:F2} ms");
    }

    private static double Micro(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>Writes into a profile on disk while its writer thread commits them in the background.</summary>
public class StoreWriteBench
{
    private readonly string[] _keys = [.. Enumerable.Range(0, 50).Select(i => $"key{i}")];
    private string _folder = "";
    private ProfileStore _store = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velotra-store-bench-" + Environment.ProcessId);
        _store = ProfileStore.Open(Path.Combine(_folder, "profile.db"), Log.Console);
        foreach (var k in _keys)
        {
            _store.WriteFloat(k, 0f);
        }

        _store.Flush();
    }

    [Benchmark]
    public void WriteOneKey() => _store.WriteFloat("distance", _i++);

    [Benchmark]
    public void WriteFiftyKeys()
    {
        int i = _i++;
        _store.WriteFloat(_keys[i % 50], i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
