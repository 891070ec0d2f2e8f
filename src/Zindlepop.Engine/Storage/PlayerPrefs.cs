using System.Security.Cryptography;
using System.Text;

namespace Zindlepop.Engine;

/// <summary>
/// Durable key-value store. Each entry is one file under "prefs/" in the data folder, written
/// through a temporary file, flushed to disk and renamed over the old one, so a crash leaves
/// either the old or the new value, never a torn one. The file name is derived from the key
/// (hex of its UTF-8 bytes, or a hash for long keys), so no key can reach outside the folder.
/// </summary>
public static class PlayerPrefs
{
    static readonly Dictionary<string, string> s_cache = new();
    static string s_dir;

    static string Dir
    {
        get
        {
            if (s_dir == null)
            {
                s_dir = Path.Combine(Application.persistentDataPath, "prefs");
                Directory.CreateDirectory(s_dir);
            }
            return s_dir;
        }
    }

    internal static void Reset()
    {
        s_cache.Clear();
        s_dir = null;
    }

    public static string FileNameFor(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key ?? "");
        if (bytes.Length <= 100) return "k_" + Convert.ToHexString(bytes).ToLowerInvariant();
        return "h_" + Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
    }

    public static bool HasKey(string key) => GetRaw(key) != null;

    public static string GetString(string key, string defaultValue = "")
    {
        var raw = GetRaw(key);
        return raw != null && raw.StartsWith("s:", StringComparison.Ordinal) ? raw[2..] : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        var raw = GetRaw(key);
        return raw != null && raw.StartsWith("i:", StringComparison.Ordinal) && int.TryParse(raw.AsSpan(2), out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var raw = GetRaw(key);
        return raw != null && raw.StartsWith("f:", StringComparison.Ordinal) &&
               float.TryParse(raw.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value) => SetRaw(key, "s:" + (value ?? ""));
    public static void SetInt(string key, int value) => SetRaw(key, "i:" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => SetRaw(key, "f:" + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        s_cache.Remove(key);
        var path = Path.Combine(Dir, FileNameFor(key));
        try { File.Delete(path); }
        catch (IOException e) { Debug.LogError($"~~~prefs: could not delete '{key}': {e.Message}"); }
    }

    /// <summary>Every write is already on disk; kept for callers that ask for it.</summary>
    public static void Save() { }

    static string GetRaw(string key)
    {
        if (key == null) return null;
        if (s_cache.TryGetValue(key, out var v)) return v;
        var path = Path.Combine(Dir, FileNameFor(key));
        try
        {
            v = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (IOException e)
        {
            Debug.LogError($"~~~prefs: could not read '{key}': {e.Message}");
            v = null;
        }
        if (v != null) s_cache[key] = v;
        return v;
    }

    static void SetRaw(string key, string raw)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        var path = Path.Combine(Dir, FileNameFor(key));
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(raw));
        s_cache[key] = raw;
    }
}

/// <summary>Write-then-rename with a flush to the disk, so readers see the old or the new file whole.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var opts = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode.HasValue && !OperatingSystem.IsWindows()) opts.UnixCreateMode = mode.Value;
            using (var fs = new FileStream(tmp, opts))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
