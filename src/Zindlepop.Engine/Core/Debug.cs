namespace Zindlepop.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>Engine log: levels, stderr and a log file in the data folder.</summary>
public static class Debug
{
    static readonly object s_lock = new();
    static StreamWriter s_file;
    public static LogLevel Level { get; set; } = LogLevel.Info;
    /// <summary>Every line that passed the level filter (for tests and the script runner).</summary>
    public static event Action<LogLevel, string> LineLogged;
    public static bool WriteToStderr { get; set; } = true;

    public static bool TryParseLevel(string s, out LogLevel level) =>
        Enum.TryParse(s, ignoreCase: true, out level) && Enum.IsDefined(level);

    public static void OpenLogFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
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

    static void Write(LogLevel level, string msg)
    {
        if (level < Level) return;
        msg ??= "null";
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{level.ToString().ToLowerInvariant()}] {msg}";
        lock (s_lock)
        {
            if (WriteToStderr) Console.Error.WriteLine(line);
            s_file?.WriteLine(line);
        }
        LineLogged?.Invoke(level, msg);
    }
}
