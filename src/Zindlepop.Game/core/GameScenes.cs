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

        var capGo = new GameObject("ModelCamera");
        var cap = capGo.AddComponent<Camera>();
        cap.targetTexture = new RenderTexture(ModelTextureSize, ModelTextureSize, 24) { name = "ModelTexture" };
        cap.clearFlags = CameraClearFlags.SolidColor;
        cap.backgroundColor = new Color(0, 0, 0, 0);
        cap.cullingMask = LayerMask.GetMask(PX_ConstData.Layer_UI);
        cap.depth = -10;
        capGo.transform.position = new Vector3(0, 0.6f, -6f);
        if (PX_Game.HasInstance) PX_Game._instance._modelTexture = cap.targetTexture;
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
