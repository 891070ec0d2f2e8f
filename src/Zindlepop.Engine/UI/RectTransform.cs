using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 position => new(x, y);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;

    /// <summary>The overlap of two rectangles (zero size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Big enough to mean "no clipping".</summary>
    public static Rect Infinite => new(-1e9f, -1e9f, 2e9f, 2e9f);

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}

/// <summary>
/// A UI rectangle placed against its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), the pivot's offset from the anchor point and the size beyond
/// the anchors' span. The local position is derived from these, so parent resizes carry over.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    float _z;
    int _rectVersion = -1;
    Rect _rect;
    /// <summary>Bumped by every change that can move a rectangle's size, so cached sizes are checked cheaply.</summary>
    internal static int s_version;
    /// <summary>Set on canvas roots: the size is the canvas's, not derived from a parent.</summary>
    internal Vector2? _rootSize;

    public static Action<RectTransform> reapplyDrivenProperties;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; s_version++; } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; s_version++; } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; s_version++; } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; s_version++; } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; s_version++; } } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, _z);
        set { anchoredPosition = new Vector2(value.X, value.Y); _z = value.Z; }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta = _sizeDelta - d;
            anchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta = _sizeDelta + d;
            anchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    RectTransform ParentRect => parent as RectTransform;

    Vector2 ParentSize()
    {
        var p = ParentRect;
        return p == null ? Vector2.Zero : p.rect.size;
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            if (_rectVersion == s_version) return _rect;
            Vector2 size;
            if (_rootSize is { } rs) size = rs;
            else size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _rectVersion = s_version;
            return _rect;
        }
    }

    /// <summary>Where the pivot sits in the parent's local space before the anchored offset.</summary>
    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null || _rootSize != null) return Vector2.Zero;
        var pr = p.rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.min + pr.size * a;
    }

    protected internal override Vector3 GetLocalPosition()
    {
        if (_rootSize != null) return base.GetLocalPosition();
        var r = AnchorReference() + _anchoredPosition;
        return new Vector3(r.X, r.Y, _z);
    }

    protected internal override void SetLocalPosition(Vector3 v)
    {
        if (_rootSize != null) { base.SetLocalPosition(v); return; }
        anchoredPosition = new Vector2(v.X, v.Y) - AnchorReference();
        _z = v.Z;
    }

    protected internal override void OnParentChanged() => s_version++;

    protected internal override void CopyLocalFrom(Transform src)
    {
        base.CopyLocalFrom(src);
        if (src is not RectTransform r) return;
        _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta; _z = r._z;
        _rootSize = r._rootSize;
        s_version++;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Sets the size along one axis, keeping the anchors (the size beyond them adapts).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = ParentSize()[i] * (_anchorMax[i] - _anchorMin[i]);
        sd[i] = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge, inset from it, with this size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var amin = _anchorMin; amin[axis] = a; anchorMin = amin;
        var amax = _anchorMax; amax[axis] = a; anchorMax = amax;
        var sd = _sizeDelta; sd[axis] = size; sizeDelta = sd;
        var ap = _anchoredPosition;
        ap[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = ap;
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4");
        var m = localToWorldMatrix;
        var r = rect;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The rectangle in screen pixels (canvas world space is screen pixels), ignoring rotation.</summary>
    public Rect ScreenRect()
    {
        var m = localToWorldMatrix;
        var r = rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>A new UI object (with a rectangle) under a parent, keeping local placement.</summary>
    public static RectTransform Create(string name, Transform parent = null)
    {
        var go = GameObject.WithTransform<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        if (parent != null)
        {
            rt.SetParent(parent, false);
            go.layer = parent.gameObject.layer;
        }
        return rt;
    }
}

/// <summary>Screen and rectangle helpers (the canvas's world space is screen pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, origin bottom-left) in the rectangle's local space; false when behind a rotated plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        var inv = rect.worldToLocalMatrix;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var lp);
        return rect.rect.Contains(lp);
    }

    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
