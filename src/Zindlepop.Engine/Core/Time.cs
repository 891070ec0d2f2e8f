using System.Diagnostics;

namespace Zindlepop.Engine;

/// <summary>Frame clock. The host advances it once per frame.</summary>
public static class Time
{
    static readonly Stopwatch s_real = Stopwatch.StartNew();
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static float realtimeSinceStartup => (float)s_real.Elapsed.TotalSeconds;
    public static double realtimeSinceStartupAsDouble => s_real.Elapsed.TotalSeconds;
    /// <summary>Optional fixed step the physics uses; defaults to the frame time.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    internal static void Advance(float dt)
    {
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        timeAsDouble += deltaTime;
        unscaledTime += dt;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
