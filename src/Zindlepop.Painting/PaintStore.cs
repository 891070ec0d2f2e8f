using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Paintings kept in the preference store: one entry per key holding Base64 of an RGBA8 PNG of the
/// texture (no mipmaps).
/// </summary>
public static class PaintStore
{
    /// <summary>Stores the painting under the key and saves the store at once. False without a texture.</summary>
    public static bool Save(PaintableTexture texture, string key)
    {
        var tex = texture?.Current;
        if (tex == null || key == null)
        {
            Debug.LogError($"~~~paint: nothing to save under '{key}'");
            return false;
        }
        texture.RevertPreview();
        PlayerPrefs.SetString(key, Encode(tex));
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>Base64 of the texture's RGBA8 PNG.</summary>
    public static string Encode(Texture tex) => Convert.ToBase64String(tex.EncodeToPNG());

    /// <summary>
    /// Loads the painting stored under the key into the texture. Nothing changes when the entry is
    /// missing or empty; an entry that is not Base64 of a PNG of the texture's size is logged and
    /// left alone. True when the texture was loaded.
    /// </summary>
    public static bool Load(PaintableTexture texture, string key)
    {
        var tex = texture?.Current;
        if (tex == null || key == null) return false;
        var s = PlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(s)) return false;
        var why = Decode(s, tex.width, tex.height, out var pixels);
        if (why != null)
        {
            Debug.LogError($"~~~paint: stored painting '{key}' not loaded: {why}");
            return false;
        }
        return texture.ReplacePixels(pixels);
    }

    /// <summary>Null and bottom-row-first pixels when the text is a PNG of that size; else why not.</summary>
    internal static string Decode(string base64, int w, int h, out Color32[] pixels)
    {
        pixels = null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return "not Base64"; }
        if (!Texture.IsPng(bytes)) return "not a PNG";
        var d = Texture.Decode(bytes);
        if (d == null) return "damaged PNG";
        var (rgba, dw, dh) = d.Value;
        if (dw != w || dh != h) return $"size {dw}x{dh}, expected {w}x{h}";
        pixels = new Color32[w * h];
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        for (int y = 0; y < h; y++)
            rgba.AsSpan((h - 1 - y) * w * 4, w * 4).CopyTo(dst.Slice(y * w * 4));
        return null;
    }
}
