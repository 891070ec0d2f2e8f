using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Pictures the painting takes from the content pack; a missing one is noted and skipped.</summary>
public static class PaintingAssets
{
    public static T Load<T>(string path) where T : EngineObject
    {
        var r = Resources.LoadQuiet<T>(path);
        // The content pack is still being filled in; a missing picture leaves the default look.
        if (r == null) Debug.LogDebug($"~~~picture not found: {typeof(T).Name} '{path}'");
        return r;
    }
}
