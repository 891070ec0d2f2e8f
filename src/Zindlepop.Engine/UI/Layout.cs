/*
 * Measures and places UI rectangles in passes that LayoutSystem.Run drives, the whole tree for
 * width and then the whole tree for height. In each pass, Calculate walks children before parents
 * and has the groups store their minimum, preferred and flexible totals. Apply then walks parents
 * before children, so a rectangle has its final size before it divides that among its children.
 * LayoutUtility connects the two walks by reading the stored totals along with layout elements,
 * texts and images. SetLayout on an axis therefore relies on CalculateLayoutInput having run for
 * that axis, and the child list is one static buffer shared by the groups.
 */
using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>Space inside a layout group's rectangle.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group reads for this rectangle (negative: not set).</summary>
public class LayoutElement : UIBehaviour
{
    /// <summary>
    /// Read by LayoutChildren: when set on an enabled element, the child takes no slot and keeps
    /// its own anchors, position and size.
    /// </summary>
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// Zero counts as set here and in the fields below; only a negative value leaves the size to
    /// the other components.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>Base of the layout groups: places the active children (not ignoring layout) of its rectangle.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>
    /// Totals from the last CalculateLayoutInput, index 0 for width and 1 for height, with padding
    /// included in _min and _pref but not in _flex. They stay at zero until the first calculation,
    /// and LayoutUtility reports them to the parent group.
    /// </summary>
    internal readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];
    /// <summary>
    /// Refilled by each LayoutChildren call, so a list obtained earlier changes under its holder;
    /// don't call it again, even on another group, while looping over the result.
    /// </summary>
    protected static readonly List<RectTransform> s_children = new();

    protected internal override void OnCloned()
    {
        // Gives this group a RectOffset of its own, so that editing padding in place on one group
        // does not move the children of another holding the same instance.
        var p = padding;
        padding = new RectOffset(p.left, p.right, p.top, p.bottom);
    }

    /// <summary>The children it lays out, in order (shared buffer; use at once).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        s_children.Clear();
        var ch = transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            // Tests the child's own active flag, not its ancestors'. A plain Transform has no
            // rectangle to place, so it is passed over as well.
            if (ch[i] is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var le = rt.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            s_children.Add(rt);
        }
        return s_children;
    }

    /// <summary>
    /// Stores this group's totals for one axis. The children's groups must have been calculated
    /// first, because their totals feed into these.
    /// </summary>
    internal abstract void CalculateLayoutInput(int axis);
    /// <summary>
    /// Places the children along one axis, using the group's current rectangle, so that rectangle
    /// must already have its final size on this axis.
    /// </summary>
    internal abstract void SetLayout(int axis);

    /// <summary>
    /// Reads the anchor value as a cell in a grid of three columns, row by row from the top.
    /// Horizontally the result runs from 0 at the left to 1 at the right; vertically it is 1 at the
    /// top and 0 at the bottom. Value 2 gives 1 on both axes. Callers that measure from the top
    /// edge use 1 minus the vertical result.
    /// </summary>
    protected float AlignOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : 1f - ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child along one axis: position from the parent's top/left edge and size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Anchored to the top-left corner, as layout groups drive their children.
        var amin = child.anchorMin; var amax = child.anchorMax;
        // Both anchors must meet in one point on this axis: sizeDelta is added to the anchors'
        // span, so it equals the size only when that span is zero. The other axis is left for its
        // own pass.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        child.anchorMin = amin; child.anchorMax = amax;
        var sd = child.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.sizeDelta = sd;
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        // Converts an edge distance to a pivot position. Vertically the sign flips, because pos
        // counts down from the top while Y grows upward: pos 10, size 40 and pivot 0.5 give -10 -
        // 20 = -30.
        if (axis == 0) ap.X = pos + size * pivot.X;
        else ap.Y = -pos - size * (1f - pivot.Y);
        child.anchoredPosition = ap;
    }

    /// <summary>Position only, keeping the child's size.</summary>
    protected static void SetChildPosAlongAxis(RectTransform child, int axis, float pos)
    {
        // Must be read before the anchors are collapsed; a stretched child would otherwise lose
        // the part of its size that comes from the parent.
        float size = child.rect.size[axis];
        SetChildAlongAxis(child, axis, pos, size);
    }
}

