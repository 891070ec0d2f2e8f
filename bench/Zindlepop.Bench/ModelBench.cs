/*
 * Times the four stages of making each catalogue model one after the other, then the whole
 * catalogue in parallel. The serial part builds geometry, saves it to a private cache folder,
 * reads it back, and makes the template and both pictures, keeping the best time per stage. The
 * parallel part empties that folder before each round and measures wall time until the last model
 * is done. ModelCache.Directory is static, so it is set before the first save and both parts use
 * the same folder.
 */
using System.Diagnostics;
using Zindlepop.Content;
using Zindlepop.Engine;

namespace Zindlepop.Bench;

/// <summary>
/// What the catalogue costs: per model the geometry made afresh (modelling, unwrapping, island
/// masks), reading it back from the disk cache, the template and the two pictures; then the whole
/// catalogue on worker threads as a first start makes it.
/// </summary>
public sealed class ModelBench : IBenchSuite
{
    public string Name => "models";
    public string Description => "models: time to make each catalogue model, read it from the cache, build its template and pictures; parallel first start";

    public int Run(string[] args)
    {
        Zindlepop.Engine.Debug.WriteToStderr = false;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        // The process id keeps two benchmarks running at once from deleting each other's cache.
        var cacheDir = Path.Combine(Path.GetTempPath(), "zindlepop-bench-models-" + Environment.ProcessId);
        ModelCache.Directory = cacheDir;
        try
        {
            // Models that name a source file are left out of both the serial and the parallel
            // figures.
            var models = CatalogueContent.Models.Where(m => m.SourceFile == null).ToList();
            // The four slots hold make, load, template and pictures, in the order of the array
            // filled below and the columns printed later.
            var rows = models.ToDictionary(m => m.Name, _ => new double[4]);
            // Round 0 compiles everything; the best of the others counts (a shared machine is noisy).
            for (int round = 0; round <= rounds; round++)
            {
                Runtime.Reset();
                CatalogueContent.Register();
                foreach (var def in models)
                {
                    var sw = Stopwatch.StartNew();
                    var built = CatalogueContent.BuildGeometry(def);
                    double make = sw.Elapsed.TotalMilliseconds;
                    // Saving falls between two readings of the clock and is not timed. It must
                    // come before LoadModel, which needs the file.
                    ModelCache.SaveModel(built);
                    sw.Restart();
                    // The load being timed is the call inside this condition. A null ends the
                    // benchmark with 1 after the finally block has run.
                    if (ModelCache.LoadModel(def) == null) { Console.Error.WriteLine("cache did not read back: " + def.Name); return 1; }
                    double load = sw.Elapsed.TotalMilliseconds;
                    sw.Restart();
                    var t = CatalogueContent.BuildTemplate(def);
                    double template = sw.Elapsed.TotalMilliseconds;
                    sw.Restart();
                    ModelPictures.Render(def, true);
                    ModelPictures.Render(def, false);
                    double pictures = sw.Elapsed.TotalMilliseconds;
                    // Destroyed outside the timings so that templates do not pile up over the
                    // rounds.
                    EngineObject.Destroy(t);
                    if (round == 0) continue;
                    var row = rows[def.Name];
                    var now = new[] { make, load, template, pictures };
                    // Round 1 assigns because the rows start at zero, which Math.Min would keep.
                    // Makes of 12.0 and then 9.5 ms leave 9.5.
                    for (int i = 0; i < 4; i++) row[i] = round == 1 ? now[i] : Math.Min(row[i], now[i]);
                }
            }
            Console.WriteLine($"{models.Count} models, best of {rounds} (ms):");
            Console.WriteLine($"  {"model",-12} {"tris",6} {"make",8} {"cache",8} {"template",9} {"pictures",9}");
            foreach (var def in models)
            {
                var row = rows[def.Name];
                Console.WriteLine($"  {def.Name,-12} {CatalogueContent.Build(def).TriangleCount,6} {row[0],8:0.0} {row[1],8:0.0} {row[2],9:0.0} {row[3],9:0.0}");
            }
            Console.WriteLine($"  {"total",-12} {models.Sum(m => CatalogueContent.Build(m).TriangleCount),6} {rows.Values.Sum(x => x[0]),8:0.0} {rows.Values.Sum(x => x[1]),8:0.0} {rows.Values.Sum(x => x[2]),9:0.0} {rows.Values.Sum(x => x[3]),9:0.0}");

            double wall = double.MaxValue;
            for (int round = 0; round < rounds; round++)
            {
                // Deleting the folder before the clock starts gives each round an empty cache. It
                // exists the first time because the serial rounds saved into it, and later because
                // the previous round did.
                Directory.Delete(cacheDir, true);
                var sw = Stopwatch.StartNew();
                // ForEach returns when every model is finished, so the slowest one sets the wall
                // time. Within a model the geometry is saved before its pictures are drawn.
                Parallel.ForEach(models, def => { ModelCache.SaveModel(CatalogueContent.BuildGeometry(def)); ModelPictures.Render(def, true); ModelPictures.Render(def, false); });
                wall = Math.Min(wall, sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"first start, every model and picture on {Environment.ProcessorCount} threads: {wall:0} ms wall (best of {rounds})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }
}
