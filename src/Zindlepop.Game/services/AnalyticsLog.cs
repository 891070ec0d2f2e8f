/*
 * Keeps a log of events as one JSON object per line and turns it into a text summary. Append
 * builds the line, then under a lock lets DropCutLine repair the end of the file and writes after
 * it. Report reads the file line by line through TryRead and counts names per day and overall. A
 * line break marks a finished record, and both the repair and the reading rest on that.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Analytics events as JSON lines: {"time": ISO 8601 with offset, "event": name, "value": text}.
/// Each line goes to the file in one appending write; a line cut short by a crash is removed
/// before the next one is written, so every line in the file is whole.
/// </summary>
public static class AnalyticsLog
{
    /// <summary>
    /// Makes repair and append one step among the threads of this process, whichever path they
    /// write to. Report does not take it.
    /// </summary>
    static readonly object s_lock = new();

    public static void Append(string path, string eventName, string value, DateTimeOffset time)
    {
        // The serializer escapes line breaks inside values, so a record stays on one line and the
        // added break at its end is the only one.
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = time.ToString("o", CultureInfo.InvariantCulture),
            ["event"] = eventName,
            ["value"] = value,
        }) + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (s_lock)
        {
            try
            {
                // Read access is needed because DropCutLine looks at the existing end. A missing
                // file is created, but a missing folder raises an IOException, which is logged
                // below and loses the event.
                using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                DropCutLine(fs);
                fs.Seek(0, SeekOrigin.End);
                fs.Write(bytes);
                fs.Flush(flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"analytics event not written: {e.Message}");
            }
        }
    }

    /// <summary>Cuts the file back to its last whole line.</summary>
    static void DropCutLine(FileStream fs)
    {
        // An empty file, or one that ends in a line break, is left untouched; that is the usual
        // case and costs a single byte read.
        long len = fs.Length;
        if (len == 0) return;
        fs.Seek(len - 1, SeekOrigin.Begin);
        if (fs.ReadByte() == '\n') return;
        var buf = new byte[4096];
        long end = len;
        // Searches backwards in blocks for the last line break. With 5000 bytes and the break at
        // offset 4500, the first block starts at 904 and finds it at index 3596, so end becomes
        // 4501, just behind the break. If there is none, end reaches 0 and the file is emptied.
        while (end > 0)
        {
            int n = (int)System.Math.Min(buf.Length, end);
            fs.Seek(end - n, SeekOrigin.Begin);
            fs.ReadExactly(buf, 0, n);
            int i = Array.LastIndexOf(buf, (byte)'\n', n - 1, n);
            if (i >= 0) { end = end - n + i + 1; break; }
            end -= n;
        }
        Debug.LogWarning($"analytics: dropped a cut-off last line ({len - end} bytes)");
        fs.SetLength(end);
    }

    /// <summary>A readable summary of the events: how many of each name on each day.</summary>
    public static string Report(string path)
    {
        if (!File.Exists(path)) return $"no analytics events yet ({path} does not exist)\n";
        var perDay = new SortedDictionary<DateTime, SortedDictionary<string, int>>();
        var totals = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int events = 0, bad = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            if (!TryRead(line, out var time, out var name)) { bad++; continue; }
            events++;
            // Takes the date as written, in the event's own offset: 23:30 at +02:00 counts for
            // that day and is not moved to another zone.
            var day = time.DateTime.Date;
            if (!perDay.TryGetValue(day, out var names)) perDay[day] = names = new SortedDictionary<string, int>(StringComparer.Ordinal);
            names[name] = names.GetValueOrDefault(name) + 1;
            totals[name] = totals.GetValueOrDefault(name) + 1;
        }
        var sb = new StringBuilder();
        if (events == 0) sb.Append($"no analytics events in {path}\n");
        else
        {
            // The name column is at least 5 wide and grows with the longest name. Max would throw
            // on an empty set, which the check for 0 events rules out.
            int width = System.Math.Max(5, totals.Keys.Max(k => k.Length));
            sb.Append($"analytics: {events} events on {perDay.Count} day{(perDay.Count == 1 ? "" : "s")}, " +
                      $"{perDay.Keys.First():yyyy-MM-dd} to {perDay.Keys.Last():yyyy-MM-dd} ({path})\n");
            foreach (var (day, names) in perDay)
            {
                sb.Append($"\n{day:yyyy-MM-dd}  {names.Values.Sum()} events\n");
                foreach (var (name, n) in names) sb.Append($"  {name.PadRight(width)}  {n,6}\n");
            }
            sb.Append("\nall days\n");
            foreach (var (name, n) in totals) sb.Append($"  {name.PadRight(width)}  {n,6}\n");
        }
        if (bad > 0) sb.Append($"\n{bad} line{(bad == 1 ? "" : "s")} not readable as an event, left out\n");
        return sb.ToString();
    }

    /// <summary>
    /// Answers false, without throwing, for broken JSON, a root that is not an object, a missing or
    /// non-text field, an unreadable time or an empty name. Report counts such lines as bad.
    /// </summary>
    static bool TryRead(string line, out DateTimeOffset time, out string name)
    {
        time = default;
        name = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("event", out var e) || e.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String) return false;
            if (!DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out time)) return false;
            name = e.GetString();
            return !string.IsNullOrEmpty(name);
        }
        catch (JsonException) { return false; }
    }
}
