using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>One graphic (or 3D renderer under a UI node) in drawing order, with what its ancestors imposed.</summary>
public struct UIItem
{
    public Graphic graphic;
    /// <summary>A 3D renderer placed under a UI node (drawn by the UI camera in its place).</summary>
    public Renderer renderer;
    /// <summary>Local space to screen pixels (origin bottom-left).</summary>
    public Matrix4x4 world;
    /// <summary>Screen rectangle the item is clipped to (every enclosing mask intersected).</summary>
    public Rect clip;
    public bool clipped;
    /// <summary>Corner radius of the clip in screen pixels (0: square corners).</summary>
    public float clipRadius;
    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float alpha;
    /// <summary>False when an enclosing canvas group lets the pointer pass.</summary>
    public bool blocksRaycasts;
    /// <summary>False when an enclosing canvas group turned interaction off.</summary>
    public bool interactable;
    public Canvas canvas;
    /// <summary>The root canvas's camera (null: drawn over everything).</summary>
    public Camera camera;
    public float scaleFactor;
}

/// <summary>
/// The per-frame UI pass: places root canvases on the screen, runs layout, and walks every
/// canvas in drawing order (camera depth, sorting order, hierarchy) into one flat list that both
/// the pointer ray cast and the hosts' drawing read. No allocation in steady state.
/// </summary>
public static class UIFrame
{
    struct Unit
    {
        public Canvas canvas;
        public Matrix4x4 parentWorld;
        public Rect clip;
        public bool clipped;
        public float clipRadius;
        public float alpha;
        public bool blocks, interactable;
        public Camera camera;
        public float depth;
        public int order, seq, start, count;
        public float scale;
    }

    static readonly List<Canvas> s_roots = new();
    static readonly List<Unit> s_units = new();
    static readonly List<UIItem> s_raw = new();
    static readonly List<UIItem> s_items = new();
    static readonly List<int> s_unitOrder = new();
    static int s_builtFrame = -1;

    /// <summary>Items of the last pass, in drawing order (first drawn first).</summary>
    public static List<UIItem> items => s_items;

    internal static void Reset()
    {
        s_roots.Clear(); s_units.Clear(); s_raw.Clear(); s_items.Clear(); s_unitOrder.Clear();
        s_builtFrame = -1;
    }

    /// <summary>Placement, layout and the walk, once per call (the event system and the hosts call it).</summary>
    public static void Update()
    {
        Canvas.GetRootCanvases(s_roots);
        for (int i = 0; i < s_roots.Count; i++) s_roots[i].UpdateRootPlacement();
        for (int i = 0; i < s_roots.Count; i++) LayoutSystem.Run(s_roots[i].transform as RectTransform);
        Walk();
        s_builtFrame = Time.frameCount;
    }

    /// <summary>Runs <see cref="Update"/> unless it already ran this frame.</summary>
    public static void EnsureUpdated()
    {
        if (s_builtFrame != Time.frameCount) Update();
    }

    static void Walk()
    {
        s_units.Clear();
        s_raw.Clear();
        for (int i = 0; i < s_roots.Count; i++)
        {
            var c = s_roots[i];
            var cam = c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera != null && c.worldCamera.IsAlive ? c.worldCamera : null;
            s_units.Add(new Unit
            {
                canvas = c, parentWorld = c.transform.parent?.localToWorldMatrix ?? Matrix4x4.Identity,
                clip = Rect.Infinite, alpha = 1, blocks = true, interactable = true, camera = cam,
                depth = cam?.depth ?? float.MaxValue, order = c.sortingOrder, seq = s_units.Count, scale = c.scaleFactor,
            });
        }
        // Nested canvases that override sorting are appended as they are found and walked in turn.
        for (int u = 0; u < s_units.Count; u++)
        {
            var unit = s_units[u];
            unit.start = s_raw.Count;
            WalkNode(unit.canvas.transform, unit.parentWorld, unit.clip, unit.clipped, unit.clipRadius, unit.alpha, unit.blocks, unit.interactable, unit, true);
            unit.count = s_raw.Count - unit.start;
            s_units[u] = unit;
        }
        s_unitOrder.Clear();
        for (int u = 0; u < s_units.Count; u++)
        {
            int j = s_unitOrder.Count;
            while (j > 0 && Compare(s_units[s_unitOrder[j - 1]], s_units[u]) > 0) j--;
            s_unitOrder.Insert(j, u);
        }
        s_items.Clear();
        for (int k = 0; k < s_unitOrder.Count; k++)
        {
            var unit = s_units[s_unitOrder[k]];
            for (int i = 0; i < unit.count; i++) s_items.Add(s_raw[unit.start + i]);
        }
    }

    static int Compare(in Unit a, in Unit b)
    {
        int d = a.depth.CompareTo(b.depth);
        if (d != 0) return d;
        d = a.order.CompareTo(b.order);
        return d != 0 ? d : a.seq.CompareTo(b.seq);
    }

