using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Zindlepop.Server.Pictures;

/// <summary>
/// Pictures as files named by the SHA-256 of their bytes, so equal pictures are stored once. Files are
/// owner-only. Removing a file and making sure an upload's files are there take one lock, so a delete and
/// an upload of the same picture cannot leave a model without its file.
/// </summary>
public sealed partial class PictureStore
{
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerDir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    readonly string _dir;
    readonly SemaphoreSlim _gate = new(1, 1);

    public PictureStore(string dir)
    {
        _dir = dir;
        FileModes.CreatePrivateDirectory(dir);
    }

    public string Directory => _dir;

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex NamePattern();

    public static bool IsName(string name) => name != null && NamePattern().IsMatch(name);

    public static string NameOf(ReadOnlySpan<byte> png) => Convert.ToHexStringLower(SHA256.HashData(png));

    /// <summary>Stores the bytes (once); true when this call made the file.</summary>
    public bool Save(string name, byte[] png)
    {
        var path = PathOf(name);
        if (File.Exists(path)) return false;
        var tmp = Path.Combine(_dir, name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(png);
                fs.Flush(true);
            }
            File.Move(tmp, path, false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another upload stored the same picture first; its bytes are the same.
            TryDelete(tmp);
            return false;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>After a model is stored: any of its files removed meanwhile (by a delete of another model) come back.</summary>
    public async Task EnsureAsync(IEnumerable<(string Name, byte[] Png)> pictures)
    {
        await _gate.WaitAsync();
        try
        {
            foreach (var (name, png) in pictures) Save(name, png);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Removes the files that no stored model uses (asked of the database under the lock).</summary>
    public async Task<int> RemoveUnusedAsync(IEnumerable<string> names, Func<string, Task<int>> refs)
    {
        int removed = 0;
        await _gate.WaitAsync();
        try
        {
            foreach (var name in names.Distinct())
            {
                if (!IsName(name) || await refs(name) > 0) continue;
                if (TryDelete(PathOf(name))) removed++;
            }
        }
        finally
        {
            _gate.Release();
        }
        return removed;
    }

    /// <summary>The file of a stored picture, or null when the name is not one of ours or nothing is stored.</summary>
    public string Find(string name)
    {
        if (!IsName(name)) return null;
        var path = PathOf(name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>At start: leftovers of interrupted writes go, and files from older versions become owner-only.</summary>
    public (int Removed, int Tightened) Tidy(TimeSpan tmpAge)
    {
        int removed = FileModes.RemoveStaleTemporaries(_dir, tmpAge), tightened = 0;
        if (OperatingSystem.IsWindows()) return (removed, 0);
        foreach (var file in System.IO.Directory.EnumerateFiles(_dir, "*.png"))
            if (FileModes.Tighten(file, OwnerFile)) tightened++;
        return (removed, tightened);
    }

    string PathOf(string name) => Path.Combine(_dir, name + ".png");

    static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}

/// <summary>Owner-only files and folders, and clean-up of temporary files left by a crash.</summary>
public static class FileModes
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    public static void CreatePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(dir);
            return;
        }
        System.IO.Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Tighten(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Takes every right of group and others away; true when there was one to take.</summary>
    public static bool Tighten(string path, UnixFileMode keep)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists(path)) return false;
        var mode = File.GetUnixFileMode(path);
        if ((mode & Others) == 0) return false;
        File.SetUnixFileMode(path, mode & keep & ~Others);
        return true;
    }

    /// <summary>Removes "*.tmp" files older than <paramref name="age"/> (younger ones may be a write in progress).</summary>
    public static int RemoveStaleTemporaries(string dir, TimeSpan age)
    {
        if (!System.IO.Directory.Exists(dir)) return 0;
        int removed = 0;
        var before = DateTime.UtcNow - age;
        foreach (var file in System.IO.Directory.EnumerateFiles(dir, "*.tmp"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) > before) continue;
                File.Delete(file);
                removed++;
            }
            catch (IOException)
            {
            }
        }
        return removed;
    }
}