/// <summary>Row or column: children one after another with spacing, aligned in the rest of the space.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>
    /// Raises each child's flexible size to at least 1 on this axis, so spare space is shared out
    /// even when no child asks for it.
    /// </summary>
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    /// <summary>The group sets its children's sizes (from their preferred sizes); off: it only places them.</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childScaleWidth { get; set; }
    public bool childScaleHeight { get; set; }
    public bool reverseArrangement { get; set; }

    /// <summary>
    /// 0 when children follow one another horizontally, 1 when vertically. On this axis sizes add
    /// up; on the other the largest child decides.
    /// </summary>
    protected abstract int MainAxis { get; }

    bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            // Keeps pref from falling below min, which the Clamp in SetLayout needs, as it throws
            // when its lower bound exceeds its upper one.
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            // Uncontrolled children keep their own size (anchors inside the group are expected to be a point).
            min = pref = c.rect.size[axis];
            flex = 0;
        }
        // Applies to uncontrolled children too: their slot grows with the spare space, while
        // SetLayout keeps their size and only moves them.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        // Measures the child as drawn, so a child of width 100 at scale 0.5 claims 50 along the
        // row.
        if ((axis == 0 ? childScaleWidth : childScaleHeight))
        {
            float s = axis == 0 ? c.localScale.X : c.localScale.Y;
            min *= s; pref *= s; flex *= s;
        }
    }

    internal override void CalculateLayoutInput(int axis)
    {
        var children = LayoutChildren();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool along = axis == MainAxis;
        float tMin = 0, tPref = 0, tFlex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var pref, out var flex);
            if (along)
            {
                // Spacing is added before every child but the first, so n children get n - 1 gaps
                // and an empty group reports just its padding.
                tMin += min + (i > 0 ? spacing : 0);
                tPref += pref + (i > 0 ? spacing : 0);
                tFlex += flex;
            }
            else
            {
                tMin = MathF.Max(tMin, min);
                tPref = MathF.Max(tPref, pref);
                tFlex = MathF.Max(tFlex, flex);
            }
        }
        _min[axis] = tMin + pad;
        _pref[axis] = MathF.Max(tMin, tPref) + pad;
        _flex[axis] = tFlex;
    }

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        float size = rectTransform.rect.size[axis];
        float padStart = axis == 0 ? padding.left : padding.top;
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        float align = AlignOnAxis(axis);
        int n = children.Count;
        if (axis != MainAxis)
        {
            for (int k = 0; k < n; k++)
            {
                var c = children[k];
                ChildSizes(c, axis, out var min, out var pref, out var flex);
                // A controlled child fills the inner space if it is flexible, but never drops
                // below its minimum; otherwise it stops at its preferred size. With min 20, pref
                // 60 and inner 100 it gets 100 when flexible and 60 when not.
                float s = Controls(axis) ? Math.Clamp(inner, min, flex > 0 ? MathF.Max(inner, pref) : pref) : pref;
                float scale = axis == 0 ? (childScaleWidth ? c.localScale.X : 1) : (childScaleHeight ? c.localScale.Y : 1);
                float start = padStart + (inner - s * scale) * (axis == 0 ? align : 1 - align);
                if (Controls(axis)) SetChildAlongAxis(c, axis, start, s); else SetChildPosAlongAxis(c, axis, start);
            }
            return;
        }
        // Takes off the padding that CalculateLayoutInput added, leaving children and gaps to
        // compare with inner.
        float totalMin = _min[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        float totalPref = _pref[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        float totalFlex = _flex[axis];
        // How far children grow from minimum to preferred size: totals of 100 and 200 in an inner
        // space of 150 give 0.5. Below the total minimum it stays 0, so children keep their
        // minimum and overflow the group. The test also avoids dividing by zero when both totals
        // are equal.
        float minToPref = totalPref > totalMin ? Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0, 1) : 0;
        // Space beyond the preferred total, per unit of flexible size. Two children of 50 with
        // flex 1 each and a gap of 10 in 150 leave 40, so each gets 20 more: they are 70 wide and
        // start at 0 and 80.
        float extra = totalFlex > 0 && inner > totalPref ? (inner - totalPref) / totalFlex : 0;
        float pos = padStart;
        // Alignment matters on the main axis only when nobody is flexible; otherwise the children
        // have already taken up the spare space.
        if (totalFlex == 0 && inner > totalPref)
            pos += (inner - totalPref) * (axis == 0 ? align : 1 - align);
        for (int k = 0; k < n; k++)
        {
            // Reverses only the order of placement; the child list itself is untouched.
            var c = children[reverseArrangement ? n - 1 - k : k];
            ChildSizes(c, axis, out var min, out var pref, out var flex);
            float s = Mathf.LerpUnclamped(min, pref, minToPref) + flex * extra;
            float scale = axis == 0 ? (childScaleWidth ? c.localScale.X : 1) : (childScaleHeight ? c.localScale.Y : 1);
            // The slot s is in scaled units, so it is divided by the scale to get the size to set,
            // with a floor that prevents division by zero. An uncontrolled child keeps its size
            // and is centred in its slot, moved by half of what the slot gained.
            if (Controls(axis)) SetChildAlongAxis(c, axis, pos, s / MathF.Max(1e-4f, scale));
            else SetChildPosAlongAxis(c, axis, pos + (s - pref) * 0.5f);
            pos += s + spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 0; }
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 1; }

