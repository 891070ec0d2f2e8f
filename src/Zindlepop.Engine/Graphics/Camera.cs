using System.Numerics;

namespace Zindlepop.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene. Cameras draw in order of depth, each only the layers of its culling mask,
/// into the screen or into a target texture.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = new();

    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture targetTexture { get; set; }
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public (float x, float y, float w, float h) rect { get; set; } = (0, 0, 1, 1);

    public Camera() { s_all.Add(this); }

    internal static void Reset() => s_all.Clear();

    /// <summary>Live, enabled cameras on active objects, lowest depth first.</summary>
    public static List<Camera> allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list;
        }
    }

    /// <summary>As <see cref="allCameras"/>, into a list the caller keeps (the host asks every frame).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < s_all.Count; i++)
        {
            var c = s_all[i];
            if (c._destroyed || c.gameObject == null || !c.isActiveAndEnabled) continue;
            // Insertion keeps equal depths in creation order, as a stable sort would.
            int j = into.Count;
            while (j > 0 && into[j - 1].depth > c.depth) j--;
            into.Insert(j, c);
        }
    }

    /// <summary>
    /// The first enabled camera tagged "MainCamera", lowest depth first (as in <see cref="allCameras"/>).
    /// Looked up without allocating: painters ask for it on every stamp.
    /// </summary>
    public static Camera main
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < s_all.Count; i++)
            {
                var c = s_all[i];
                if (c._destroyed || c.gameObject == null || !c.isActiveAndEnabled || !c.gameObject.CompareTag("MainCamera")) continue;
                // Strictly lower only, so among equal depths the earlier camera wins, as a stable sort keeps it.
                if (best == null || c.depth.CompareTo(best.depth) < 0) best = c;
            }
            return best;
        }
    }

    public int pixelWidth => targetTexture?.width ?? (int)(Screen.width * rect.w);
    public int pixelHeight => targetTexture?.height ?? (int)(Screen.height * rect.h);
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space (camera looks along +Z, left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>Ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPos)
    {
        float w = pixelWidth, h = pixelHeight;
        // Screen points count from the screen's corner; the viewport may start elsewhere.
        var (ox, oy) = ViewportOrigin();
        float nx = ((screenPos.X - ox) / System.Math.Max(1, w)) * 2f - 1f;
        float ny = ((screenPos.Y - oy) / System.Math.Max(1, h)) * 2f - 1f;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.TransformPoint(local), transform.forward);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        var dirLocal = new Vector3(nx * t * aspect, ny * t, 1f);
        var dir = transform.TransformDirection(dirLocal);
        return new Ray(transform.position + Vector3.Normalize(dir) * nearClipPlane, dir);
    }

    /// <summary>Screen point (pixels, origin bottom-left; z = distance along the view).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        float w = pixelWidth, h = pixelHeight;
        if (orthographic)
        {
            float sx = local.X / (orthographicSize * aspect), sy = local.Y / orthographicSize;
            var (vx, vy) = ViewportOrigin();
            return new Vector3((sx + 1) * 0.5f * w + vx, (sy + 1) * 0.5f * h + vy, local.Z);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        float z = local.Z == 0 ? 1e-6f : local.Z;
        float nx = local.X / (z * t * aspect), ny = local.Y / (z * t);
        var (ox, oy) = ViewportOrigin();
        return new Vector3((nx + 1) * 0.5f * w + ox, (ny + 1) * 0.5f * h + oy, local.Z);
    }

    /// <summary>Lower-left corner of the viewport in screen pixels (0 when drawing into a texture).</summary>
    (float x, float y) ViewportOrigin() => targetTexture != null ? (0, 0) : (Screen.width * rect.x, Screen.height * rect.y);
}

/// <summary>Render layers by number and name.</summary>
public static class LayerMask
{
    static readonly string[] s_names = new string[32];

    static LayerMask() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "UI1";
        s_names[9] = "UI2";
        s_names[10] = "UI3";
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public static void SetName(int layer, string name) => s_names[layer] = name;
}
