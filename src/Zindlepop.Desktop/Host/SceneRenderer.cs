using System.Numerics;
using Raylib_cs;
using Zindlepop.Engine;
using EColor = Zindlepop.Engine.Color;
using EMesh = Zindlepop.Engine.Mesh;
using EMaterial = Zindlepop.Engine.Material;
using ECamera = Zindlepop.Engine.Camera;
using ERenderTexture = Zindlepop.Engine.RenderTexture;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// Draws the engine's cameras: target cameras into their render textures, then screen cameras
/// into the current framebuffer, each in depth order with its culling mask and clear flags.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // GL blend constants: colour blends normally, alpha accumulates without squaring in render targets.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    // Textures and meshes not drawn for this many frames give their GPU memory back.
    const long UnusedFrames = 1200;

    readonly Shader _surface, _outline;
    Raylib_cs.Material _surfaceMat, _outlineMat;
    readonly int _locLightDir, _locLightColor, _locSky, _locGround, _locViewDir, _locUnlit, _locUvRect;
    readonly int _locOutlineViewProj, _locOutlineWidth;
    readonly Texture2D _white;
    readonly EMesh _quad;
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<Draw> _opaque = new(), _transparent = new();
    long _frame;

    public readonly MeshCache Meshes = new();
    public readonly TextureCache Textures = new();
    public readonly ParticleRenderer Particles = new();
    public readonly UiRenderer Ui;
    public Func<ERenderTexture, bool> ShouldReadBack { get; set; } = DefaultReadBack;
    public int LastDrawCalls { get; private set; }
    public int LastTriangles { get; private set; }

    public static Vector3 DefaultLightDirection => Vector3.Normalize(new Vector3(0.45f, -0.7f, 0.55f));

    struct Draw
    {
        public Matrix4x4 World;
        public List<Raylib_cs.Mesh> Pieces;
        public EMaterial Material;
        public Texture2D Texture;
        public RColor Color;
        public Vector4 UvRect;
        public bool Unlit, TwoSided, HullOnly;
        public float Outline;
        public RColor OutlineColor;
        public int Order, Seq;
        public float Distance;
        /// <summary>Brightness of a model under a UI node (0: a camera's draw, lit by its scene).</summary>
        public float UiLight;
    }

    /// <summary>Small targets are cheap to read back (0.5 ms at 256x256), so they always are.</summary>
    public static bool DefaultReadBack(ERenderTexture rt) => (long)rt.width * rt.height <= 256 * 256;

    public SceneRenderer()
    {
        _surface = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs, Shaders.SurfaceFs);
        _outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVs, Shaders.OutlineFs);
        if (!Raylib.IsShaderValid(_surface) || !Raylib.IsShaderValid(_outline))
            throw new InvalidOperationException("the scene shaders did not compile (GLSL 330 needed)");
        _locLightDir = Raylib.GetShaderLocation(_surface, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_surface, "lightColor");
        _locSky = Raylib.GetShaderLocation(_surface, "skyColor");
        _locGround = Raylib.GetShaderLocation(_surface, "groundColor");
        _locViewDir = Raylib.GetShaderLocation(_surface, "viewDir");
        _locUnlit = Raylib.GetShaderLocation(_surface, "unlit");
        _locUvRect = Raylib.GetShaderLocation(_surface, "uvRect");
        _locOutlineViewProj = Raylib.GetShaderLocation(_outline, "viewProj");
        _locOutlineWidth = Raylib.GetShaderLocation(_outline, "outlineWidth");
        _surfaceMat = Raylib.LoadMaterialDefault();
        _surfaceMat.Shader = _surface;
        _white = _surfaceMat.Maps[0].Texture;
        _outlineMat = Raylib.LoadMaterialDefault();
        _outlineMat.Shader = _outline;
        _quad = BuildQuad();
        Ui = new UiRenderer(this);
    }

    /// <summary>A unit quad in the XY plane facing -Z (towards a default camera), centred on its origin.</summary>
    static EMesh BuildQuad()
    {
        var m = new EMesh { name = "sprite quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    /// <summary>
    /// Starts a frame and draws the cameras that render into textures. Call once per frame before
    /// the screen pass (raylib's texture modes do not nest).
    /// </summary>
    public void RenderTargets(List<ECamera> cameras)
    {
        _frame++;
        CollectRenderers();
        LastDrawCalls = 0;
        LastTriangles = 0;
        foreach (var cam in cameras)
        {
            var rt = cam.targetTexture;
            if (rt == null || !rt.IsAlive) continue;
            var target = Textures.Target(rt, _frame);
            Raylib.BeginTextureMode(target);
            DrawCamera(cam, rt.width, rt.height, fullViewport: true);
            Raylib.EndTextureMode();
            rt.gpuAhead = true;
            if (ShouldReadBack(rt)) Textures.ReadBack(rt);
        }
    }

    /// <summary>
    /// Screen cameras into the bound framebuffer of this size. <paramref name="beforeUi"/> runs once,
    /// just before the first UI drawing (the host leaves its multisampled frame there: pictures and
    /// text need no multisampling, and it costs a lot on a software renderer).
    /// </summary>
    public void RenderScreen(List<ECamera> cameras, int width, int height, Action beforeUi = null)
    {
        Ui.BeginFrame(_frame, cameras, width, height);
        // Under an opaque full-screen picture the 3D of the cameras up to its own is never seen.
        bool covered = Ui.CoverIndex >= 0;
        foreach (var cam in cameras)
        {
            if (cam.targetTexture != null) continue;
            if (!covered) DrawCamera(cam, width, height, fullViewport: false);
            if (covered && ReferenceEquals(cam, Ui.CoverCamera)) covered = false;
            // Canvases of this camera come right after its 3D drawing.
            if (beforeUi != null && Ui.HasItemsFor(cam)) { beforeUi(); beforeUi = null; }
            Ui.DrawFor(cam);
        }
        if (beforeUi != null && Ui.HasItemsFor(null)) beforeUi();
        Ui.DrawFor(null);
        if (_frame % 120 == 0)
        {
            Meshes.Sweep(_frame, UnusedFrames);
            Textures.Sweep(_frame, UnusedFrames);
        }
    }

    void CollectRenderers()
    {
        EngineObject.FindObjectsOfType(_renderers);
        EngineObject.FindObjectsOfType(_lights);
    }

    void DrawCamera(ECamera cam, int width, int height, bool fullViewport)
    {
        var (rx, ry, rw, rh) = fullViewport ? (0f, 0f, 1f, 1f) : cam.rect;
        int x = (int)MathF.Round(System.Math.Clamp(rx, 0, 1) * width), y = (int)MathF.Round(System.Math.Clamp(ry, 0, 1) * height);
        int w = (int)MathF.Round(System.Math.Clamp(rx + rw, 0, 1) * width) - x, h = (int)MathF.Round(System.Math.Clamp(ry + rh, 0, 1) * height) - y;
        if (w <= 0 || h <= 0) return;
        bool partial = x != 0 || y != 0 || w != width || h != height;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(x, y, w, h); }
        Clear(cam);

        var view = Projection.View(cam);
        var proj = Projection.Proj(cam, (float)w / h);
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(proj));
        Rlgl.SetMatrixModelView(Projection.ToRaylib(view));
        SetLighting(cam, view * proj);

        Gather(cam);
        SubmitGathered(cam);

        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (partial) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>The gathered draws: opaque ones first, then the transparent ones without writing depth.</summary>
    void SubmitGathered(ECamera cam = null)
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        float light = -1;
        foreach (var d in _opaque) { if (d.UiLight != light) SetUiLight(light = d.UiLight); Submit(d); }
        Rlgl.DisableDepthMask();
        foreach (var d in _transparent) { if (d.UiLight != light) SetUiLight(light = d.UiLight); Submit(d); }
        // Particles belong to camera views; a model drawn in the UI has none.
        if (cam != null) Particles.Draw(cam, Textures, _frame);
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    static void Clear(ECamera cam)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var c = (Color32)cam.backgroundColor;
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    void SetLighting(ECamera cam, Matrix4x4 viewProj)
    {
        var dir = DefaultLightDirection;
        var col = new Vector3(0.5f, 0.49f, 0.46f);
        foreach (var l in _lights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            if ((cam.cullingMask & (1 << l.gameObject.layer)) == 0) continue;
            dir = Vector3.Normalize(l.transform.forward);
            col = new Vector3(l.color.r, l.color.g, l.color.b) * (0.5f * l.intensity);
            break;
        }
        SetVec3(_surface, _locLightDir, dir);
        SetVec3(_surface, _locLightColor, col);
        SetVec3(_surface, _locSky, new Vector3(0.72f, 0.73f, 0.78f));
        SetVec3(_surface, _locGround, new Vector3(0.50f, 0.46f, 0.46f));
        SetVec3(_surface, _locViewDir, Vector3.Normalize(cam.transform.forward));
        Raylib.SetShaderValueMatrix(_outline, _locOutlineViewProj, Projection.ToRaylib(viewProj));
    }

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    void Gather(ECamera cam)
    {
        _opaque.Clear();
        _transparent.Clear();
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        foreach (var r in _renderers)
        {
            if (!r.IsAlive || !r.isVisible) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            // Objects placed under UI nodes are drawn by the UI pass, in their place among the pictures.
            if (r.GetComponentInParent<Canvas>() != null) continue;
            var world = r.transform.localToWorldMatrix;
            float dist = Vector3.Dot(world.Translation - camPos, camFwd);
            if (r is SpriteRenderer sr) AddSprite(sr, world, dist);
            else if (r is MeshRenderer mr) AddMesh(mr, world, dist);
        }
        // Sorting order first, then far to near; scene order breaks ties so the result never flickers.
        for (int i = 0; i < _transparent.Count; i++) { var d = _transparent[i]; d.Seq = i; _transparent[i] = d; }
        _transparent.Sort((a, b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
            : a.Seq.CompareTo(b.Seq));
    }

    void AddMesh(MeshRenderer mr, Matrix4x4 world, float dist)
    {
        var mesh = mr.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null || !mesh.IsAlive || mesh.vertexCount == 0) return;
        var entry = Meshes.Get(mesh, _frame);
        var mats = mr.sharedMaterials;
        for (int s = 0; s < entry.SubMeshes.Length; s++)
        {
            if (entry.SubMeshes[s].Count == 0) continue;
            // A sub-mesh without a material slot is not drawn; a renderer without any draws plain white.
            if (mats.Length > 0 && s >= mats.Length) continue;
            var mat = mats.Length == 0 ? null : mats[s];
            var tint = mat?.color ?? EColor.white;
            var tex = mat?.mainTexture;
            var d = new Draw
            {
                World = world, Pieces = entry.SubMeshes[s], Material = mat,
                Texture = tex != null && tex.IsAlive ? Textures.Get(tex, _frame) : _white,
                Color = ToRaylib(tint), UvRect = new Vector4(0, 0, 1, 1),
                Outline = mat != null && mat.HasProperty("_Outline") ? mat.GetFloat("_Outline") : 0f,
                OutlineColor = mat != null && mat.HasProperty("_OutlineColor") ? ToRaylib(mat.GetColor("_OutlineColor")) : new RColor(52, 40, 48, 255),
                Order = mr.sortingOrder, Distance = dist,
            };
            if ((mat?.renderQueue ?? 2000) >= 3000 || tint.a < 0.999f) _transparent.Add(d);
            else _opaque.Add(d);
        }
        // Slots past the last sub-mesh draw it again; an "Outline" material there draws only its inverted hull.
        var lastPieces = entry.SubMeshes[^1];
        for (int s = entry.SubMeshes.Length; s < mats.Length && lastPieces.Count > 0; s++)
        {
            var mat = mats[s];
            if (mat == null || mat.shaderName != OutlineShader || !mat.HasProperty("_Outline")) continue;
            _opaque.Add(new Draw
            {
                World = world, Pieces = lastPieces, Material = mat, Texture = _white, UvRect = new Vector4(0, 0, 1, 1),
                HullOnly = true, Outline = mat.GetFloat("_Outline"),
                OutlineColor = mat.HasProperty("_OutlineColor") ? ToRaylib(mat.GetColor("_OutlineColor")) : new RColor(52, 40, 48, 255),
                Order = mr.sortingOrder, Distance = dist,
            });
        }
    }

    /// <summary>Shader name of a material that only outlines the mesh it is put on.</summary>
    public const string OutlineShader = "Outline";

    void AddSprite(SpriteRenderer sr, Matrix4x4 world, float dist)
    {
        var sprite = sr.sprite;
        var tex = sprite?.texture;
        if (tex == null || !tex.IsAlive) return;
        var size = sr.size;
        var rect = sprite.rect;
        _transparent.Add(new Draw
        {
            World = Matrix4x4.CreateScale(size.X, size.Y, 1f) * world,
            Pieces = Meshes.Get(_quad, _frame).SubMeshes[0],
            Texture = Textures.Get(tex, _frame, TextureWrap.Clamp),
            Color = ToRaylib(sr.color),
            UvRect = new Vector4((float)rect.x / tex.width, (float)rect.y / tex.height, (float)rect.width / tex.width, (float)rect.height / tex.height),
            Unlit = true, TwoSided = true, Order = sr.sortingOrder, Distance = dist,
        });
    }

    void Submit(in Draw d)
    {
        var transform = Projection.ToRaylib(d.World);
        _surfaceMat.Maps[0].Texture = d.Texture;
        _surfaceMat.Maps[0].Color = d.Color;
        Raylib.SetShaderValue(_surface, _locUnlit, d.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_surface, _locUvRect, d.UvRect, ShaderUniformDataType.Vec4);
        if (d.TwoSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.SetCullFace(Projection.CullForSurfaces);
        if (!d.HullOnly)
            foreach (var piece in d.Pieces)
            {
                Raylib.DrawMesh(piece, _surfaceMat, transform);
                LastDrawCalls++;
                LastTriangles += piece.TriangleCount;
            }
        if (d.TwoSided) Rlgl.EnableBackfaceCulling();
        if (d.Outline > 0f)
        {
            _outlineMat.Maps[0].Color = d.OutlineColor;
            Raylib.SetShaderValue(_outline, _locOutlineWidth, d.Outline, ShaderUniformDataType.Float);
            Rlgl.SetCullFace(Projection.CullForOutline);
            foreach (var piece in d.Pieces)
            {
                Raylib.DrawMesh(piece, _outlineMat, transform);
                LastDrawCalls++;
            }
            Rlgl.SetCullFace(Projection.CullForSurfaces);
        }
    }

    /// <summary>One renderer of a model under a UI node, its world in canvas screen pixels.</summary>
    internal struct UiModelPart
    {
        public Renderer renderer;
        public Matrix4x4 world;
        public float brightness;
        /// <summary>Screen pixels per unit of the materials' outline width (the canvas world is in pixels, not model units).</summary>
        public float outlineScale;
    }

    // Friendly light for models shown in the UI: a bright sky ambient and a soft key from the upper left front.
    static readonly Vector3 UiKey = new(0.45f, 0.44f, 0.42f), UiSky = new(0.86f, 0.86f, 0.9f), UiGround = new(0.62f, 0.58f, 0.62f);
    float _uiLightScale = 1;

    /// <summary>
    /// Strength of the UI key light: a directional light on a UI layer (the play screen's pulsing one)
    /// sets it, in steps of 5 % so a slow pulse does not make every preview new each frame.
    /// </summary>
    internal float UiLightScale
    {
        get
        {
            foreach (var l in _lights)
            {
                if (!l.IsAlive || !l.isActiveAndEnabled || l.type != LightType.Directional || !IsUiLayer(l.gameObject.layer)) continue;
                float v = System.Math.Clamp(MathF.Max(l.color.r, MathF.Max(l.color.g, l.color.b)) * l.intensity, 0, 2);
                return MathF.Round(v * 20) / 20;
            }
            return 1;
        }
    }

    void SetUiLight(float brightness)
    {
        if (brightness <= 0) return;
        SetVec3(_surface, _locLightColor, UiKey * (brightness * _uiLightScale));
        SetVec3(_surface, _locSky, UiSky * brightness);
        SetVec3(_surface, _locGround, UiGround * brightness);
    }

    /// <summary>
    /// The renderers of one model under a UI node (or several side by side): their world is the
    /// canvas's screen-pixel space, seen by an orthographic view of the screen, depth-tested
    /// against each other only (one depth buffer for all of them), inside a clip rectangle.
    /// </summary>
    internal void DrawUiModel(List<UiModelPart> parts, float screenW, float screenH, float sx, float sy, Rect clip, bool clearColor = false, bool clear = true)
    {
        _opaque.Clear();
        _transparent.Clear();
        const float depth = 20000f;
        foreach (var p in parts)
        {
            int o = _opaque.Count, t = _transparent.Count;
            // Larger canvas z is further from the viewer.
            float dist = p.world.Translation.Z + depth * 0.5f;
            if (p.renderer is MeshRenderer mr) AddMesh(mr, p.world, dist);
            else if (p.renderer is SpriteRenderer sr) AddSprite(sr, p.world, dist);
            float b = MathF.Max(0.01f, p.brightness);
            float ow = p.outlineScale > 0 ? p.outlineScale : 1f;
            for (int i = o; i < _opaque.Count; i++) { var d = _opaque[i]; d.UiLight = b; d.Outline *= ow; _opaque[i] = d; }
            for (int i = t; i < _transparent.Count; i++) { var d = _transparent[i]; d.UiLight = b; d.Outline *= ow; _transparent[i] = d; }
        }
        if (_opaque.Count == 0 && _transparent.Count == 0) return;
        for (int i = 0; i < _transparent.Count; i++) { var d = _transparent[i]; d.Seq = i; _transparent[i] = d; }
        _transparent.Sort((a, b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
            : a.Seq.CompareTo(b.Seq));
        var view = Matrix4x4.CreateTranslation(-screenW * 0.5f, -screenH * 0.5f, depth * 0.5f);
        var proj = Matrix4x4.CreateScale(1, 1, -1) * Projection.OrthoRH(screenH * 0.5f, screenW / MathF.Max(1, screenH), 0.1f, depth);
        int x = (int)MathF.Floor(clip.xMin * sx), w = (int)MathF.Ceiling(clip.xMax * sx) - x;
        int y = (int)MathF.Floor(clip.yMin * sy), h = (int)MathF.Ceiling(clip.yMax * sy) - y;
        if (w <= 0 || h <= 0) return;
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Projection.ToRaylib(proj));
        Rlgl.SetMatrixModelView(Projection.ToRaylib(view));
        _uiLightScale = UiLightScale;
        SetVec3(_surface, _locLightDir, DefaultLightDirection);
        SetVec3(_surface, _locViewDir, Vector3.UnitZ);
        Raylib.SetShaderValueMatrix(_outline, _locOutlineViewProj, Projection.ToRaylib(view * proj));
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Only the models' own depth counts: the pictures around them have none. Drawn apart (to be
        // laid over the pictures afterwards) they start from a transparent clear.
        if (clear && clearColor)
        {
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }
        else if (clear)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        SubmitGathered();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    static bool IsUiLayer(int layer) =>
        layer == LayerMask.NameToLayer("UI") || layer == LayerMask.NameToLayer("UI1") || layer == LayerMask.NameToLayer("UI2") || layer == LayerMask.NameToLayer("UI3");

    static RColor ToRaylib(EColor c)
    {
        var b = (Color32)c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        Ui.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        // The materials share the default texture; unload only the shaders.
        Raylib.UnloadShader(_surface);
        Raylib.UnloadShader(_outline);
        Raylib.MemFree(_surfaceMat.Maps);
        Raylib.MemFree(_outlineMat.Maps);
    }
}
