namespace Zindlepop.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>
/// Engine log: levels, stderr and a log file in the data folder. Every line carries the local date
/// and time and its level; the file rolls over at a size limit and keeps a few old files beside it
/// ("zindlepop.log.1" is the newest of them).
/// </summary>
public static class Debug
{
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    static readonly object s_lock = new();
    static StreamWriter s_file;
    static string s_path;
    static long s_size, s_maxBytes = DefaultMaxFileBytes;
    static int s_keep = DefaultKeptFiles;

    public static LogLevel Level { get; set; } = LogLevel.Info;
    /// <summary>Every line that passed the level filter (for tests and the script runner).</summary>
    public static event Action<LogLevel, string> LineLogged;
    public static bool WriteToStderr { get; set; } = true;
    /// <summary>The log file being written, or null.</summary>
    public static string LogFilePath { get { lock (s_lock) return s_file != null ? s_path : null; } }

    public static bool TryParseLevel(string s, out LogLevel level) =>
        Enum.TryParse(s, ignoreCase: true, out level) && Enum.IsDefined(level) && !int.TryParse(s, out _);

    /// <summary>
    /// Appends to <paramref name="path"/>; when a line would take the file past
    /// <paramref name="maxBytes"/> it becomes "path.1" (older ones move up, the oldest beyond
    /// <paramref name="keep"/> is deleted) and a fresh file is started.
    /// </summary>
    public static void OpenLogFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            s_path = path;
            s_maxBytes = System.Math.Max(1024, maxBytes);
            s_keep = System.Math.Max(0, keep);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                OpenCurrent();
                if (s_size >= s_maxBytes) Roll();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                Console.Error.WriteLine($"{Stamp()} [warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    static void OpenCurrent()
    {
        var fs = new FileStream(s_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        s_size = fs.Length;
        s_file = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    static void Roll()
    {
        s_file?.Dispose();
        s_file = null;
        try
        {
            if (s_keep == 0) File.Delete(s_path);
            else
            {
                File.Delete($"{s_path}.{s_keep}");
                for (int i = s_keep - 1; i >= 1; i--)
                    if (File.Exists($"{s_path}.{i}")) File.Move($"{s_path}.{i}", $"{s_path}.{i + 1}");
                File.Move(s_path, s_path + ".1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep writing to the same file rather than losing lines.
            Console.Error.WriteLine($"{Stamp()} [warning] log file not rolled over: {e.Message}");
        }
        OpenCurrent();
    }

    public static void CloseLogFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    public static void Log(object msg) => Write(LogLevel.Info, msg?.ToString());
    public static void LogDebug(object msg) => Write(LogLevel.Debug, msg?.ToString());
    public static void LogWarning(object msg) => Write(LogLevel.Warning, msg?.ToString());
    public static void LogError(object msg) => Write(LogLevel.Error, msg?.ToString());
    public static void LogException(Exception e, string where = null) =>
        Write(LogLevel.Error, (where != null ? where + ": " : "") + e);
    public static void Log(LogLevel level, object msg) => Write(level, msg?.ToString());

    /// <summary>
    /// The first line of a run. It goes into the log file whatever the level (unless the log is
    /// off), so every run in the file can be told apart; stderr gets it when info lines pass.
    /// </summary>
    public static void LogRunStart(string msg)
    {
        if (Level == LogLevel.None) return;
        var line = Format(LogLevel.Info, msg);
        lock (s_lock)
        {
            if (WriteToStderr && Level <= LogLevel.Info) Console.Error.WriteLine(line);
            WriteFile(line);
        }
        if (Level <= LogLevel.Info) LineLogged?.Invoke(LogLevel.Info, msg);
    }

    static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    static string Format(LogLevel level, string msg) => $"{Stamp()} [{level.ToString().ToLowerInvariant()}] {msg}";

    static void WriteFile(string line)
    {
        if (s_file == null) return;
        long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        try
        {
            if (s_size > 0 && s_size + bytes > s_maxBytes) Roll();
            if (s_file == null) return;
            s_file.Write(line);
            s_file.Write('\n');
            s_size += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not stop the game; stderr still has the line.
        }
    }

    static void Write(LogLevel level, string msg)
    {
        if (level < Level || level == LogLevel.None) return;
        msg ??= "null";
        var line = Format(level, msg);
        lock (s_lock)
        {
            if (WriteToStderr) Console.Error.WriteLine(line);
            WriteFile(line);
        }
        LineLogged?.Invoke(level, msg);
    }
}
