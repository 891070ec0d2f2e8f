/*
 * Builds the quads and fans that draw a sprite, or a plain texture, inside a rectangle. Property
 * setters store a value and mark the graphic dirty; the next EnsureMesh call then runs
 * OnPopulateMesh, which clears the mesh and refills it. For a sprite, DrawRect picks the area to
 * cover and SpriteUv the part of the texture to show, and both go to Sliced, Filled or a single
 * quad depending on the type. The radial fills use EdgePoint for the outline and UvAt for matching
 * texture coordinates. RawImage needs none of this and stretches its UV region over the whole
 * rectangle.
 */
using System.Numerics;

namespace Zindlepop.Engine.UI;

/// <summary>
/// A picture (sprite) in a rectangle: stretched (simple), nine-sliced with fixed corners (sliced),
/// or partly filled (bars, radial timers). Without a sprite it is a flat colour.
/// </summary>
public class Image : MaskableGraphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    /// <summary>
    /// Filled compares the integer in fillOrigin with these numbers, and the fill method decides
    /// which enum applies: 1 means Right for Horizontal, Top for Vertical and TopLeft for Radial90.
    /// The members must therefore keep their values.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite _sprite, _overrideSprite;
    Type _type;
    FillMethod _fillMethod = FillMethod.Radial360;
    float _fillAmount = 1f;
    int _fillOrigin;
    bool _fillClockwise = true, _preserveAspect, _fillCenter = true;
    /// <summary>
    /// The property keeps this at 0.01 or more, so dividing the border by it in Sliced cannot
    /// divide by zero.
    /// </summary>
    float _ppuMultiplier = 1f;

    public Sprite sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Falls back to the plain sprite when no override is set, so assigning null brings that sprite
    /// back. The drawing code reads this property rather than the field and so follows the
    /// override.
    /// </summary>
    public Sprite overrideSprite { get => _overrideSprite ?? _sprite; set { _overrideSprite = value; SetVerticesDirty(); } }
    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on a full bar compares 1 with 1 and
    /// causes no rebuild.
    /// </summary>
    public float fillAmount { get => _fillAmount; set { value = Mathf.Clamp01(value); if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); } } }
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    /// <summary>Larger values draw the nine-slice borders smaller.</summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { value = MathF.Max(0.01f, value); if (_ppuMultiplier != value) { _ppuMultiplier = value; SetVerticesDirty(); } } }
    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.Zero;

    public override Texture mainTexture => overrideSprite?.texture;

    public float preferredWidth => overrideSprite?.rect.width ?? 0;
    public float preferredHeight => overrideSprite?.rect.height ?? 0;

    protected override void OnSetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        var rt = rectTransform;
        // With both anchors at one point the parent's size drops out, and sizeDelta is the size
        // itself. No dirty mark is needed, since EnsureMesh compares the rectangle with the one it
        // last built for.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }

    (Vector2 min, Vector2 max) SpriteUv()
    {
        var s = overrideSprite;
        if (s?.texture == null) return (Vector2.Zero, Vector2.One);
        float tw = s.texture.width, th = s.texture.height;
        // Pixel edges divided by the texture size: a sprite at x 64, 32 wide, on a texture 256
        // wide spans u 0.25 to 0.375.
        return (new Vector2(s.rect.x / tw, s.rect.y / th), new Vector2(s.rect.xMax / tw, s.rect.yMax / th));
    }

    /// <summary>The drawn rectangle: the whole rectangle, or the largest one of the sprite's aspect when preserving it.</summary>
    Rect DrawRect()
    {
        var r = rectTransform.rect;
        var s = overrideSprite;
        // Zero or negative sizes would spoil the divisions below, so the rectangle comes back
        // unchanged.
        if (!_preserveAspect || s == null || s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = (float)s.rect.width / s.rect.height;
        var piv = rectTransform.pivot;
        // Too wide for the sprite, so the height sets the scale. A square sprite in a 200 by 100
        // rectangle is drawn 100 wide, and the spare 100 is split by the pivot: at 0.5, 50 on each
        // side.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = DrawRect();
        // The mesh is already cleared, so an empty rectangle draws nothing. This also keeps UvAt
        // from dividing by a zero width or height.
        if (r.width <= 0 || r.height <= 0) return;
        Color32 c = color;
        var (uv0, uv1) = SpriteUv();
        switch (_type)
        {
            case Type.Sliced:
            case Type.Tiled:
                if (hasBorder) { Sliced(vh, r, uv0, uv1, c); return; }
                vh.AddQuad(r.min, r.max, uv0, uv1, c);
                return;
            case Type.Filled:
                Filled(vh, r, uv0, uv1, c);
                return;
            default:
                vh.AddQuad(r.min, r.max, uv0, uv1, c);
                return;
        }
    }

    void Sliced(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        var s = overrideSprite;
        // Border order is X left, Y bottom, Z right, W top. The multiplier changes the drawn size
        // alone; the texture coordinates below use the undivided border, because the same texels
        // are shown at either size.
        var b = s.border / _ppuMultiplier;
        // Borders wider than the rectangle shrink together so the corners still meet.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        // Four lines per axis bound three columns and three rows. With left and right borders of
        // 10 on a width of 16, sx is 0.8, each border becomes 8 wide, and the inner lines meet,
        // leaving a middle column of width 0.
        float[] xs = { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        float[] ys = { r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax };
        float tw = s.texture.width, th = s.texture.height;
        var sb = s.border;
        float[] us = { uv0.X, uv0.X + sb.X / tw, uv1.X - sb.Z / tw, uv1.X };
        float[] vs = { uv0.Y, uv0.Y + sb.Y / th, uv1.Y - sb.W / th, uv1.Y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Skips cells with no area, such as the middle column when the borders were shrunk
                // to meet.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    void Filled(VertexHelper vh, Rect r, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        float f = _fillAmount;
        if (f <= 0.001f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The texture range shrinks by the same fraction as the quad, so the picture is
                // uncovered rather than squeezed. At 0.25 a bar 200 wide draws 50 units showing a
                // quarter of the sprite, taken from the side the fill starts at.
                float w = r.width * f, uw = (uv1.X - uv0.X) * f;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    vh.AddQuad(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uv1.X - uw, uv0.Y), uv1, c);
                else
                    vh.AddQuad(r.min, new Vector2(r.xMin + w, r.yMax), uv0, new Vector2(uv0.X + uw, uv1.Y), c);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, uh = (uv1.Y - uv0.Y) * f;
                if (_fillOrigin == (int)OriginVertical.Top)
                    vh.AddQuad(new Vector2(r.xMin, r.yMax - h), r.max, new Vector2(uv0.X, uv1.Y - uh), uv1, c);
                else
                    vh.AddQuad(r.min, new Vector2(r.xMax, r.yMin + h), uv0, new Vector2(uv1.X, uv0.Y + uh), c);
                return;
            }
        }
        // Radial fills: a fan from the centre (or corner, or edge middle) swept over the rectangle.
        Vector2 centre; float start, sweep;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                // The mask keeps the origin in 0 to 3, so 5 is treated as 1.
                int o = _fillOrigin & 3;
                centre = o switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                // Each corner's quarter, measured anticlockwise from the x axis.
                float q = o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                // Both directions cover the same quarter from opposite ends. The bottom-left
                // corner owns 0 to 90 degrees, so a clockwise fill starts at 90 and at half amount
                // stops at 45.
                start = _fillClockwise ? q + 90 : q;
                sweep = 90 * f;
                break;
            }
            case FillMethod.Radial180:
            {
                int o = _fillOrigin & 3;
                centre = o switch { 0 => new Vector2(r.center.X, r.yMin), 1 => new Vector2(r.xMin, r.center.Y), 2 => new Vector2(r.center.X, r.yMax), _ => new Vector2(r.xMax, r.center.Y) };
                // First angle of the half turn that faces into the rectangle. From the left edge
                // it runs from 270 to 450 degrees: straight down, through right, to straight up.
                float q = o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                start = _fillClockwise ? q + 180 : q;
                sweep = 180 * f;
                break;
            }
            default:
            {
                centre = r.center;
                // A full turn starts at the middle of the chosen side, whichever way it sweeps.
                start = (_fillOrigin & 3) switch { 0 => 270, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360 * f;
                break;
            }
        }
        float dir = _fillClockwise ? -1 : 1;
        // Each wedge spans at most 6 degrees, with at least two wedges: a sweep of 360 gives 60
        // steps, one of 45 gives 8.
        int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 6f));
        int ci = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, UvAt(centre, r, uv0, uv1));
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + dir * sweep * i / steps) * MathF.PI / 180f;
            var p = EdgePoint(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)), r);
            vh.AddVert(new Vector3(p, 0), c, UvAt(p, r, uv0, uv1));
            // The centre is vertex ci and the edge points follow it, so at step i the newest is ci
            // + i + 1 and the one before it ci + i. The first point has no partner yet, hence the
            // test.
            if (i > 0) vh.AddTriangle(ci, ci + i, ci + i + 1);
        }
    }

    static Vector2 UvAt(Vector2 p, Rect r, Vector2 uv0, Vector2 uv1) =>
        new(uv0.X + (uv1.X - uv0.X) * (p.X - r.x) / r.width, uv0.Y + (uv1.Y - uv0.Y) * (p.Y - r.y) / r.height);

    /// <summary>Where a ray from inside the rectangle leaves it.</summary>
    static Vector2 EdgePoint(Vector2 from, Vector2 d, Rect r)
    {
        // The nearest wall along the ray decides the length. Components close to zero are ignored
        // because rounding leaves the cosine of 90 degrees slightly off zero; from a point on a
        // side wall, that trace could give a length of 0 and collapse the edge point onto the
        // centre.
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - from.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - from.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = from + d * t;
        // Clamping removes rounding errors that would put the point just outside the rectangle.
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }
}

/// <summary>Any texture (render targets included) in a rectangle, with a chosen UV region.</summary>
public class RawImage : MaskableGraphic
{
    Texture _texture;
    Rect _uvRect = new(0, 0, 1, 1);
    public Texture texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } } }
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }
    public override Texture mainTexture => _texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        vh.AddQuad(r.min, r.max, _uvRect.min, _uvRect.max, color);
    }

    protected override void OnSetNativeSize()
    {
        if (_texture == null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        // Sizes to the visible region: a texture 512 wide with a uvRect width of 0.5 becomes 256
        // wide.
        rectTransform.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}
