/*
 * Stores each built model as a binary file and each picture as a PNG in one cache folder. The load
 * methods return null on a miss, which tells the caller to build or render afresh and then call
 * the matching save method. SaveModel and LoadModel share one field order with no tags between
 * fields, so both must change together. The code's build key is part of every file name, so a new
 * build simply fails to find the older files. The first successful write in a process also clears
 * out stale files.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Content;

/// <summary>
/// Built models and their pictures kept on disk between runs, so a start after the first one does
/// not unwrap and render the catalogue again. Files are named after the build of the code that
/// made them; a file from another build, or one that cannot be read, is ignored and made again.
/// </summary>
public static class ModelCache
{
    /// <summary>
    /// Written first and compared first, so a file with another layout number is turned down before
    /// its other fields are read.
    /// </summary>
    const int Format = 1;
    static string s_dir;
    static readonly string s_key = MakeKey();
    /// <summary>
    /// 0 until the first successful write, then 1; an int so that Interlocked.Exchange can claim
    /// the sweep for one thread.
    /// </summary>
    static int s_swept;

    /// <summary>ZINDLEPOP_CACHE_DIR, else $XDG_CACHE_HOME/zindlepop/models, else ~/.cache/zindlepop/models.</summary>
    public static string Directory
    {
        get
        {
            // The folder is resolved once and then kept, so later changes to the environment have
            // no effect. Setting the property to null makes the next read resolve it again.
            if (s_dir != null) return s_dir;
            var env = Environment.GetEnvironmentVariable("ZINDLEPOP_CACHE_DIR");
            if (!string.IsNullOrEmpty(env)) return s_dir = env;
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return s_dir = Path.Combine(baseDir, "zindlepop", "models");
        }
        set => s_dir = value;
    }

    static string MakeKey()
    {
        // The code that makes the models decides what they are: its build ids name the files.
        var a = typeof(ModelCache).Assembly.ManifestModule.ModuleVersionId;
        var b = typeof(Modelling.UvUnwrapper).Assembly.ManifestModule.ModuleVersionId;
        // Twelve hex digits from each module id give a 24-character key, which changes when either
        // assembly's id does.
        return (a.ToString("N")[..12] + b.ToString("N")[..12]);
    }

    /// <summary>
    /// The key must stay last, after any ".png", because Sweep recognises this build's files by
    /// their ending.
    /// </summary>
    static string PathFor(string name, string kind) => Path.Combine(Directory, $"{name}.{kind}.{s_key}");

    public static BuiltModel LoadModel(ModelDef def)
    {
        try
        {
            var f = PathFor(def.Name, "model");
            if (!File.Exists(f)) return null;
            using var r = new BinaryReader(File.OpenRead(f));
            if (r.ReadInt32() != Format || r.ReadString() != def.Name) return null;
            // Initialisers run in the order written, so moving one of these reads would shift the
            // bytes of all that follow.
            var m = new BuiltModel { Def = def, Size = ReadV3(r), RawCentre = ReadV3(r), RawScale = r.ReadSingle() };
            int parts = r.ReadInt32();
            if (parts != def.Parts.Count) return null;
            for (int i = 0; i < parts; i++)
            {
                // Definitions are not stored: saved part i is joined to def.Parts[i], so the order
                // of the parts matters as well as their number.
                var p = new BuiltPart { Def = def.Parts[i] };
                p.Vertices = ReadArray(r, ReadV3);
                p.Normals = ReadArray(r, ReadV3);
                p.Uv = ReadArray(r, rr => new Vector2(rr.ReadSingle(), rr.ReadSingle()));
                p.Triangles = ReadArray(r, rr => rr.ReadInt32());
                p.TextureSize = r.ReadInt32();
                p.Islands = ReadArray(r, rr => rr.ReadUInt64());
                // The mask holds one bit per texel in 64-bit words: 512 x 512 / 64 = 4096 words,
                // or 16384 for a 1024 texture.
                if (p.TextureSize is not (512 or 1024) || p.Islands.Length != p.TextureSize * p.TextureSize / 64) return null;
                p.IslandTexels = r.ReadInt32();
                p.ChartCount = r.ReadInt32();
                p.Size = ReadV3(r);
                int nodes = r.ReadInt32();
                for (int k = 0; k < nodes; k++) p.Nodes.Add((new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), ReadV3(r)));
                // Cross-checks the data: the mask's set bits must match the stored count, and each
                // corner index must point at an existing vertex.
                if (Modelling.IslandMask.Count(p.Islands) != p.IslandTexels || p.Triangles.Any(t => t < 0 || t >= p.Vertices.Length)) return null;
                m.Parts.Add(p);
            }
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or OverflowException or OutOfMemoryException or ArgumentException)
        {
            Debug.LogWarning($"~~~model cache: {def.Name} unreadable, making it again ({e.Message})");
            return null;
        }
    }

    public static void SaveModel(BuiltModel m)
    {
        // The file is put together in memory so that AtomicFile gets it whole. ToArray still works
        // after the writer has closed the stream.
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(Format); w.Write(m.Def.Name);
            WriteV3(w, m.Size); WriteV3(w, m.RawCentre); w.Write(m.RawScale);
            w.Write(m.Parts.Count);
            foreach (var p in m.Parts)
            {
                WriteArray(w, p.Vertices, WriteV3);
                WriteArray(w, p.Normals, WriteV3);
                WriteArray(w, p.Uv, (ww, v) => { ww.Write(v.X); ww.Write(v.Y); });
                WriteArray(w, p.Triangles, (ww, v) => ww.Write(v));
                w.Write(p.TextureSize);
                WriteArray(w, p.Islands, (ww, v) => ww.Write(v));
                w.Write(p.IslandTexels); w.Write(p.ChartCount);
                WriteV3(w, p.Size);
                w.Write(p.Nodes.Count);
                foreach (var (q, pos) in p.Nodes) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); WriteV3(w, pos); }
            }
        }
        Write(PathFor(m.Def.Name, "model"), ms.ToArray());
    }

    public static Texture2D LoadPicture(string name, string kind)
    {
        try
        {
            var f = PathFor(name, kind + ".png");
            // A missing file gives null, as do the I/O and access failures caught below.
            return File.Exists(f) ? Texture2D.FromPng(File.ReadAllBytes(f)) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static void SavePicture(string name, string kind, Texture2D tex) => Write(PathFor(name, kind + ".png"), tex.EncodeToPNG());

    static void Write(string path, byte[] data)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, data);
            // Exchange returns the old value, so just one caller sees 0 and sweeps. Coming after
            // the write, the folder already exists to be listed.
            if (Interlocked.Exchange(ref s_swept, 1) == 0) Sweep();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be written only costs time on the next start.
            Debug.LogWarning($"~~~model cache: cannot write {path} ({e.Message})");
        }
    }

    /// <summary>
    /// Removes files of other builds once they have not been written for an hour: builds that run
    /// side by side (the game and its tests, two checkouts) keep their own files meanwhile.
    /// </summary>
    static void Sweep()
    {
        var before = DateTime.UtcNow - StaleAfter;
        foreach (var f in System.IO.Directory.EnumerateFiles(Directory))
            if (!f.EndsWith(s_key, StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.') && File.GetLastWriteTimeUtc(f) < before)
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    static Vector3 ReadV3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static void WriteV3(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    static T[] ReadArray<T>(BinaryReader r, Func<BinaryReader, T> read)
    {
        int n = r.ReadInt32();
        // Checked before allocating, so a damaged length cannot ask for a huge array. Up to
        // 67,108,864 elements pass; beyond that, or below zero, the exception becomes a cache miss
        // in LoadModel.
        if (n < 0 || n > 1 << 26) throw new OverflowException("array length " + n);
        var a = new T[n];
        for (int i = 0; i < n; i++) a[i] = read(r);
        return a;
    }

    static void WriteArray<T>(BinaryWriter w, T[] a, Action<BinaryWriter, T> write)
    {
        w.Write(a.Length);
        foreach (var v in a) write(w, v);
    }
}