/// <summary>Cells of one size in rows (or columns), filled from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; }
    public Axis startAxis { get; set; }
    public Constraint constraint { get; set; }
    /// <summary>
    /// Used only with a fixed column or row count; values below 1 are treated as 1.
    /// </summary>
    public int constraintCount { get; set; } = 2;

    /// <summary>
    /// Works out the grid's dimensions for n children. The count that follows from the other is
    /// rounded up, so 7 children in 3 columns need (7 + 2) / 3 = 3 rows. With no children that
    /// derived count is 0, which callers must allow for.
    /// </summary>
    void Counts(int n, out int cols, out int rows)
    {
        if (constraint == Constraint.FixedColumnCount) { cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; return; }
        if (constraint == Constraint.FixedRowCount) { rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; return; }
        // One extra spacing is added because n cells have only n - 1 gaps: width 320 with cells of
        // 100 and gaps of 10 gives 330 / 110 = 3 columns. The small addend below keeps float
        // rounding from losing a column that fits exactly.
        float w = rectTransform.rect.width - padding.horizontal + spacing.X;
        cols = Math.Max(1, (int)MathF.Floor((w + 0.001f) / (cellSize.X + spacing.X)));
        // When filling downward, the height decides the rows and the columns follow from them,
        // replacing the count taken from the width.
        if (startAxis == Axis.Vertical)
        {
            float h = rectTransform.rect.height - padding.vertical + spacing.Y;
            rows = Math.Max(1, (int)MathF.Floor((h + 0.001f) / (cellSize.Y + spacing.Y)));
            cols = (n + rows - 1) / rows;
            return;
        }
        rows = (n + cols - 1) / cols;
    }

    internal override void CalculateLayoutInput(int axis)
    {
        int n = LayoutChildren().Count;
        Counts(n, out int cols, out int rows);
        if (axis == 0)
        {
            // A flexible grid filled by rows can wrap down to a single column, so that is its
            // minimum width.
            int c = constraint == Constraint.Flexible && startAxis == Axis.Horizontal ? 1 : Math.Max(1, cols);
            _min[0] = padding.horizontal + cellSize.X * c + spacing.X * (c - 1);
            // A flexible grid prefers a roughly square shape: 7 children ask for 3 columns.
            int pc = constraint == Constraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(n)) : cols;
            _pref[0] = padding.horizontal + cellSize.X * Math.Max(1, pc) + spacing.X * (Math.Max(1, pc) - 1);
        }
        else
        {
            // The row count of a flexible grid comes from its current width, so this is right only
            // after the width pass has been applied.
            _min[1] = _pref[1] = padding.vertical + cellSize.Y * rows + spacing.Y * Math.Max(0, rows - 1);
        }
        _flex[axis] = 0;
    }

    internal override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        int n = children.Count;
        Counts(n, out int cols, out int rows);
        // Along the fill direction the block is no longer than the number of children, so 2
        // children in a grid with room for 3 columns are aligned as a block of 2.
        int cellsX = startAxis == Axis.Horizontal ? Math.Max(1, Math.Min(cols, n)) : Math.Max(1, cols);
        int cellsY = startAxis == Axis.Vertical ? Math.Max(1, Math.Min(rows, n)) : Math.Max(1, rows);
        var rt = rectTransform.rect;
        float usedW = cellsX * cellSize.X + (cellsX - 1) * spacing.X, usedH = cellsY * cellSize.Y + (cellsY - 1) * spacing.Y;
        float startX = padding.left + (rt.width - padding.horizontal - usedW) * AlignOnAxis(0);
        float startY = padding.top + (rt.height - padding.vertical - usedH) * (1 - AlignOnAxis(1));
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight, bottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // Filling by rows with 3 cells across, child 4 lands at x 1, y 1; filling by columns
            // swaps the roles of quotient and remainder.
            if (startAxis == Axis.Horizontal) { x = i % cellsX; y = i / cellsX; }
            else { x = i / cellsY; y = i % cellsY; }
            // Mirrors the cell within the used block, so with 3 columns the first child goes to
            // column 2. Only the fill order changes, not the block's alignment.
            if (right) x = cellsX - 1 - x;
            if (bottom) y = cellsY - 1 - y;
            if (axis == 0) SetChildAlongAxis(children[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            else SetChildAlongAxis(children[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content wants (a layout group's or a text's preferred size).</summary>
public class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    /// <summary>
    /// Resizes about the pivot, since the anchored position is kept. It runs after the parent's
    /// group has placed this rectangle, so it overrides the size given there without moving the
    /// siblings.
    /// </summary>
    internal void SetLayout(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}

/// <summary>
/// Shrinks its rectangle about its pivot (never grows it) so it stays inside its parent's with
/// <see cref="padding"/> units clear: a panel laid out for the full portrait height still shows whole
/// on a shorter canvas (a wide window). Works on top of a scale others set (pop-in animations).
/// </summary>
public class ShrinkToFit : UIBehaviour
{
    /// <summary>Clear space kept to the parent's edges (bars the panel must not cover).</summary>
    public RectOffset padding { get; set; } = new();
    /// <summary>The fit applied at the last layout (1 = the node fits as it is).</summary>
    public float fit { get; private set; } = 1f;
    /// <summary>
    /// The scale written by the last Fit. NaN equals nothing, so before the first fit any scale
    /// found is taken as the base and OnDisable has nothing to undo.
    /// </summary>
    Vector3 _set = new(float.NaN);
    /// <summary>
    /// The scale set by others, which the fit is multiplied onto; without it, repeated layouts
    /// would shrink the node again and again.
    /// </summary>
    Vector3 _base = Vector3.One;

    internal void Fit()
    {
        var rt = rectTransform;
        if (rt.parent is not RectTransform parent) return;
        // A scale someone else wrote since our last fit is the new base; otherwise keep ours.
        if (rt.localScale != _set) _base = rt.localScale;
        // This rectangle is measured unscaled with its pivot at the origin, so -xMin and xMax are
        // its reaches to the left and right of the pivot.
        var own = rt.rect;
        var room = parent.rect;
        var p = rt.localPosition;
        float s = 1f;
        // The largest scale at which one side stays inside: a reach of 500 with 400 units of space
        // gives 0.8. A side with practically no reach from the pivot sets no limit.
        static float Side(float space, float extent) => extent > 0.01f ? space / extent : float.PositiveInfinity;
        s = MathF.Min(s, Side(p.X - room.xMin - padding.left, -own.xMin));
        s = MathF.Min(s, Side(room.xMax - padding.right - p.X, own.xMax));
        s = MathF.Min(s, Side(p.Y - room.yMin - padding.bottom, -own.yMin));
        s = MathF.Min(s, Side(room.yMax - padding.top - p.Y, own.yMax));
        // The tightest side wins. The upper bound prevents growing; the lower one keeps the scale
        // positive even when the pivot lies outside the free space and a ratio turns negative.
        fit = Math.Clamp(s, 0.05f, 1f);
        _set = new Vector3(_base.X * fit, _base.Y * fit, _base.Z);
        rt.localScale = _set;
    }

    protected override void OnDisable()
    {
        // Leave the node as others set it, so a later show starts from their scale.
        if (rectTransform.localScale == _set) rectTransform.localScale = _base;
        // Forgets the last fit, so the next one takes whatever scale it finds as its base.
        _set = new Vector3(float.NaN);
    }
}

/// <summary>What a rectangle reports to layout: the largest of its layout element, layout group and text/picture sizes.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Takes the largest value among the enabled components, or 0 if none reports a size. A group's
    /// value is the one stored by its last calculation.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        float v = 0;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutElement le when le.enabled:
                    float m = axis == 0 ? le.minWidth : le.minHeight;
                    if (m >= 0) v = MathF.Max(v, m);
                    break;
                case LayoutGroup g when g.enabled: v = MathF.Max(v, g._min[axis]); break;
            }
        }
        return v;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float v = 0;
        bool overridden = false;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutElement le when le.enabled:
                    float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
                    // From here on, Text and Image components later in the list are ignored, while
                    // layout groups still count. A preferred width of 80 followed by a text of 200
                    // gives 80; a group wanting 120 would raise it to 120.
                    if (p >= 0) { v = MathF.Max(v, p); overridden = true; }
                    float m = axis == 0 ? le.minWidth : le.minHeight;
                    if (m >= 0) v = MathF.Max(v, m);
                    break;
                case LayoutGroup g when g.enabled: v = MathF.Max(v, g._pref[axis]); break;
                case Text t when t.enabled && !overridden: v = MathF.Max(v, axis == 0 ? t.preferredWidth : t.preferredHeight); break;
                case Image img when img.enabled && img.sprite != null && !overridden: v = MathF.Max(v, axis == 0 ? img.preferredWidth : img.preferredHeight); break;
            }
        }
        return v;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        float v = 0;
        var comps = rt.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutElement le when le.enabled:
                    float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
                    if (f >= 0) v = MathF.Max(v, f);
                    break;
                case LayoutGroup g when g.enabled: v = MathF.Max(v, g._flex[axis]); break;
            }
        }
        return v;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
}

