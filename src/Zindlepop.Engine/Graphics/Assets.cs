/*
 * Holds the picture, sound and surface data handed to drawing and playback. A sprite ties a
 * texture to a pixel rectangle, and a clip keeps its encoded bytes and works out its length once,
 * on construction. A material is a shader name and queue plus three name-keyed tables, through
 * which its colour and main texture shortcuts also go.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>A picture region drawn in 2D (UI images, background).</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; private set; }
    public RectInt rect { get; private set; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; set; }
    public static Sprite Create(Texture2D tex) => Create(tex, new RectInt(0, 0, tex.width, tex.height));
    public static Sprite Create(Texture2D tex, RectInt rect) => new() { texture = tex, rect = rect, name = tex.name };
}

/// <summary>A sound: encoded bytes the host decodes (WAV, OGG, MP3).</summary>
public sealed class AudioClip : EngineObject
{
    public byte[] data { get; }
    public string fileType { get; }
    public float length { get; }
    public AudioClip(string name, byte[] data, string fileType)
    {
        this.name = name;
        this.data = data;
        this.fileType = fileType;
        // Measured here once, so later edits to the array leave the length as it was; null or
        // non-RIFF data gives 0.
        length = WavLength(data);
    }

    static float WavLength(byte[] d)
    {
        // RIFF header: byte rate at 28, data chunk size searched after the fmt chunk.
        if (d == null || d.Length < 44 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F') return 0f;
        int byteRate = BitConverter.ToInt32(d, 28);
        for (int i = 12; i + 8 <= d.Length;)
        {
            int size = BitConverter.ToInt32(d, i + 4);
            // The data size is capped at the bytes present, so a cut-off file reports what it
            // holds: 88200 bytes at 44100 bytes per second give 2 seconds.
            if (d[i] == 'd' && d[i + 1] == 'a' && d[i + 2] == 't' && d[i + 3] == 'a')
                return byteRate > 0 ? (float)System.Math.Min(size, d.Length - i - 8) / byteRate : 0f;
            if (size < 0) break;
            // Steps over the 8-byte chunk header, the body and a pad byte after odd sizes: a
            // 16-byte chunk at 12 leads to 36.
            i += 8 + size + (size & 1);
        }
        return 0f;
    }
}

/// <summary>Surface description: colour, main texture, named float/colour/texture properties.</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, Color> _colors = new();
    readonly Dictionary<string, Texture> _textures = new();

    public string shaderName { get; set; } = "Standard";
    public int renderQueue { get; set; } = 2000;

    public Material(string shaderName = "Standard") { this.shaderName = shaderName; name = shaderName; }

    public Material(Material src)
    {
        name = src.name;
        shaderName = src.shaderName;
        renderQueue = src.renderQueue;
        // Copying entry by entry gives the new material its own tables, so setting a property on
        // one leaves the other alone; the textures themselves stay shared.
        foreach (var kv in src._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in src._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in src._textures) _textures[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string n) => _floats.ContainsKey(n) || _colors.ContainsKey(n) || _textures.ContainsKey(n);
    public float GetFloat(string n) => _floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetFloat(string n, float v) => _floats[n] = v;
    public Color GetColor(string n) => _colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetColor(string n, Color c) => _colors[n] = c;
    public Texture GetTexture(string n) => _textures.TryGetValue(n, out var t) ? t : null;
    /// <summary>
    /// Null drops the entry instead of storing it, so the name also leaves TexturePropertyNames.
    /// </summary>
    public void SetTexture(string n, Texture t) { if (t == null) _textures.Remove(n); else _textures[n] = t; }
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;
}
