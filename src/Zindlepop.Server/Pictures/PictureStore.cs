using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Zindlepop.Server.Pictures;

/// <summary>Pictures as files named by the SHA-256 of their bytes, so equal pictures are stored once.</summary>
public sealed partial class PictureStore
{
    readonly string _dir;

    public PictureStore(string dir)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
    }

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex NamePattern();

    public static bool IsName(string name) => name != null && NamePattern().IsMatch(name);

    /// <summary>Stores the bytes (once) and gives their name.</summary>
    public string Save(byte[] png)
    {
        var name = Convert.ToHexStringLower(SHA256.HashData(png));
        var path = PathOf(name);
        if (File.Exists(path)) return name;
        var tmp = Path.Combine(_dir, name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        {
            fs.Write(png);
            fs.Flush(true);
        }
        try
        {
            File.Move(tmp, path, false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another upload stored the same picture first; its bytes are the same.
            File.Delete(tmp);
        }
        return name;
    }

    /// <summary>The file of a stored picture, or null when the name is not one of ours or nothing is stored.</summary>
    public string Find(string name)
    {
        if (!IsName(name)) return null;
        var path = PathOf(name);
        return File.Exists(path) ? path : null;
    }

    string PathOf(string name) => Path.Combine(_dir, name + ".png");
}