    static void WalkNode(Transform t, Matrix4x4 parentWorld, Rect clip, bool clipped, float radius, float alpha, bool blocks, bool interactable, in Unit unit, bool isUnitRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go._destroyed) return;
        var comps = go._components;
        if (!isUnitRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && nested.enabled && !nested._destroyed && nested.overrideSorting)
                {
                    s_units.Add(new Unit
                    {
                        canvas = nested, parentWorld = parentWorld, clip = clip, clipped = clipped, clipRadius = radius, alpha = alpha,
                        blocks = blocks, interactable = interactable, camera = unit.camera, depth = unit.depth,
                        order = nested.sortingOrder, seq = s_units.Count, scale = unit.scale,
                    });
                    return;
                }
        }
        var world = t.localMatrix * parentWorld;
        Graphic graphic = null;
        bool masks = false, showMaskGraphic = true;
        float maskRadius = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    if (g.ignoreParentGroups) { blocks = true; interactable = true; }
                    if (!g.blocksRaycasts) blocks = false;
                    if (!g.interactable) interactable = false;
                    break;
                case Selectable s when s.enabled && s._pressScale != 1f:
                    world = Matrix4x4.CreateScale(s._pressScale, s._pressScale, 1) * world;
                    break;
                case Graphic gr when gr.enabled && graphic == null:
                    graphic = gr;
                    break;
                case Mask m when m.enabled:
                    masks = true;
                    showMaskGraphic = m.showMaskGraphic;
                    maskRadius = m.EffectiveRadius();
                    break;
                case RectMask2D rm when rm.enabled:
                    masks = true;
                    maskRadius = rm.cornerRadius;
                    break;
                case Renderer r when r.enabled:
                    s_raw.Add(new UIItem
                    {
                        renderer = r, world = world, clip = clip, clipped = clipped, clipRadius = radius, alpha = alpha,
                        blocksRaycasts = false, interactable = interactable, canvas = unit.canvas, camera = unit.camera, scaleFactor = unit.scale,
                    });
                    break;
            }
        }
        if (graphic != null && (!masks || showMaskGraphic || graphic.raycastTarget))
        {
            s_raw.Add(new UIItem
            {
                graphic = graphic, world = world, clip = clip, clipped = clipped, clipRadius = radius, alpha = masks && !showMaskGraphic ? 0 : alpha,
                blocksRaycasts = blocks, interactable = interactable, canvas = unit.canvas, camera = unit.camera, scaleFactor = unit.scale,
            });
        }
        if (masks && t is RectTransform rt)
        {
            var r = rt.rect;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), world);
            var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), world);
            var screen = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            var inner = clipped ? Rect.Intersect(clip, screen) : screen;
            // A rounded mask rounds the overlap; a square one keeps the outer rounding only where it is the outer clip.
            float scale = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
            radius = maskRadius > 0 ? maskRadius * scale : clipped && inner == clip ? radius : 0;
            radius = MathF.Max(0, MathF.Min(radius, MathF.Min(inner.width, inner.height) * 0.5f));
            clip = inner;
            clipped = true;
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++)
            WalkNode(children[i], world, clip, clipped, radius, alpha, blocks, interactable, unit, false);
    }

    /// <summary>
    /// The topmost graphic under a screen point that catches the pointer: a raycast target, inside
    /// every enclosing mask, not under a canvas group that lets the pointer through. Null when none.
    /// </summary>
    public static Graphic Raycast(Vector2 screenPoint)
    {
        for (int i = s_items.Count - 1; i >= 0; i--)
        {
            var it = s_items[i];
            var g = it.graphic;
            if (g == null || !g.raycastTarget || !it.blocksRaycasts || g._destroyed) continue;
            if (it.clipped && !InsideClip(it.clip, it.clipRadius, screenPoint)) continue;
            if (!HitsGraphic(g, it.world, screenPoint)) continue;
            return g;
        }
        return null;
    }

    /// <summary>Whether a point is inside a clip rectangle with rounded corners of this radius.</summary>
    public static bool InsideClip(in Rect clip, float radius, Vector2 p)
    {
        if (!clip.Contains(p)) return false;
        if (radius <= 0) return true;
        float cx = Math.Clamp(p.X, clip.xMin + radius, clip.xMax - radius);
        float cy = Math.Clamp(p.Y, clip.yMin + radius, clip.yMax - radius);
        float dx = p.X - cx, dy = p.Y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    static bool HitsGraphic(Graphic g, in Matrix4x4 world, Vector2 p)
    {
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var lp = Vector3.Transform(new Vector3(p, 0), inv);
        var r = g.rectTransform?.rect ?? default;
        var pad = g.raycastPadding;
        if (!(lp.X >= r.xMin + pad.X && lp.X < r.xMax - pad.Z && lp.Y >= r.yMin + pad.Y && lp.Y < r.yMax - pad.W)) return false;
        return g is not ICanvasRaycastFilter f || f.IsRaycastLocationValid(p, null);
    }

    /// <summary>The item of a graphic in the last pass, if it was drawn.</summary>
    public static bool TryGetItem(Graphic g, out UIItem item)
    {
        for (int i = 0; i < s_items.Count; i++)
            if (ReferenceEquals(s_items[i].graphic, g)) { item = s_items[i]; return true; }
        item = default;
        return false;
    }
}
