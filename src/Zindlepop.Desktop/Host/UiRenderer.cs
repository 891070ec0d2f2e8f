using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using ECamera = Zindlepop.Engine.Camera;
using ERenderTexture = Zindlepop.Engine.RenderTexture;
using ETexture = Zindlepop.Engine.Texture;
using Color = Zindlepop.Engine.Color;
using Image = Zindlepop.Engine.UI.Image;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// Draws the engine's UI pass: each canvas right after its camera (canvases without one last),
/// graphics in hierarchy order as textured quads through raylib's batch. Pictures and glyphs come
/// from one shared page (<see cref="UiPage"/>), so the batch breaks only for render targets,
/// large pictures and 3D previews. Clipping against the nested mask rectangles is done on the CPU
/// (exact, and no scissor flushes); canvas-group alpha and control tints are applied per vertex.
/// 3D objects under UI nodes are drawn in their place by an orthographic view of the canvas.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    // GL blend constants: colour blends normally, alpha accumulates without squaring in the frame target.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly SceneRenderer _scene;
    readonly UiPage _page = new();
    readonly UiBatch _batch = new();
    readonly List<ECamera> _drawn = new();
    // Scratch polygons for clipping one triangle: 3 corners, one more per cutting edge (4 sides, arcs of rounded corners).
    const int MaxPoly = 160;
    readonly Vert[] _polyA = new Vert[MaxPoly], _polyB = new Vert[MaxPoly];
    Vert[] _verts = new Vert[256];
    long _frame;
    float _sx = 1, _sy = 1;
    int _renderH;

    struct Vert
    {
        public float x, y, u, v;
        public Color32 c;
    }

    /// <summary>How the texture coordinates of one graphic reach the texture it is drawn from.</summary>
    struct UvMap
    {
        public uint texture;
        public float u0, v0, du, dv;
        public bool flat;
        public float flatU, flatV;
    }

    /// <summary>Draw calls of the last frame's UI (a texture run, a full buffer or a 3D object each).</summary>
    public int LastBatches => _batch.Draws + _modelDraws;
    public int LastQuads => _batch.Quads;
    int _modelDraws;
    internal UiPage Page => _page;

    public UiRenderer(SceneRenderer scene) => _scene = scene;

    /// <summary>
    /// Runs the UI pass (layout, walk) for the frame about to be drawn, builds the meshes that
    /// changed and brings the shared page up to date, all before anything of the UI is batched
    /// (a page upload must not land under vertices already batched).
    /// </summary>
    public void BeginFrame(long frame, List<ECamera> cameras, int renderW, int renderH)
    {
        _frame = frame;
        UIFrame.Update();
        _drawn.Clear();
        _cameraTargets.Clear();
        foreach (var c in cameras)
            if (c.targetTexture == null) _drawn.Add(c);
            else _cameraTargets.Add(c.targetTexture);
        _sx = (float)renderW / System.Math.Max(1, Screen.width);
        _sy = (float)renderH / System.Math.Max(1, Screen.height);
        _renderH = renderH;
        _batch.ResetCount();
        _modelDraws = 0;
        Prepare();
        if (frame % 120 == 0)
        {
            _page.Sweep();
            List<ETexture> dead = null;
            foreach (var t in _opacity.Keys) if (!t.IsAlive) (dead ??= new()).Add(t);
            if (dead != null) foreach (var t in dead) _opacity.Remove(t);
        }
    }

    /// <summary>
    /// Index in the draw list of the topmost opaque picture that fills the whole screen (-1: none):
    /// nothing drawn before it can be seen, so neither those items nor the 3D of the cameras up to
    /// <see cref="CoverCamera"/> are drawn.
    /// </summary>
    public int CoverIndex { get; private set; } = -1;
    /// <summary>The camera whose canvases hold the cover (null: the last pass, over every camera).</summary>
    public ECamera CoverCamera { get; private set; }

    readonly Dictionary<ETexture, (int version, bool opaque)> _opacity = new(ReferenceEqualityComparer.Instance);

    void FindCover()
    {
        var items = UIFrame.items;
        CoverIndex = -1;
        CoverCamera = null;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!IsCover(items[i])) continue;
            CoverIndex = i;
            var c = items[i].camera;
            CoverCamera = c != null && c.IsAlive && _drawn.Contains(c) ? c : null;
            return;
        }
    }

    bool IsCover(in UIItem it)
    {
        var g = it.graphic;
        if (g == null || it.alpha < 0.999f || g._crossAlpha < 0.999f || g._tint.a < 0.999f || g.color.a < 0.999f) return false;
        var m = it.world;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || g.rectTransform == null) return false;
        var r = g.rectTransform.rect;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        float w = Screen.width, h = Screen.height;
        if (MathF.Min(a.X, b.X) > 0 || MathF.Min(a.Y, b.Y) > 0 || MathF.Max(a.X, b.X) < w || MathF.Max(a.Y, b.Y) < h) return false;
        if (it.clipped && (it.clip.xMin > 0 || it.clip.yMin > 0 || it.clip.xMax < w || it.clip.yMax < h || it.clipRadius > 0)) return false;
        // Plain fills of the whole rectangle only, unchanged by mesh effects.
        if (g is Image img)
        {
            if (img.preserveAspect || !(img.type == Image.Type.Simple || img.type == Image.Type.Sliced && img.fillCenter)) return false;
        }
        else if (g is not RawImage) return false;
        var comps = g.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && !comps[i]._destroyed) return false;
        var tex = g.mainTexture;
        return tex == null || tex.IsAlive && tex is not ERenderTexture && Opaque(tex);
    }

    bool Opaque(ETexture tex)
    {
        if (_opacity.TryGetValue(tex, out var o) && o.version == tex.version) return o.opaque;
        bool opaque = true;
        var px = tex.Pixels;
        for (int i = 0; i < px.Length && opaque; i++) opaque = px[i].a == 255;
        _opacity[tex] = (tex.version, opaque);
        return opaque;
    }

    void Prepare()
    {
        var items = UIFrame.items;
        // A glyph atlas that filled up starts over and the texts built before it rebuild: twice at most.
        for (int pass = 0; pass < 2; pass++)
        {
            int gen = GlyphAtlas.generation;
            for (int i = 0; i < items.Count; i++)
                if (items[i].graphic is { } g && items[i].alpha > 0) g.EnsureMesh(items[i].scaleFactor);
            if (gen == GlyphAtlas.generation) break;
        }
        _page.SyncGlyphs();
        FindCover();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool full = false;
            for (int i = 0; i < items.Count && !full; i++)
            {
                var tex = items[i].graphic?.mainTexture;
                if (tex == null || !tex.IsAlive || tex == GlyphAtlas.texture || !UiPage.Fits(tex) || !UsesPage(items[i].graphic)) continue;
                if (!_page.TrySync(tex, out _)) full = true;
            }
            if (!full) break;
            // Full: start the picture half again with only what this frame shows.
            _page.Repack();
        }
    }

    /// <summary>Only graphics whose coordinates stay inside their texture can share the page.</summary>
    static bool UsesPage(Graphic g) => g is not RawImage raw || raw.uvRect.xMin >= 0 && raw.uvRect.yMin >= 0 && raw.uvRect.xMax <= 1 && raw.uvRect.yMax <= 1;

    bool Mine(in UIItem it, ECamera cam)
    {
        var c = it.camera;
        return cam == null ? c == null || !c.IsAlive || !_drawn.Contains(c) && c.isActiveAndEnabled : ReferenceEquals(c, cam);
    }

    /// <summary>Whether this camera (null: the last pass) has anything of the UI to draw.</summary>
    public bool HasItemsFor(ECamera cam)
    {
        var items = UIFrame.items;
        for (int i = System.Math.Max(0, CoverIndex); i < items.Count; i++)
            if (Mine(items[i], cam)) return true;
        return false;
    }

    /// <summary>
    /// Where 3D objects under UI nodes are drawn when the pictures go straight into the plain frame:
    /// into the (by then free) multisampled framebuffer, resolved into <c>scratch</c>, then laid over
    /// the pictures in their place. Unset: they are drawn into the bound frame directly.
    /// </summary>
    public (uint msaaFbo, uint frameFbo, RenderTexture2D scratch)? ModelTarget { get; set; }

    /// <summary>The canvases of this camera (null: those drawn over everything), into the bound frame.</summary>
    public void DrawFor(ECamera cam)
    {
        var items = UIFrame.items;
        int first = System.Math.Max(0, CoverIndex);
        FindModelRuns(cam, first);
        if (ModelTarget is { } mt) DrawModelsAhead(mt);
        bool started = false;
        int run = 0;
        for (int i = first; i < items.Count; i++)
        {
            var it = items[i];
            if (!Mine(it, cam)) continue;
            if (!started) { Begin(); started = true; }
            if (it.graphic != null) DrawGraphic(it);
            else if (it.renderer != null && run < _runs.Count && _runs[run].start == i)
            {
                DrawModelRun(_runs[run++]);
                i = _runs[run - 1].end - 1;
            }
        }
        if (started) End();
    }

    /// <summary>
    /// 3D objects next to each other in the draw list with the same clip and fade: one model's parts
    /// (or models side by side), drawn with one depth buffer between them.
    /// </summary>
    struct ModelRun
    {
        public int start, end;
        public Rect clip, area;
        public float alpha;
        public bool hasArea, ahead, fresh;
        public ulong key;
    }

    /// <summary>A model picture kept in the scratch target: what it showed and where.</summary>
    struct Kept
    {
        public ulong key;
        public Rect area;
        public long frame;
    }

    readonly List<Kept> _kept = new();
    // Render textures a camera draws this frame: their pixels change without a version.
    readonly HashSet<ETexture> _cameraTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the picture of this look is still in the scratch target at this place (it was shown last frame).</summary>
    bool Reuse(ulong key, in Rect area)
    {
        for (int i = 0; i < _kept.Count; i++)
        {
            var k = _kept[i];
            if (k.key != key || !k.area.Equals(area) || k.frame < _frame - 1) continue;
            k.frame = _frame;
            _kept[i] = k;
            return true;
        }
        return false;
    }

    /// <summary>A model was copied into the scratch target here: what was kept under it is gone.</summary>
    void Written(in Rect area, ulong key)
    {
        for (int i = _kept.Count - 1; i >= 0; i--)
            if (Overlap(_kept[i].area, area) || _kept[i].frame < _frame - 1) _kept.RemoveAt(i);
        if (key != 0) _kept.Add(new Kept { key = key, area = area, frame = _frame });
    }

    /// <summary>
    /// Everything that decides how a run looks (0: not knowable, e.g. a material showing what a
    /// camera draws, new every frame).
    /// </summary>
    ulong RunKey(in ModelRun run, uint scratch)
    {
        var items = UIFrame.items;
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h = (h ^ v) * 1099511628211UL; h ^= h >> 29; }
        void MixF(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f) + 0x9E3779B97F4A7C15UL);
        Mix(scratch); Mix((ulong)Screen.width); Mix((ulong)Screen.height);
        MixF(run.area.xMin); MixF(run.area.yMin); MixF(run.area.xMax); MixF(run.area.yMax);
        MixF(_scene.UiLightScale);
        for (int i = run.start; i < run.end; i++)
        {
            var r = items[i].renderer;
            if (r is not MeshRenderer || r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) return 0;
            Mix((ulong)RuntimeHelpers.GetHashCode(r)); Mix((ulong)r.gameObject.layer); Mix((ulong)r.sortingOrder);
            Mix((ulong)RuntimeHelpers.GetHashCode(mesh)); Mix((ulong)mesh.version);
            var m = items[i].world;
            MixF(m.M11); MixF(m.M12); MixF(m.M13); MixF(m.M21); MixF(m.M22); MixF(m.M23);
            MixF(m.M31); MixF(m.M32); MixF(m.M33); MixF(m.M41); MixF(m.M42); MixF(m.M43);
            foreach (var mat in r.sharedMaterials)
            {
                if (mat == null) { Mix(1); continue; }
                Mix((ulong)RuntimeHelpers.GetHashCode(mat)); Mix((ulong)mat.renderQueue);
                var c = mat.color;
                MixF(c.r); MixF(c.g); MixF(c.b); MixF(c.a);
                if (mat.HasProperty("_Outline")) MixF(mat.GetFloat("_Outline"));
                if (mat.HasProperty("_OutlineColor")) { var o = mat.GetColor("_OutlineColor"); MixF(o.r); MixF(o.g); MixF(o.b); MixF(o.a); }
                var tex = mat.mainTexture;
                if (tex is ERenderTexture && _cameraTargets.Contains(tex)) return 0;
                if (tex != null) { Mix((ulong)RuntimeHelpers.GetHashCode(tex)); Mix((ulong)tex.version); Mix(tex.IsAlive ? 1UL : 2UL); }
            }
        }
        return h == 0 ? 1 : h;
    }

    readonly List<ModelRun> _runs = new();
    readonly List<SceneRenderer.UiModelPart> _parts = new();

    void FindModelRuns(ECamera cam, int first)
    {
        _runs.Clear();
        var items = UIFrame.items;
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        for (int i = first; i < items.Count; i++)
        {
            var it = items[i];
            if (it.graphic != null || it.renderer == null || !Mine(it, cam)) continue;
            var clip = it.clipped ? Rect.Intersect(it.clip, screen) : screen;
            var run = new ModelRun { start = i, clip = clip, alpha = it.alpha };
            int j = i;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (; j < items.Count; j++)
            {
                var o = items[j];
                if (o.graphic != null || o.renderer == null || !Mine(o, cam) || o.alpha != it.alpha) break;
                var c = o.clipped ? Rect.Intersect(o.clip, screen) : screen;
                if (!c.Equals(clip)) break;
                if (ModelRect(o, clip) is { } r)
                {
                    x0 = MathF.Min(x0, r.xMin); y0 = MathF.Min(y0, r.yMin);
                    x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
                }
            }
            run.end = j;
            run.hasArea = x1 > x0 && y1 > y0;
            if (run.hasArea) run.area = Rect.MinMax(x0, y0, x1, y1);
            _runs.Add(run);
            i = j - 1;
        }
    }

    static bool Overlap(in Rect a, in Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Every model run that overlaps no other is drawn now, all in one multisampled pass, and resolved
    /// (one copy per model); each is then laid in its place in the walk. Overlapping ones are drawn at their turn.
    /// </summary>
    void DrawModelsAhead((uint msaaFbo, uint frameFbo, RenderTexture2D scratch) mt)
    {
        bool any = false;
        for (int k = 0; k < _runs.Count; k++)
        {
            var r = _runs[k];
            if (!r.hasArea) continue;
            bool alone = true;
            for (int m = 0; m < _runs.Count && alone; m++)
                if (m != k && _runs[m].hasArea && Overlap(r.area, _runs[m].area)) alone = false;
            if (!alone) continue;
            r.ahead = true;
            _runs[k] = r;
            any = true;
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(mt.msaaFbo);
        for (int k = 0; k < _runs.Count; k++)
        {
            var r = _runs[k];
            if (!r.ahead) continue;
            // Most previews look the same from one frame to the next: their last picture is still in the scratch target.
            r.key = RunKey(r, mt.scratch.Id);
            if (r.key != 0 && Reuse(r.key, r.area)) continue;
            r.fresh = true;
            _runs[k] = r;
            _modelDraws++;
            _scene.DrawUiModel(Parts(r), Screen.width, Screen.height, _sx, _sy, r.area, clearColor: true);
        }
        Rlgl.DrawRenderBatchActive();
        // One copy per model: their bounding box would span most of the screen (a preview at the top, thumbnails at the bottom).
        foreach (var r in _runs)
        {
            if (!r.fresh) continue;
            var (x, y, w, h) = FramePixels(r.area);
            Gl.BlitRect(mt.msaaFbo, (uint)mt.scratch.Id, x, y, w, h);
            Written(r.area, r.key);
        }
        Rlgl.EnableFramebuffer(mt.frameFbo);
    }

    List<SceneRenderer.UiModelPart> Parts(in ModelRun run)
    {
        _parts.Clear();
        var items = UIFrame.items;
        int ui2 = LayerMask.NameToLayer("UI2");
        for (int i = run.start; i < run.end; i++)
        {
            var r = items[i].renderer;
            // The parts out of focus are dimmed; the rest are lit alike.
            _parts.Add(new SceneRenderer.UiModelPart
            {
                renderer = r, world = items[i].world, brightness = r.gameObject.layer == ui2 ? DimmedLight : 1f,
                outlineScale = OutlineReferenceUnits * items[i].scaleFactor,
            });
        }
        return _parts;
    }

    /// <summary>
    /// Reference units per unit of outline width on a model under a UI node. The width is given in
    /// the play scene's world units; taken as canvas pixels it would be a hundredth of a pixel (the
    /// hull then only speckles the edges). This gives the cartoon line of the play view, about 2 px at 540 x 960.
    /// </summary>
    public const float OutlineReferenceUnits = 300f;

    /// <summary>Light on the "UI2" parts of a preview, against 1 for the part in focus.</summary>
    public const float DimmedLight = 0.5f;

    (int x, int y, int w, int h) FramePixels(in Rect area)
    {
        int x = (int)MathF.Round(area.xMin * _sx), y = (int)MathF.Round(area.yMin * _sy);
        return (x, y, (int)MathF.Round(area.xMax * _sx) - x, (int)MathF.Round(area.yMax * _sy) - y);
    }

    void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    void End()
    {
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    UvMap MapFor(Graphic g)
    {
        var tex = g.mainTexture;
        if (tex == null || !tex.IsAlive)
            return new UvMap { texture = _page.Id, flat = true, flatU = _page.WhiteU, flatV = _page.WhiteV };
        if (tex == GlyphAtlas.texture)
            return new UvMap { texture = _page.Id, u0 = 0, v0 = 0, du = 1, dv = (float)GlyphAtlas.Size / UiPage.Height };
        if (UiPage.Fits(tex) && UsesPage(g) && _page.TrySync(tex, out var slot))
            return new UvMap { texture = _page.Id, u0 = slot.u0, v0 = slot.v0, du = slot.du, dv = slot.dv };
        // Render targets are drawn by GL bottom-up into their texture: sample them upside down.
        bool flip = tex is ERenderTexture rt && rt.gpuAhead;
        var id = _scene.Textures.Get(tex, _frame, TextureWrap.Clamp).Id;
        return flip ? new UvMap { texture = id, u0 = 0, v0 = 1, du = 1, dv = -1 } : new UvMap { texture = id, u0 = 0, v0 = 0, du = 1, dv = 1 };
    }

    void DrawGraphic(in UIItem it)
    {
        var g = it.graphic;
        g.EnsureMesh(it.scaleFactor);
        var mesh = g._mesh;
        int ni = mesh._indices.Count, nv = mesh._verts.Count;
        if (ni == 0) return;
        var tint = g._tint;
        float alpha = it.alpha * g._crossAlpha * tint.a;
        if (alpha <= 0.002f) return;
        var clip = it.clipped ? it.clip : Rect.Infinite;
        if (clip.width <= 0 || clip.height <= 0) return;
        float radius = it.clipped ? it.clipRadius : 0;
        var map = MapFor(g);
        var m = it.world;
        // Text lands on whole pixels so its size-matched glyphs stay crisp.
        if (g is Text && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
        {
            m.M41 = MathF.Round(m.M41 * _sx) / _sx;
            m.M42 = MathF.Round(m.M42 * _sy) / _sy;
        }
        if (_verts.Length < nv) _verts = new Vert[System.Math.Max(nv, _verts.Length * 2)];
        var src = mesh._verts;
        for (int i = 0; i < nv; i++) _verts[i] = Transform(src[i], m, tint, alpha, map);

        _batch.SetTexture(map.texture);
        var idx = mesh._indices;
        for (int k = 0; k + 2 < ni;)
        {
            int a = idx[k], b = idx[k + 1], c = idx[k + 2];
            // Two triangles (a b c) (c d a) are one quad a b c d.
            if (k + 5 < ni && idx[k + 3] == c && idx[k + 5] == a)
            {
                int d = idx[k + 4];
                if (Inside(_verts[a], clip, radius) && Inside(_verts[b], clip, radius) && Inside(_verts[c], clip, radius) && Inside(_verts[d], clip, radius))
                {
                    Quad(_verts[a], _verts[b], _verts[c], _verts[d]);
                }
                else
                {
                    EmitClipped(_verts[a], _verts[b], _verts[c], clip, radius);
                    EmitClipped(_verts[c], _verts[d], _verts[a], clip, radius);
                }
                k += 6;
                continue;
            }
            EmitClipped(_verts[a], _verts[b], _verts[c], clip, radius);
            k += 3;
        }
    }

    /// <summary>Inside the clip, and clear of the soft band along rounded corners.</summary>
    bool Inside(in Vert v, in Rect clip, float radius)
    {
        if (v.x < clip.xMin || v.x > clip.xMax || v.y < clip.yMin || v.y > clip.yMax) return false;
        if (radius <= 0) return true;
        float cx = Math.Clamp(v.x, clip.xMin + radius, clip.xMax - radius), cy = Math.Clamp(v.y, clip.yMin + radius, clip.yMax - radius);
        float dx = v.x - cx, dy = v.y - cy, rin = MathF.Max(0, radius - 0.6f / MathF.Max(0.01f, _sx));
        return dx * dx + dy * dy <= rin * rin;
    }

    static Vert Transform(in UIVertex v, in Matrix4x4 m, in Color tint, float alpha, in UvMap map)
    {
        float x = v.position.X * m.M11 + v.position.Y * m.M21 + v.position.Z * m.M31 + m.M41;
        float y = v.position.X * m.M12 + v.position.Y * m.M22 + v.position.Z * m.M32 + m.M42;
        var c = v.color;
        return new Vert
        {
            x = x, y = y,
            u = map.flat ? map.flatU : map.u0 + v.uv0.X * map.du,
            v = map.flat ? map.flatV : map.v0 + v.uv0.Y * map.dv,
            c = new Color32((byte)(c.r * tint.r), (byte)(c.g * tint.g), (byte)(c.b * tint.b), (byte)System.Math.Clamp((int)(c.a * alpha + 0.5f), 0, 255)),
        };
    }

    /// <summary>
    /// A triangle in screen pixels, cut to the clip rectangle and its rounded corners
    /// (Sutherland–Hodgman; the rounded rectangle is convex, its arcs cut as short chords), as a fan of quads.
    /// </summary>
    void EmitClipped(in Vert a, in Vert b, in Vert c, in Rect clip, float radius)
    {
        float x0 = clip.xMin, y0 = clip.yMin, x1 = clip.xMax, y1 = clip.yMax;
        if (Inside(a, clip, radius) && Inside(b, clip, radius) && Inside(c, clip, radius)) { Quad(a, b, c, c); return; }
        if (a.x < x0 && b.x < x0 && c.x < x0 || a.x > x1 && b.x > x1 && c.x > x1 ||
            a.y < y0 && b.y < y0 && c.y < y0 || a.y > y1 && b.y > y1 && c.y > y1) return;
        var p = _polyA; var q = _polyB;
        p[0] = a; p[1] = b; p[2] = c;
        int n = 3;
        n = ClipHalfPlane(p, n, q, -1, 0, -x0); (p, q) = (q, p);
        n = ClipHalfPlane(p, n, q, 1, 0, x1); (p, q) = (q, p);
        n = ClipHalfPlane(p, n, q, 0, -1, -y0); (p, q) = (q, p);
        n = ClipHalfPlane(p, n, q, 0, 1, y1); (p, q) = (q, p);
        if (radius > 0 && n >= 3) EmitRounded(p, n, 0, clip, radius);
        else EmitFan(p, n);
    }

    /// <summary>A convex polygon as a fan, two triangles to a quad.</summary>
    void EmitFan(Vert[] p, int n)
    {
        for (int i = 1; i + 1 < n; i += 2)
            Quad(p[0], p[i], p[i + 1], i + 2 < n ? p[i + 2] : p[i + 1]);
    }

    // Scratch polygons for the corner pieces, handed out and back in stack order.
    readonly List<Vert[]> _pool = new();
    int _poolUsed;

    Vert[] Rent()
    {
        if (_poolUsed == _pool.Count) _pool.Add(new Vert[MaxPoly]);
        return _pool[_poolUsed++];
    }

    static int Copy(Vert[] src, int n, Vert[] dst) { Array.Copy(src, dst, n); return n; }

    /// <summary>
    /// The part of a (rectangle-clipped) polygon in each corner's square is cut along the arc with
    /// a soft edge; the rest goes on to the next corner, then out as it is.
    /// </summary>
    void EmitRounded(Vert[] p, int n, int corner, in Rect clip, float radius)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, p[i].x); maxX = MathF.Max(maxX, p[i].x);
            minY = MathF.Min(minY, p[i].y); maxY = MathF.Max(maxY, p[i].y);
        }
        for (; corner < 4; corner++)
        {
            bool r = corner is 1 or 2, t = corner >= 2;
            float ccx = r ? clip.xMax - radius : clip.xMin + radius, ccy = t ? clip.yMax - radius : clip.yMin + radius;
            // Only a polygon reaching into this corner's square is cut by its arc.
            if (r ? maxX <= ccx : minX >= ccx) continue;
            if (t ? maxY <= ccy : minY >= ccy) continue;
            break;
        }
        if (corner == 4) { EmitFan(p, n); return; }
        bool right = corner is 1 or 2, top = corner >= 2;
        float cx = right ? clip.xMax - radius : clip.xMin + radius, cy = top ? clip.yMax - radius : clip.yMin + radius;
        // Half-planes "towards the corner" along x and y: sx * x <= sx * cx is outside the corner's columns.
        float sx = right ? 1 : -1, sy = top ? 1 : -1;
        int mark = _poolUsed;
        var a = Rent(); var b = Rent();
        // Beside the corner's columns: on to the next corner.
        int m = ClipHalfPlane(p, n, a, sx, 0, sx * cx);
        if (m >= 3) EmitRounded(a, m, corner + 1, clip, radius);
        // In the corner's columns but beside its rows: on as well.
        m = ClipHalfPlane(p, n, a, -sx, 0, -sx * cx);
        m = ClipHalfPlane(a, m, b, 0, sy, sy * cy);
        if (m >= 3) EmitRounded(b, m, corner + 1, clip, radius);
        // In the corner's square: cut along the arc.
        m = ClipHalfPlane(p, n, a, -sx, 0, -sx * cx);
        m = ClipHalfPlane(a, m, b, 0, -sy, -sy * cy);
        if (m >= 3) EmitCorner(b, m, cx, cy, corner, radius);
        _poolUsed = mark;
    }

    /// <summary>
    /// A polygon inside one corner's square: the part within the arc (less half a pixel) as it is,
    /// and a band a pixel wide across the arc whose alpha falls with the distance from the corner's centre.
    /// </summary>
    void EmitCorner(Vert[] piece, int n, float cx, float cy, int corner, float radius)
    {
        float h = 0.6f / MathF.Max(0.01f, _sx);
        float rin = MathF.Max(0, radius - h), rout = radius + h;
        int segments = System.Math.Clamp((int)(radius * _sx / 2.5f), 3, 16);
        float start = corner switch { 0 => MathF.PI, 1 => 1.5f * MathF.PI, 2 => 0, _ => 0.5f * MathF.PI };
        float step = 0.5f * MathF.PI / segments, cosHalf = MathF.Cos(step * 0.5f);
        int mark = _poolUsed;
        var a = Rent(); var b = Rent();
        int m = Copy(piece, n, a);
        for (int k = 0; k < segments && m >= 3; k++)
        {
            float mid = start + step * (k + 0.5f), nx = MathF.Cos(mid), ny = MathF.Sin(mid);
            m = ClipHalfPlane(a, m, b, nx, ny, rin * cosHalf + nx * cx + ny * cy); (a, b) = (b, a);
        }
        if (m >= 3) EmitFan(a, m);
        for (int k = 0; k < segments; k++)
        {
            float mid = start + step * (k + 0.5f), nx = MathF.Cos(mid), ny = MathF.Sin(mid), nc = nx * cx + ny * cy;
            float t0 = start + step * k, t1 = t0 + step;
            m = ClipHalfPlane(piece, n, a, nx, ny, rout * cosHalf + nc);
            m = ClipHalfPlane(a, m, b, -nx, -ny, -(rin * cosHalf + nc)); (a, b) = (b, a);
            // Between the segment's two radii.
            m = ClipHalfPlane(a, m, b, MathF.Sin(t0), -MathF.Cos(t0), MathF.Sin(t0) * cx - MathF.Cos(t0) * cy); (a, b) = (b, a);
            m = ClipHalfPlane(a, m, b, -MathF.Sin(t1), MathF.Cos(t1), -MathF.Sin(t1) * cx + MathF.Cos(t1) * cy); (a, b) = (b, a);
            if (m < 3) continue;
            for (int i = 0; i < m; i++)
            {
                float dx = a[i].x - cx, dy = a[i].y - cy;
                float cover = Math.Clamp((rout - MathF.Sqrt(dx * dx + dy * dy)) / (rout - rin), 0, 1);
                a[i].c.a = (byte)(a[i].c.a * cover + 0.5f);
            }
            EmitFan(a, m);
        }
        _poolUsed = mark;
    }

    /// <summary>Keeps the part of a convex polygon where nx * x + ny * y &lt;= d.</summary>
    static int ClipHalfPlane(Vert[] src, int n, Vert[] dst, float nx, float ny, float d)
    {
        int m = 0;
        for (int i = 0; i < n && m < MaxPoly - 2; i++)
        {
            var s = src[i];
            var e = src[(i + 1) % n];
            float sv = s.x * nx + s.y * ny - d, ev = e.x * nx + e.y * ny - d;
            if (sv <= 0) dst[m++] = s;
            if (sv <= 0 != ev <= 0) dst[m++] = Lerp(s, e, sv / (sv - ev));
        }
        return m;
    }

    static Vert Lerp(in Vert a, in Vert b, float t) => new()
    {
        x = a.x + (b.x - a.x) * t, y = a.y + (b.y - a.y) * t,
        u = a.u + (b.u - a.u) * t, v = a.v + (b.v - a.v) * t,
        c = new Color32((byte)(a.c.r + (b.c.r - a.c.r) * t), (byte)(a.c.g + (b.c.g - a.c.g) * t),
                        (byte)(a.c.b + (b.c.b - a.c.b) * t), (byte)(a.c.a + (b.c.a - a.c.a) * t)),
    };

    // Engine screen pixels count from the bottom-left; the frame target from the top-left.
    void Quad(in Vert a, in Vert b, in Vert c, in Vert d) => _batch.Quad(
        a.x * _sx, _renderH - a.y * _sy, a.u, a.v, a.c,
        b.x * _sx, _renderH - b.y * _sy, b.u, b.v, b.c,
        c.x * _sx, _renderH - c.y * _sy, c.u, c.v, c.c,
        d.x * _sx, _renderH - d.y * _sy, d.u, d.v, d.c);

    void Put(in Vert v)
    {
        Rlgl.Color4ub(v.c.r, v.c.g, v.c.b, v.c.a);
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(v.x * _sx, _renderH - v.y * _sy);
    }

    /// <summary>Meshes under UI nodes: drawn where their nodes are, lit (dimmed on "UI2"), clipped by their masks.</summary>
    void DrawModelRun(in ModelRun run)
    {
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        if (ModelTarget is { } mt && run.hasArea)
        {
            if (!run.ahead)
            {
                _modelDraws++;
                Rlgl.EnableFramebuffer(mt.msaaFbo);
                _scene.DrawUiModel(Parts(run), Screen.width, Screen.height, _sx, _sy, run.area, clearColor: true);
                Rlgl.DrawRenderBatchActive();
                var (x, y, w, h) = FramePixels(run.area);
                Gl.BlitRect(mt.msaaFbo, (uint)mt.scratch.Id, x, y, w, h);
                Written(run.area, 0);
                Rlgl.EnableFramebuffer(mt.frameFbo);
            }
            LayModel(run, mt.scratch);
        }
        else
        {
            _modelDraws++;
            _scene.DrawUiModel(Parts(run), Screen.width, Screen.height, _sx, _sy, run.clip);
        }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The model's screen rectangle (its mesh bounds, a margin for outlines) within the clip, in whole frame pixels; null when empty.</summary>
    Rect? ModelRect(in UIItem it, Rect clip)
    {
        if (it.renderer.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) return null;
        var b = mesh.bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            var p = Vector3.Transform(c, it.world);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        const float margin = 8;
        var r = Rect.Intersect(Rect.MinMax(x0 - margin, y0 - margin, x1 + margin, y1 + margin), clip);
        // Whole pixels of the frame, so the copy lands texel on pixel.
        float px0 = MathF.Floor(r.xMin * _sx) / _sx, py0 = MathF.Floor(r.yMin * _sy) / _sy;
        float px1 = MathF.Ceiling(r.xMax * _sx) / _sx, py1 = MathF.Ceiling(r.yMax * _sy) / _sy;
        r = Rect.MinMax(px0, py0, px1, py1);
        return r.width > 0 && r.height > 0 ? r : null;
    }

    /// <summary>
    /// Lays the run's resolved rectangle over the pictures (premultiplied: the resolved edges carry
    /// their coverage), faded by canvas groups.
    /// </summary>
    void LayModel(in ModelRun run, RenderTexture2D scratch)
    {
        var area = run.area;
        var (x, y, w, h) = FramePixels(area);
        byte ab = (byte)(Math.Clamp(run.alpha, 0, 1) * 255 + 0.5f);
        float tw = scratch.Texture.Width, th = scratch.Texture.Height;
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(scratch.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The resolved rows run bottom-up like the engine's screen: texture v = screen y / height.
        var c = new Color32(ab, ab, ab, ab);
        Put(new Vert { x = area.xMin, y = area.yMin, u = x / tw, v = y / th, c = c });
        Put(new Vert { x = area.xMin, y = area.yMax, u = x / tw, v = (y + h) / th, c = c });
        Put(new Vert { x = area.xMax, y = area.yMax, u = (x + w) / tw, v = (y + h) / th, c = c });
        Put(new Vert { x = area.xMax, y = area.yMin, u = (x + w) / tw, v = y / th, c = c });
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _page.Dispose();
    }
}
