/*
 * Wraps each test in Runtime.Reset calls, before and after, because the engine keeps its state in
 * statics. Script errors are rethrown meanwhile, so a failed assertion inside a callback fails the
 * test.
 */
using Zindlepop.Engine;

namespace Zindlepop.Engine.Tests;

/// <summary>A fresh engine and data folder for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Runtime.Reset();
        Runtime.RethrowScriptErrors = true;
        Debug.WriteToStderr = false;
        DataDir = Path.Combine(Path.GetTempPath(), "zp-engine-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = DataDir;
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Runtime.RethrowScriptErrors = false;
        // A folder that does not exist raises DirectoryNotFoundException, which is an IOException
        // and so is ignored too.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
