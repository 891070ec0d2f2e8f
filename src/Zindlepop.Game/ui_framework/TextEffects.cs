/*
 * Reworks the mesh of a UI graphic to add outlines, character spacing and gradients. The outline
 * classes share ModifiedShadow, which reads the triangle stream, lets the subclass append shifted
 * copies through AddCopy, and writes copies and glyphs back. TextSpacing shifts the stream
 * character by character, while Gradient recolours the vertices in place. The effects that work on
 * the stream borrow their vertex lists from ListPool and return them after the rebuild. Property
 * setters mark the graphic dirty, so a new value shows without further calls.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>Reusable lists; released lists come back empty.</summary>
public static class ListPool<T>
{
    /// <summary>
    /// Static fields of a generic class exist once per type argument, so each T has its own pool.
    /// Clearing happens on release, so a caller must not use a list after handing it back.
    /// </summary>
    static readonly ObjectPool<List<T>> s_pool = new(null, l => l.Clear());
    public static List<T> Get() => s_pool.Get();
    public static void Release(List<T> toRelease) => s_pool.Release(toRelease);
}

/// <summary>A pool of reusable objects, counting all, active and inactive ones.</summary>
public class ObjectPool<T> where T : new()
{
    readonly Stack<T> m_Stack = new();
    readonly Action<T> m_ActionOnGet;
    readonly Action<T> m_ActionOnRelease;

    public int countAll { get; private set; }
    /// <summary>
    /// Only Get raises countAll, so this count holds as long as the elements released here also
    /// came from here.
    /// </summary>
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T> actionOnGet, Action<T> actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0) { element = new T(); countAll++; }
        else element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // Catches a repeat of the latest release, which would otherwise let two later Get calls
        // hand out the same object.
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>
/// Base of the outline effects: copies of the glyphs in the shadow colour at offsets chosen by the
/// subclass, drawn under the glyphs themselves.
/// </summary>
public abstract class ModifiedShadow : BaseMeshEffect
{
    Color _effectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 _effectDistance = new(1f, -1f);
    /// <summary>
    /// A plain field: changing it does not mark the graphic dirty, so it takes effect at the next
    /// mesh rebuild.
    /// </summary>
    public bool useGraphicAlpha = true;

    public Color effectColor { get => _effectColor; set { _effectColor = value; SetGraphicDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; SetGraphicDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var glyphs = ListPool<UIVertex>.Get();
        var output = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(glyphs);
        ModifyVertices(glyphs, output);
        // Later triangles are drawn over earlier ones, so the glyphs must come after their copies.
        output.AddRange(glyphs);
        vh.Clear();
        vh.AddUIVertexTriangleStream(output);
        ListPool<UIVertex>.Release(glyphs);
        ListPool<UIVertex>.Release(output);
    }

    /// <summary>Adds to <paramref name="output"/> the copies drawn under <paramref name="glyphs"/>.</summary>
    protected abstract void ModifyVertices(List<UIVertex> glyphs, List<UIVertex> output);

    protected void AddCopy(List<UIVertex> glyphs, List<UIVertex> output, float x, float y)
    {
        Color32 c = effectColor;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var v = glyphs[i];
            v.position = new Vector3(v.position.X + x, v.position.Y + y, v.position.Z);
            var nc = c;
            // Scales the shadow alpha by the glyph's own, so the outline fades with the text. The
            // product is computed as int and does not overflow a byte: 128 * 128 / 255 gives 64,
            // and a glyph alpha of 255 leaves the shadow alpha as it is.
            if (useGraphicAlpha) nc.a = (byte)(nc.a * glyphs[i].color.a / 255);
            v.color = nc;
            output.Add(v);
        }
    }
}

/// <summary>Copies on a grid around the glyphs: a square outline.</summary>
public class BoxOutline : ModifiedShadow
{
    public const int maxHalfSampleCount = 20;
    int _halfSampleCountX = 1, _halfSampleCountY = 1;

    public int halfSampleCountX { get => _halfSampleCountX; set { _halfSampleCountX = System.Math.Clamp(value, 1, maxHalfSampleCount); SetGraphicDirty(); } }
    public int halfSampleCountY { get => _halfSampleCountY; set { _halfSampleCountY = System.Math.Clamp(value, 1, maxHalfSampleCount); SetGraphicDirty(); } }

    protected override void ModifyVertices(List<UIVertex> glyphs, List<UIVertex> output)
    {
        // effectDistance is the reach of the outermost copies, and the half counts divide it into
        // steps. Half counts of 2 by 2 give a 5 by 5 grid without its centre, so 24 copies of the
        // text; the maximum of 20 by 20 gives 1680, which makes the counts costly to raise.
        float dx = effectDistance.X / _halfSampleCountX, dy = effectDistance.Y / _halfSampleCountY;
        for (int x = -_halfSampleCountX; x <= _halfSampleCountX; x++)
            for (int y = -_halfSampleCountY; y <= _halfSampleCountY; y++)
                if (x != 0 || y != 0) AddCopy(glyphs, output, dx * x, dy * y);
    }
}

/// <summary>Copies on rings around the glyphs: a round outline.</summary>
public class CircleOutline : ModifiedShadow
{
    /// <summary>
    /// With these defaults the rings hold 4 and 6 samples, so the text is copied 10 times.
    /// </summary>
    int _circleCount = 2, _firstSample = 4, _sampleIncrement = 2;

    public int circleCount { get => _circleCount; set { _circleCount = System.Math.Max(value, 1); SetGraphicDirty(); } }
    public int firstSample { get => _firstSample; set { _firstSample = System.Math.Max(value, 2); SetGraphicDirty(); } }
    public int sampleIncrement { get => _sampleIncrement; set { _sampleIncrement = System.Math.Max(value, 1); SetGraphicDirty(); } }

    protected override void ModifyVertices(List<UIVertex> glyphs, List<UIVertex> output)
    {
        float sx = effectDistance.X / _circleCount, sy = effectDistance.Y / _circleCount;
        int samples = _firstSample;
        for (int i = 1; i <= _circleCount; i++)
        {
            // The radius grows evenly, so the last ring lies at the full effectDistance; unequal X
            // and Y make the rings ellipses.
            float rx = sx * i, ry = sy * i;
            float step = 2f * MathF.PI / samples;
            // Odd rings start half a step round, so samples of neighbouring rings do not all line
            // up. Ring 1 with 4 samples has a step of 90 degrees and starts at 45; ring 2 starts
            // at 0.
            float angle = (i % 2) * step * 0.5f;
            for (int j = 0; j < samples; j++)
            {
                AddCopy(glyphs, output, rx * MathF.Cos(angle), ry * MathF.Sin(angle));
                angle += step;
            }
            samples += _sampleIncrement;
        }
    }
}

/// <summary>Copies in the eight neighbouring directions.</summary>
public class Outline8 : ModifiedShadow
{
    protected override void ModifyVertices(List<UIVertex> glyphs, List<UIVertex> output)
    {
        var d = effectDistance;
        // The corner copies move by the full distance on both axes, so they lie farther out than
        // the side copies.
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                if (x != 0 || y != 0) AddCopy(glyphs, output, d.X * x, d.Y * y);
    }
}

/// <summary>Moves the characters of each line apart (or together), keeping the line's alignment.</summary>
public class TextSpacing : BaseMeshEffect
{
    float _spacing = 1f;
    public float Spacing { get => _spacing; set { _spacing = value; SetGraphicDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Debug.LogError("Missing Text component");
            return;
        }
        var verts = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(verts);
        var lines = (text.text ?? "").Split('\n');
        float anchor = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        // Runs on across lines and does not count the newline. The shifts therefore fit only a
        // mesh with six stream vertices (two triangles) for every other character, spaces
        // included, and none for the newline.
        int glyph = 0;
        foreach (var line in lines)
        {
            int n = line.Length;
            // Index of the character that stays in place. For three characters, left alignment
            // gives 0 and shifts of 0, 1 and 2 spacings; centre gives 1 and shifts of -1, 0 and 1;
            // right gives 2 and shifts of -2, -1 and 0.
            float a = (n - 1) * anchor;
            for (int k = 0; k < n; k++, glyph++)
            {
                float dx = _spacing * (k - a);
                // The check against verts.Count covers a text with more characters than the mesh
                // has quads.
                for (int v = glyph * 6; v < glyph * 6 + 6 && v < verts.Count; v++)
                {
                    var vert = verts[v];
                    vert.position = new Vector3(vert.position.X + dx, vert.position.Y, vert.position.Z);
                    verts[v] = vert;
                }
            }
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        ListPool<UIVertex>.Release(verts);
    }
}

/// <summary>A colour gradient: keys at positions 0..1, blended linearly.</summary>
[Serializable]
public class ColorGradient
{
    /// <summary>
    /// Evaluate needs ascending times. The constructor sorts its keys, but code that changes this
    /// list directly must keep the order itself.
    /// </summary>
    public List<(float time, Color color)> keys = new() { (0f, Color.white), (1f, Color.white) };

    public ColorGradient() { }
    public ColorGradient(params (float time, Color color)[] k) { keys = k.OrderBy(x => x.time).ToList(); }

    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            // Here t lies after keys[i - 1] and no later than keys[i]. With keys at 0, 0.5 and 1,
            // t = 0.6 blends the last two at (0.6 - 0.5) / 0.5 = 0.2. Two keys at the same time
            // make a hard edge: the first colour applies up to that time, the second after it.
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return keys[^1].color;
    }
}

/// <summary>Colours the text across its width or height with a gradient, replacing, adding to or multiplying its colour.</summary>
public class Gradient : BaseMeshEffect
{
    public enum Type { Horizontal = 0, Vertical = 1 }
    public enum Blend { Override = 0, Add = 1, Multiply = 2 }

    public Type _gradientType = Type.Vertical;
    public Blend _blendMode = Blend.Multiply;
    public float _offset;
    public ColorGradient _effectGradient = new((0f, Color.black), (1f, Color.white));

    /// <summary>
    /// The settings above are plain fields, so call this after changing them to have the mesh
    /// rebuilt.
    /// </summary>
    public void Refresh() => SetGraphicDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var v = new UIVertex();
        // The full extent must be known before any vertex can be placed on the gradient, hence two
        // passes.
        float min = float.MaxValue, max = float.MinValue;
        bool h = _gradientType == Type.Horizontal;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float p = h ? v.position.X : v.position.Y;
            if (p < min) min = p;
            if (p > max) max = p;
        }
        float size = max - min;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            float p = h ? v.position.X : v.position.Y;
            // For an extent of 10 to 30, a vertex at 15 gets 0.25; an _offset of 0.5 turns that
            // into -0.25, which Evaluate answers with the first key's colour. A mesh without
            // extent uses position 0 before the offset.
            float t = (size > 0f ? (p - min) / size : 0f) - _offset;
            v.color = BlendColor(v.color, _effectGradient.Evaluate(t));
            vh.SetUIVertex(v, i);
        }
    }

    /// <summary>
    /// Alpha is blended like the other channels, so Override replaces the vertex alpha too.
    /// </summary>
    Color BlendColor(Color own, Color g) => _blendMode switch
    {
        Blend.Add => new Color(own.r + g.r, own.g + g.g, own.b + g.b, own.a + g.a),
        Blend.Multiply => own * g,
        _ => g,
    };
}
