namespace Zindlepop.Engine;

/// <summary>What a host can do besides running frames.</summary>
public interface IHost
{
    bool IsHeadless { get; }
    /// <summary>Writes the last drawn frame as PNG; throws with a clear message when it cannot.</summary>
    void Screenshot(string path);
    /// <summary>
    /// One frame: gather input, <see cref="Runtime.Frame"/>, draw, <see cref="Runtime.EndOfFrame"/>.
    /// False when the host wants to stop (window closed).
    /// </summary>
    bool RunFrame();
    /// <summary>Releases the window, GPU and audio resources.</summary>
    void Shutdown();
}

/// <summary>
/// Runs frames without a window at a fixed step of 1/40 s, as fast as it can.
/// Input can be queued per frame (tests, scripts).
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float Step = 1f / 40f;
    readonly Queue<InputFrame> _input = new();
    public bool IsHeadless => true;

    public HeadlessHost(int width = 540, int height = 960)
    {
        Application.isHeadless = true;
        Screen.SetSize(width, height, 96f);
    }

    public void QueueInput(InputFrame f) => _input.Enqueue(f);

    /// <summary>The input the next frame will see (a copy of the last one if none is queued).</summary>
    public InputFrame Current { get; private set; } = new();

    public bool RunFrame()
    {
        if (_input.Count > 0) Current = _input.Dequeue();
        Runtime.Frame(Step, Current);
        Runtime.EndOfFrame();
        return !Application.quitRequested;
    }

    public void Shutdown() { }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Application.quitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the predicate holds or the budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            RunFrame();
        }
        return done();
    }

    /// <summary>Runs frames covering at least this much game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    public void Screenshot(string path) =>
        throw new InvalidOperationException("screenshot needs a window: the headless host draws nothing (run without --headless, under a display or xvfb-run)");
}
