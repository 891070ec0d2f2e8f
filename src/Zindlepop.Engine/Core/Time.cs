using System.Diagnostics;

namespace Zindlepop.Engine;

/// <summary>Frame clock. The host advances it once per frame.</summary>
public static class Time
{
    static readonly Stopwatch s_real = Stopwatch.StartNew();
    static float s_deltaTime;
    /// <summary>Seconds of this frame; inside FixedUpdate and the physics callbacks, the fixed step.</summary>
    public static float deltaTime { get => inFixedTimeStep ? fixedDeltaTime : s_deltaTime; private set => s_deltaTime = value; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static float realtimeSinceStartup => (float)s_real.Elapsed.TotalSeconds;
    public static double realtimeSinceStartupAsDouble => s_real.Elapsed.TotalSeconds;
    /// <summary>Seconds per physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A frame longer than this runs only this much physics (so a stall does not snowball).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Game time at the start of the current (or last) physics step.</summary>
    public static float fixedTime => (float)s_fixedTime;
    public static bool inFixedTimeStep { get; private set; }
    static double s_fixedTime;

    internal static void BeginFixedStep() => inFixedTimeStep = true;

    internal static void EndFixedStep()
    {
        inFixedTimeStep = false;
        s_fixedTime += fixedDeltaTime;
    }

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
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        s_fixedTime = 0;
        inFixedTimeStep = false;
    }
}
