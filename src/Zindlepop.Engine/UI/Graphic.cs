using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>Base of the UI components: a behaviour that lives on a rectangle.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public RectTransform rectTransform => transform as RectTransform;
    public bool IsActive() => isActiveAndEnabled;
}

/// <summary>One corner of a UI mesh: position in the rectangle's local space, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public static UIVertex simpleVert => new() { color = new Color32(255, 255, 255, 255) };
}

/// <summary>
/// The mesh a graphic builds and mesh modifiers (text effects) change: vertices and triangles,
/// readable as a triangle stream (six vertices per quad) the way effects expect.
/// </summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> _verts = new();
    internal readonly List<int> _indices = new();

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        _verts.Add(new UIVertex { position = position, color = color, uv0 = uv0 });

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Four corners in order (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    internal void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        int start = _verts.Count;
        _verts.Add(new UIVertex { position = new Vector3(min.X, min.Y, 0), color = c, uv0 = new Vector2(uvMin.X, uvMin.Y) });
        _verts.Add(new UIVertex { position = new Vector3(min.X, max.Y, 0), color = c, uv0 = new Vector2(uvMin.X, uvMax.Y) });
        _verts.Add(new UIVertex { position = new Vector3(max.X, max.Y, 0), color = c, uv0 = new Vector2(uvMax.X, uvMax.Y) });
        _verts.Add(new UIVertex { position = new Vector3(max.X, min.Y, 0), color = c, uv0 = new Vector2(uvMax.X, uvMin.Y) });
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex v, int i) => v = _verts[i];
    public void SetUIVertex(UIVertex v, int i) => _verts[i] = v;

    /// <summary>The triangles as a flat list of vertices, three per triangle (six per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++) stream.Add(_verts[_indices[i]]);
    }

    /// <summary>Replaces nothing: appends triangles given as a flat stream (call <see cref="Clear"/> first to replace).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _verts.Count;
        for (int i = 0; i < stream.Count; i++) { _verts.Add(stream[i]); _indices.Add(start + i); }
    }

    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = _verts.Count;
        _verts.AddRange(verts);
        foreach (var i in indices) _indices.Add(start + i);
    }
}

/// <summary>A graphic that takes the pointer only at some points of its rectangle (a cover with holes).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera);
}

/// <summary>A component that changes a graphic's mesh after it is built (outlines, spacing, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: re-applied whenever the graphic rebuilds; tell it with <see cref="SetGraphicDirty"/>.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    Graphic _graphic;
    protected Graphic graphic => _graphic ??= GetComponent<Graphic>();
    public abstract void ModifyMesh(VertexHelper vh);
    protected void SetGraphicDirty() => graphic?.SetVerticesDirty();
    protected override void OnEnable() => SetGraphicDirty();
    protected override void OnDisable() => SetGraphicDirty();
}

/// <summary>
/// Something drawn on a canvas: builds a mesh in its rectangle's local space (rebuilt only when
/// it or its rectangle changes), tinted by its colour; a raycast target catches the pointer.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    Color _color = Color.white;
    internal Color _tint = Color.white;
    internal float _crossAlpha = 1f;
    bool _dirty = true;
    Rect _builtRect;
    float _builtScale;
    internal int _builtVersion;
    static readonly List<IMeshModifier> s_modifiers = new();
    internal VertexHelper _mesh = new();

    public Color color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }
    public bool raycastTarget { get; set; } = true;
    /// <summary>Extra margins (left, bottom, right, top) added to the hit area; negative grows it.</summary>
    public Vector4 raycastPadding { get; set; }
    public Material material { get; set; }
    public Canvas canvas => GetComponentInParent<Canvas>();
    /// <summary>The texture the mesh samples; null draws flat colour.</summary>
    public virtual Texture mainTexture => null;

    public virtual void SetVerticesDirty() => _dirty = true;
    public void SetAllDirty() => SetVerticesDirty();
    public virtual void SetLayoutDirty() => _dirty = true;
    public void SetNativeSize() => OnSetNativeSize();
    protected virtual void OnSetNativeSize() { }

    /// <summary>Tint applied by a control's state (pressed, disabled) on top of <see cref="color"/>.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => _tint = target;
    /// <summary>An extra alpha on top of the colour (toggles fade their check mark with it).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _crossAlpha = Mathf.Clamp01(alpha);

    /// <summary>Fills the mesh in local space; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, Vector2.Zero, Vector2.One, color);
    }

    /// <summary>The scale factor of the canvas this graphic draws on (text is rasterised to match).</summary>
    protected internal float canvasScale { get; internal set; } = 1f;

    /// <summary>Rebuilds the mesh when something changed; true when it did.</summary>
    internal bool EnsureMesh(float scale)
    {
        var r = rectTransform?.rect ?? default;
        if (!_dirty && r == _builtRect && scale == _builtScale && !NeedsRebuild()) return false;
        _dirty = false;
        _builtRect = r;
        _builtScale = scale;
        canvasScale = scale;
        OnPopulateMesh(_mesh);
        s_modifiers.Clear();
        var comps = gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && !comps[i]._destroyed && (comps[i] is not Behaviour b || b.enabled)) s_modifiers.Add(m);
        for (int i = 0; i < s_modifiers.Count; i++)
        {
            try { s_modifiers[i].ModifyMesh(_mesh); }
            catch (Exception e) when (!Runtime.RethrowScriptErrors) { Debug.LogException(e, $"mesh effect on '{name}'"); }
        }
        s_modifiers.Clear();
        _builtVersion++;
        return true;
    }

    /// <summary>Graphics whose look depends on outside state (a glyph atlas) say so here.</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>True when the screen point (pixels) falls on this graphic's hit area.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        var rt = rectTransform;
        if (rt == null) return false;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var lp);
        var r = rt.rect;
        var p = raycastPadding;
        return lp.X >= r.xMin + p.X && lp.X < r.xMax - p.Z && lp.Y >= r.yMin + p.Y && lp.Y < r.yMax - p.W;
    }

    protected override void OnEnable() => SetVerticesDirty();

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // A copy builds its own mesh: sharing the original's would draw the original's text and colour.
        _mesh = new VertexHelper();
        _dirty = true;
    }
}

/// <summary>A graphic that masks can clip (every picture and text).</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable { get; set; } = true;
}
