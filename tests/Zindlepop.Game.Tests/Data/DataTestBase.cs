/*
 * Gives each data test its own engine state, data folder and log list, and puts the global
 * settings back afterwards. The constructor resets the engine and points it at the shipped content
 * and a new temporary folder. Dispose undoes this when the test ends. Tests may change the clock
 * and the content path freely, since both are restored here.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Data;

/// <summary>A fresh engine, a fresh data folder and a log recorder for every test.</summary>
public abstract class DataTestBase : IDisposable
{
    protected readonly string DataDir;
    protected readonly List<(LogLevel level, string text)> Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these four hold the settings from
    /// before the test changed them.
    /// </summary>
    readonly string _savedContent = Application.contentPath;
    readonly Func<DateTime> _savedNow = PX_Time.Now;
    readonly LogLevel _savedLevel = Debug.Level;
    readonly bool _savedStderr = Debug.WriteToStderr;
    readonly List<string> _tempDirs = new();

    protected static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    protected DataTestBase()
    {
        Runtime.Reset();
        Application.contentPath = ShippedContent;
        DataDir = NewTempDir("data");
        Application.persistentDataPath = DataDir;
        Debug.Level = LogLevel.Debug;
        Debug.WriteToStderr = false;
        Debug.LineLogged += OnLine;
    }

    void OnLine(LogLevel level, string text) => Log.Add((level, text));

    protected string NewTempDir(string what)
    {
        // The GUID gives each call a folder of its own, so runs side by side do not meet.
        var d = Path.Combine(Path.GetTempPath(), "zindlepop-test-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _tempDirs.Add(d);
        return d;
    }

    /// <summary>A content folder holding copies of the shipped tables, for a test to change.</summary>
    protected string UseContentCopy()
    {
        var dir = NewTempDir("content");
        var json = Path.Combine(dir, "Json");
        Directory.CreateDirectory(json);
        foreach (var f in Directory.GetFiles(Path.Combine(ShippedContent, "Json"), "*.json"))
            File.Copy(f, Path.Combine(json, Path.GetFileName(f)));
        // Only later table loads see the copy, so call this method before Core.Init.
        Application.contentPath = dir;
        return json;
    }

    protected string CharacterDataPath => Path.Combine(DataDir, "CharacterData");

    /// <summary>The record as it stands on disk, read by a separate store.</summary>
    protected ArchivedData_Character ReadStored()
    {
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        return store.Read<ArchivedData_Character>();
    }

    public void Dispose()
    {
        // The event is static: left subscribed, this object would stay alive and go on collecting
        // the lines of later tests.
        Debug.LineLogged -= OnLine;
        Debug.Level = _savedLevel;
        Debug.WriteToStderr = _savedStderr;
        PX_Time.Now = _savedNow;
        Application.contentPath = _savedContent;
        Runtime.Reset();
        foreach (var d in _tempDirs)
        {
            // A folder that is still in use must not fail the test, so it is left behind.
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }
}