/// <summary>
/// Runs layout over a UI tree: for each axis (width first, since text height depends on width),
/// preferred sizes bottom-up, then sizes and positions top-down.
/// </summary>
public static class LayoutSystem
{
    public static void Run(RectTransform root)
    {
        if (root == null) return;
        // The width must be both calculated and applied before the height starts, because wrapped
        // text and flexible grids derive their height from the width they actually received.
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Apply(root, axis);
        }
    }

    static void Calculate(Transform t, int axis)
    {
        // An inactive node ends the walk for its whole subtree, so groups below it keep their
        // previous totals.
        if (!t.gameObject.activeSelf) return;
        var ch = t._children;
        // Children go first, because a group's totals are built from those its children's groups
        // have just stored.
        for (int i = 0; i < ch.Count; i++) Calculate(ch[i], axis);
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.enabled && !g._destroyed) g.CalculateLayoutInput(axis);
    }

    static void Apply(Transform t, int axis)
    {
        if (!t.gameObject.activeSelf) return;
        var comps = t.gameObject._components;
        // Fitters run before the groups on the same node, so a group divides the fitted size and
        // not the old one.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled && !f._destroyed) f.SetLayout(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.enabled && !g._destroyed) g.SetLayout(axis);
        // Waits for the height pass, when both sizes and the position given by the parent are
        // known. Scaling leaves rect unchanged, so the children's layout below is not affected.
        if (axis == 1)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ShrinkToFit f && f.enabled && !f._destroyed) f.Fit();
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) Apply(ch[i], axis);
    }
}

/// <summary>Layout now instead of at the next UI pass (after changing a list's children).</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out rt and its descendants only. Ancestors are not measured again, so if rt's new size
    /// should move its siblings, start from a rectangle higher up.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        if (rt == null) return;
        LayoutSystem.Run(rt);
    }

    public static void MarkLayoutForRebuild(RectTransform rt) { }
}
