using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Stores one object graph in one file in the data folder. The layout is versioned JSON:
/// {"format": 1, "type": "...", "data": {...}}. Writes go through a temporary file and a rename,
/// so a crash never leaves half a record; the file is readable by its owner only.
/// </summary>
public class PX_FileReadWirte
{
    public const int FormatVersion = 1;
    public string _filePath;

    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public void Init(string path) => _filePath = Application.persistentDataPath + "/" + path;

    public void Wirte(object obj)
    {
        var envelope = new Envelope { format = FormatVersion, type = obj?.GetType().FullName, data = JsonSerializer.SerializeToElement(obj, obj?.GetType() ?? typeof(object), s_json) };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(envelope, s_json);
        try
        {
            AtomicFile.WriteAllBytes(_filePath, bytes, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(_filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is still whole; the next save tries again.
            Debug.LogError($"~~~could not write {Path.GetFileName(_filePath)}: {e.Message}");
            return;
        }
        if (_writes++ == 0) Debug.Log($"{Path.GetFileName(_filePath)} written to {_filePath}");
        else Debug.LogDebug($"{Path.GetFileName(_filePath)} written");
    }

    int _writes;

    /// <summary>Reads the record back as <typeparamref name="T"/>; null when the file is missing, empty or unreadable.</summary>
    public T Read<T>() where T : class => Read(typeof(T)) as T;

    public object Read(Type type)
    {
        try
        {
            if (!File.Exists(_filePath))
            {
                // Created empty, as the reader of this store always did.
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                using (new FileStream(_filePath, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return null;
            }
            var bytes = File.ReadAllBytes(_filePath);
            if (bytes.Length == 0) return null;
            var env = JsonSerializer.Deserialize<Envelope>(bytes, s_json);
            if (env == null || env.format != FormatVersion || env.data.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"not a record of format {FormatVersion}");
            var result = env.data.Deserialize(type, s_json);
            if (result == null) throw new InvalidDataException("empty record");
            return result;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("~~~读取文件:" + e.Message);
            LastReadFailed = true;
            return null;
        }
    }

    /// <summary>True after a read that found a file it could not understand (the file is still there).</summary>
    public bool LastReadFailed { get; private set; }

    /// <summary>Moves an unreadable file aside so the next write does not destroy it; returns the new path.</summary>
    public string KeepAside()
    {
        if (!File.Exists(_filePath)) return null;
        var aside = _filePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff");
        File.Move(_filePath, aside);
        return aside;
    }

    sealed class Envelope
    {
        public int format;
        public string type;
        public JsonElement data;
    }
}
