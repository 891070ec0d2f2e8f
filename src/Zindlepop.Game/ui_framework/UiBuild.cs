using System.Numerics;
using Zindlepop.Engine.UI;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>Where a rectangle sits in its parent: anchors, pivot, offset and size.</summary>
public sealed class UiLayout
{
    public Vector2 anchorMin, anchorMax, pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta;

    public void ApplyTo(RectTransform rt)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
    }
}

/// <summary>The nine anchor points of a parent rectangle.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Something a node applies to itself: a component, a tag, a setting.</summary>
public sealed class UiPart
{
    internal readonly Action<GameObject> Apply;
    /// <summary>Runs after the node's children exist (parts that point at children).</summary>
    internal readonly bool Late;
    public UiPart(Action<GameObject> apply, bool late = false) { Apply = apply; Late = late; }
}

/// <summary>
/// A node of a UI template: a name, its layout, its parts and its children, written the way the
/// tree looks. <see cref="Build"/> makes the objects.
/// </summary>
public sealed class UiNode
{
    public readonly string Name;
    readonly List<object> _parts = new();

    public UiNode(string name, params object[] parts)
    {
        Name = name;
        Add(parts);
    }

    void Add(IEnumerable<object> parts)
    {
        foreach (var p in parts)
        {
            switch (p)
            {
                case null: break;
                case UiNode or UiLayout or UiPart: _parts.Add(p); break;
                case IEnumerable<UiNode> many: foreach (var n in many) _parts.Add(n); break;
                case IEnumerable<object> nested: Add(nested); break;
                default: throw new ArgumentException($"UI node '{Name}': cannot use a {p.GetType().Name} as a part");
            }
        }
    }

    public GameObject Build(Transform parent = null)
    {
        var go = GameObject.WithTransform<RectTransform>(Name);
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        foreach (var p in _parts)
            switch (p)
            {
                case UiLayout l: l.ApplyTo(rt); break;
                case UiPart part when !part.Late: part.Apply(go); break;
            }
        foreach (var p in _parts)
            if (p is UiNode child) child.Build(rt);
        foreach (var p in _parts)
            if (p is UiPart { Late: true } part) part.Apply(go);
        return go;
    }
}

/// <summary>Short names for writing templates as trees.</summary>
public static partial class UiBuild
{
    public static UiNode Node(string name, params object[] parts) => new(name, parts);

    public static UiLayout Stretch => new() { anchorMin = Vector2.Zero, anchorMax = Vector2.One };

    /// <summary>Stretched over the parent with insets (left, bottom, right, top).</summary>
    public static UiLayout Fill(float left, float bottom, float right, float top) => new()
    {
        anchorMin = Vector2.Zero, anchorMax = Vector2.One,
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f),
        sizeDelta = new Vector2(-(left + right), -(bottom + top)),
    };

    static Vector2 PointOf(UiAnchor a) => a switch
    {
        UiAnchor.TopLeft => new(0, 1), UiAnchor.Top => new(0.5f, 1), UiAnchor.TopRight => new(1, 1),
        UiAnchor.Left => new(0, 0.5f), UiAnchor.Center => new(0.5f, 0.5f), UiAnchor.Right => new(1, 0.5f),
        UiAnchor.BottomLeft => new(0, 0), UiAnchor.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>A fixed-size rectangle pinned to an anchor point (pivot there too), offset by (x, y).</summary>
    public static UiLayout At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var p = PointOf(anchor);
        return new UiLayout { anchorMin = p, anchorMax = p, pivot = p, anchoredPosition = new Vector2(x, y), sizeDelta = new Vector2(width, height) };
    }

    /// <summary>A fixed-size rectangle centred at (x, y) from the parent's centre.</summary>
    public static UiLayout Box(float width, float height, float x = 0, float y = 0) => At(UiAnchor.Center, x, y, width, height);

    /// <summary>A band across the parent's top (inset from the sides), <paramref name="height"/> tall.</summary>
    public static UiLayout TopBand(float height, float y = 0, float inset = 0) => new()
    {
        anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1),
        anchoredPosition = new Vector2(0, y), sizeDelta = new Vector2(-2 * inset, height),
    };

    /// <summary>A band across the parent's bottom.</summary>
    public static UiLayout BottomBand(float height, float y = 0, float inset = 0) => new()
    {
        anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0),
        anchoredPosition = new Vector2(0, y), sizeDelta = new Vector2(-2 * inset, height),
    };

    /// <summary>
    /// A portrait column of the reference width, centred, full height: the whole reference area is
    /// always on screen, so content laid out in it never spreads apart on a wide window.
    /// </summary>
    public static UiLayout Column(float width = 1080f) => new()
    {
        anchorMin = new(0.5f, 0), anchorMax = new(0.5f, 1), pivot = new(0.5f, 0.5f), sizeDelta = new Vector2(width, 0),
    };

    /// <summary>Only a size; where it goes is up to a layout group.</summary>
    public static UiLayout Size(float width, float height) => Box(width, height);

    public static UiPart Tag(string tag) => new(go => go.tag = tag);
    public static UiPart Inactive => new(go => go.SetActive(false));
    public static UiPart Layer(string layerName) => new(go => go.layer = System.Math.Max(0, LayerMask.NameToLayer(layerName)));

    /// <summary>Adds a component and sets it up.</summary>
    public static UiPart With<T>(Action<T> setup = null) where T : Component, new() => new(go =>
    {
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
    });

    /// <summary>
    /// Shrinks the node (never grows it) so it stays inside its parent with that much room kept clear:
    /// a panel made for the full portrait height still shows whole on a wide window's shorter canvas.
    /// </summary>
    public static UiPart FitInside(int top = 40, int bottom = 40, int sides = 30) =>
        With<ShrinkToFit>(f => f.padding = new RectOffset(sides, sides, top, bottom));

    /// <summary>Free set-up of the node, after its children exist.</summary>
    public static UiPart Then(Action<GameObject> setup) => new(setup, late: true);

    /// <summary>Free set-up of the node, before its children.</summary>
    public static UiPart Do(Action<GameObject> setup) => new(setup);
}
