using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The scenes of the game, built by code: the boot scene, "Loading" and the main scene.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Loading = "Loading";
    public const string Main = "Main";
    public const int ModelTextureSize = 512;

    public static void RegisterAll()
    {
        SceneManager.Register(Boot, _ => new GameObject("Boot").AddComponent<PX_LoadingBefore>());
        SceneManager.Register(Loading, BuildLoading);
        SceneManager.Register(Main, BuildMain);
    }

    static void BuildLoading(Scene s)
    {
        var logos = new GameObject("Logos");
        var cn = new GameObject("LogoCN"); cn.transform.SetParent(logos.transform, false);
        var en = new GameObject("LogoEN"); en.transform.SetParent(logos.transform, false);
        var lb = logos.AddComponent<LoadingBefore>();
        lb._objCN = cn; lb._objEN = en;
        lb.Apply();
        new GameObject("PX_Game").AddComponent<PX_Game>();
    }

    /// <summary>The 3D scene: the main camera, a soft light, the background and the model capture camera.</summary>
    static void BuildMain(Scene s)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.98f, 0.93f, 0.86f, 1f);
        cam.cullingMask = 1 << 0;
        camGo.transform.position = new Vector3(0, 1.2f, -9f);
        camGo.transform.LookAt(new Vector3(0, 0.6f, 0));

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Rotations.Euler(50, -30, 0);

        // Backdrop: a soft gradient behind everything and a round stage the models stand on.
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = Sprite.Create(Backdrop(180, 640));
        bg.size = new Vector2(9f, 16f);
        bg.sortingOrder = -100;
        bg.transform.position = new Vector3(0, 0.6f, 7f);
        bg.transform.rotation = camGo.transform.rotation;

        var stage = new GameObject("Stage");
        stage.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Pedestal(1.5f, 0.22f);
        stage.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Stage", color = new Color(1f, 0.78f, 0.82f, 1f) };
        stage.transform.position = new Vector3(0, -0.62f, 0);

        var capGo = new GameObject("ModelCamera");
        var cap = capGo.AddComponent<Camera>();
        cap.targetTexture = new RenderTexture(ModelTextureSize, ModelTextureSize, 24) { name = "ModelTexture" };
        cap.clearFlags = CameraClearFlags.SolidColor;
        cap.backgroundColor = new Color(0, 0, 0, 0);
        cap.cullingMask = LayerMask.GetMask(PX_ConstData.Layer_UI);
        cap.depth = -10;
        // Drawn only while a model picture is being taken (leaving play turns it on for one frame).
        cap.enabled = false;
        capGo.transform.position = new Vector3(0, 0.6f, -6f);
        if (PX_Game.HasInstance) PX_Game._instance._modelTexture = cap.targetTexture;
    }

    /// <summary>A warm vertical gradient with faint polka dots.</summary>
    static Texture2D Backdrop(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "Backdrop" };
        var top = new Color(1f, 0.95f, 0.86f, 1f);
        var bottom = new Color(0.99f, 0.83f, 0.76f, 1f);
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(bottom, top, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                // Dots on a staggered 20-pixel grid.
                float cx = (x + (y / 20 % 2) * 10) % 20 - 10f, cy = y % 20 - 10f;
                float d = MathF.Sqrt(cx * cx + cy * cy);
                float dot = Mathf.Clamp01(3f - d) * 0.35f;
                t.Pixels[y * w + x] = Color.Lerp(row, Color.white, dot);
            }
        }
        t.MarkDirty();
        return t;
    }
}

/// <summary>Boot scene: switches to "Loading".</summary>
public class PX_LoadingBefore : MonoBehaviour
{
    protected override void Start() => SceneManager.LoadSceneAsync(GameScenes.Loading, LoadSceneMode.Single);
}

/// <summary>Shows the English logo, hides the Chinese one.</summary>
public class LoadingBefore : MonoBehaviour
{
    public GameObject _objCN;
    public GameObject _objEN;

    protected override void Awake() => Apply();

    public void Apply()
    {
        _objCN?.SetActive(false);
        _objEN?.SetActive(true);
    }
}
