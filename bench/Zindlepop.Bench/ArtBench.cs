using System.Diagnostics;
using Zindlepop.Artwork;
using Zindlepop.Engine;

namespace Zindlepop.Bench;

/// <summary>
/// What making the pictures and sounds by code costs: each folder's pictures made one after the
/// other, the slowest single assets, and the whole set made on worker threads as the loading
/// screen does it.
/// </summary>
public sealed class ArtBench : IBenchSuite
{
    public string Name => "art";
    public string Description => "art: time to make every picture and sound by code, per folder, slowest assets, parallel warm-up";

    public int Run(string[] args)
    {
        Zindlepop.Engine.Debug.WriteToStderr = false;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var paths = ArtworkAssets.SoundPaths.Concat(ArtworkAssets.PicturePaths).ToList();

        // One round to compile everything, then the best of the others (a shared machine is noisy).
        var best = new Dictionary<string, double>();
        for (int round = 0; round <= rounds; round++)
        {
            Runtime.Reset();
            ArtworkAssets.RegisterAll();
            foreach (var p in paths)
            {
                var sw = Stopwatch.StartNew();
                if (ArtworkAssets.Get(p) == null) { Console.Error.WriteLine("not made: " + p); return 1; }
                double ms = sw.Elapsed.TotalMilliseconds;
                if (round > 0) best[p] = best.TryGetValue(p, out var b) ? Math.Min(b, ms) : ms;
            }
        }
        Console.WriteLine($"{paths.Count} assets, made one after the other (best of {rounds}):");
        foreach (var g in best.GroupBy(kv => Folder(kv.Key)).OrderByDescending(g => g.Sum(kv => kv.Value)))
            Console.WriteLine($"  {g.Key,-18} {g.Count(),4} assets  {g.Sum(kv => kv.Value),8:0.0} ms  ({g.Sum(kv => kv.Value) / g.Count():0.0} ms each)");
        Console.WriteLine($"  {"total",-18} {best.Count,4} assets  {best.Values.Sum(),8:0.0} ms");
        Console.WriteLine("slowest:");
        foreach (var (p, ms) in best.OrderByDescending(kv => kv.Value).Take(6).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"  {p,-40} {ms,8:0.0} ms");

        double wall = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            Runtime.Reset();
            ArtworkAssets.RegisterAll();
            var sw = Stopwatch.StartNew();
            ArtworkAssets.WarmUpInBackground().Wait();
            wall = Math.Min(wall, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"warm-up on {Math.Max(1, Environment.ProcessorCount - 1)} worker threads: {wall:0} ms wall (best of {rounds})");
        return 0;
    }

    static string Folder(string path) => path[..(path.LastIndexOf('/') + 1)];
}
