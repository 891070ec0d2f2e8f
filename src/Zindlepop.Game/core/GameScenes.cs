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
    /// <summary>The round stage under the model: radius, height and where its foot stands.</summary>
    public const float StageRadius = 1.5f, StageHeight = 0.22f;
    public static readonly Vector3 StagePosition = new(0, -1.45f, 0);
    public const string StageName = "Stage";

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

    /// <summary>The 3D scene: the camera rig, a soft light, the background, the stage and the model picture studio.</summary>
    static void BuildMain(Scene s)
    {
        var cam = PaintingScene.BuildCameraRig();

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Rotations.Euler(50, -30, 0);

        // Backdrop: a soft gradient behind everything and a round stage the models stand on.
        PaintingScene.BuildBackground(cam, Backdrop(180, 640));

        var stage = new GameObject(StageName);
        stage.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Pedestal(StageRadius, StageHeight);
        stage.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Stage", color = new Color(1f, 0.78f, 0.82f, 1f) };
        stage.transform.position = StagePosition;
        stage.AddComponent<StageCutaway>()._top = StageHeight;

        var cap = PaintingScene.BuildStudio(ModelTextureSize);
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

/// <summary>
/// Hides the stage while the painting camera is below its top: the orbit may look at a model from
/// underneath, where the stage's underside would otherwise hide the model behind a dark disc.
/// </summary>
public class StageCutaway : MonoBehaviour
{
    /// <summary>Height of the stage's top above its origin.</summary>
    public float _top;
    MeshRenderer _renderer;

    protected override void LateUpdate()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        var cam = Camera.main;
        if (_renderer == null || cam == null) return;
        _renderer.enabled = cam.transform.position.Y > transform.position.Y + _top;
    }
}
