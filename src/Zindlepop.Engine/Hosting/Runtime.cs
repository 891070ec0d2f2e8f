namespace Zindlepop.Engine;

/// <summary>
/// The frame loop. A host calls <see cref="Frame"/> once per frame: input, fixed physics steps, Start and Update,
/// frame routines, scene loads, LateUpdate, then (after drawing) <see cref="EndOfFrame"/>.
/// </summary>
public static class Runtime
{
    static readonly List<Action> s_resetHooks = new();
    static readonly List<Action<float>> s_preUpdate = new();

    /// <summary>Tests set this so a failing script fails the test instead of being logged.</summary>
    public static bool RethrowScriptErrors { get; set; }

    /// <summary>Static state outside the runtime (singletons) registers here to be cleared by <see cref="Reset"/>.</summary>
    public static void OnReset(Action hook) { lock (s_resetHooks) s_resetHooks.Add(hook); }

    /// <summary>Per-frame work of runtime services (physics, web polling), run before Update.</summary>
    public static void AddPreUpdate(Action<float> step) => s_preUpdate.Add(step);

    /// <summary>Destroys every object and clears all runtime state: a fresh engine for the next run.</summary>
    public static void Reset()
    {
        foreach (var r in SceneManager.AllRootObjects().ToArray()) EngineObject.Destroy(r);
        SceneManager.Reset();
        Lifecycle.Reset();
        Coroutines.Reset();
        Camera.Reset();
        Canvas.Reset();
        UI.UIFrame.Reset();
        UI.EventSystem.Reset();
        AudioSource.Reset();
        Resources.Reset();
        PlayerPrefs.Reset();
        Input.Reset();
        Time.Reset();
        LayerMask.ResetNames();
        PhysicsWorld.Reset();
        Application.ResetQuit();
        Application.isHeadless = false;
        Application.targetFrameRate = -1;
        s_preUpdate.Clear();
        Action[] hooks;
        lock (s_resetHooks) hooks = s_resetHooks.ToArray();
        foreach (var h in hooks) h();
    }

    public static void Frame(float dt, InputFrame input = null)
    {
        Application.isPlaying = true;
        Time.Advance(dt);
        Input.Feed(input);
        // The pointer reaches the UI before scripts run, as the event system's update would.
        try { UI.EventSystem.current.Process(); }
        catch (Exception e) when (!RethrowScriptErrors) { Debug.LogException(e, "UI events"); }
        // Fixed physics steps (FixedUpdate, bodies, contact callbacks) come before Update, as scripts expect.
        PhysicsWorld.RunFrame(Time.deltaTime);
        // Indexed: no copy per frame; a step added meanwhile runs from this frame on.
        for (int i = 0; i < s_preUpdate.Count; i++) s_preUpdate[i](Time.deltaTime);
        Lifecycle.RunUpdate();
        Coroutines.RunFrame(endOfFrame: false);
        SceneManager.PumpAsyncLoads();
        Lifecycle.RunLateUpdate();
        AudioSource.Tick(Time.deltaTime);
    }

    /// <summary>Resumes routines waiting for the end of the frame (after the frame is drawn).</summary>
    public static void EndOfFrame() => Coroutines.RunFrame(endOfFrame: true);

    /// <summary>Seconds per frame the game asked for (1/40 at 40 fps); 1/60 when it asked for none.</summary>
    public static float TargetFrameTime => Application.targetFrameRate > 0 ? 1f / Application.targetFrameRate : 1f / 60f;
}
