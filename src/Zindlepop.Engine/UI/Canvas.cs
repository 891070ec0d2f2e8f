using System.Numerics;

namespace Zindlepop.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree, drawn over the screen (or its camera's viewport) by its UI camera after
/// the 3D cameras. A nested canvas that overrides sorting draws in its own place in the order.
/// The canvas's world space is screen pixels (origin bottom-left), so rectangles map to the screen.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    internal static readonly List<Canvas> s_enabled = new();
    internal int _enableSeq;
    static int s_seq;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceCamera;
    /// <summary>The camera that draws this canvas (screen-space camera mode); null draws it last, over everything.</summary>
    public Camera worldCamera { get; set; }
    public float planeDistance { get; set; } = 100f;
    public bool overrideSorting { get; set; }
    public int sortingOrder { get; set; }
    public bool pixelPerfect { get; set; }
    /// <summary>Reference units to screen pixels, set by the canvas scaler (1 without one).</summary>
    public float scaleFactor { get; internal set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;

    protected override void OnEnable() { _enableSeq = ++s_seq; s_enabled.Add(this); RectTransform.s_version++; }
    protected override void OnDisable() { s_enabled.Remove(this); RectTransform.s_version++; }
    protected override void OnDestroy() => s_enabled.Remove(this);

    internal static void Reset() => s_enabled.Clear();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) top = c;
            return top;
        }
    }

    /// <summary>Order among the canvases drawn by the same camera: own order when overriding, else the parent canvas's.</summary>
    public int effectiveSortingOrder
    {
        get
        {
            if (overrideSorting || isRootCanvas) return sortingOrder;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return c.effectiveSortingOrder;
            return sortingOrder;
        }
    }

    /// <summary>The pixels this root canvas covers: its camera's viewport, or the whole screen.</summary>
    public Rect pixelRect
    {
        get
        {
            if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null && worldCamera.IsAlive && worldCamera.targetTexture == null)
            {
                var r = worldCamera.rect;
                return new Rect(r.x * Screen.width, r.y * Screen.height, r.w * Screen.width, r.h * Screen.height);
            }
            return new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    /// <summary>Places a root canvas over its pixels at its scale (run by the UI frame before layout).</summary>
    internal void UpdateRootPlacement()
    {
        if (transform is not RectTransform rt) return;
        var scaler = gameObject.GetComponent<UI.CanvasScaler>();
        var px = pixelRect;
        float s = scaler != null && scaler.enabled ? scaler.ComputeScale(px.width, px.height) : 1f;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        if (scaleFactor != s) { scaleFactor = s; RectTransform.s_version++; }
        var size = new Vector2(px.width / s, px.height / s);
        if (rt._rootSize != size) { rt._rootSize = size; RectTransform.s_version++; }
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = new Vector3(s, s, 1);
        rt.localRotation = Quaternion.Identity;
        var centre = new Vector3(px.x + px.width * 0.5f, px.y + px.height * 0.5f, 0);
        if (rt.parent == null) rt.localPosition = centre;
        else rt.position = centre;
    }

    /// <summary>Enabled canvases that are roots, in drawing order: camera depth, then sorting order, then creation.</summary>
    public static void GetRootCanvases(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (c._destroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            into.Add(c);
        }
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], c) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static float CameraDepth(Canvas c) =>
        c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera != null && c.worldCamera.IsAlive ? c.worldCamera.depth : float.MaxValue;

    static int Compare(Canvas a, Canvas b)
    {
        int d = CameraDepth(a).CompareTo(CameraDepth(b));
        if (d != 0) return d;
        d = a.sortingOrder.CompareTo(b.sortingOrder);
        return d != 0 ? d : a._enableSeq.CompareTo(b._enableSeq);
    }
}

/// <summary>
/// Fades and gates a subtree: its alpha multiplies every picture and text below; with
/// interactable off the controls below do not react; with blocksRaycasts off the pointer passes through.
/// </summary>
public sealed class CanvasGroup : MonoBehaviour
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}
