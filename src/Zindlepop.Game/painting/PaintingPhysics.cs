using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The painting's few uses of the engine's physics, in one place.</summary>
public static class PaintingPhysics
{
    /// <summary>Switches every mesh collider under <paramref name="root"/> on or off.</summary>
    public static void SetMeshCollidersEnabled(GameObject root, bool enabled) { }

    /// <summary>Gives a ball template its body and sphere collider.</summary>
    public static void MakeBallBody(GameObject ball, float radius) { }
}
