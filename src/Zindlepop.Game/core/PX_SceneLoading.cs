using System.Collections;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Loads the main game scene beside the current ones and turns the load and the catalogue build
/// into one progress figure; at 100 it finishes the controller's start-up, once.
/// </summary>
public class PX_SceneLoading : MonoBehaviour
{
    public string sceneName = GameScenes.Main;
    public AsyncOperation async;
    public int progress;
    public int uiProgress;
    bool _initCalled;

    /// <summary>The catalogue share; replaceable so the arithmetic can be checked on its own.</summary>
    public Func<float> CatalogueLoading = () => PX_SceneModelManager._instance._loading;
    /// <summary>What runs at 100; the controller's Init unless replaced.</summary>
    public Action OnComplete = () => PX_Game._instance.Init();

    protected override void Start() => StartCoroutine(LoadScene(sceneName));

    IEnumerator LoadScene(string name)
    {
        async = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        if (async == null) yield break;
        yield return async;
    }

    protected override void Update() => Step(async?.progress ?? 0f);

    /// <summary>One frame of the progress arithmetic.</summary>
    public void Step(float sceneProgress)
    {
        if (_initCalled) return;
        progress = (int)(sceneProgress * 100f);
        float loading = CatalogueLoading();
        if (progress >= 90) progress = (int)(loading * 11f) + 89;
        if (uiProgress < progress) uiProgress += uiProgress < 80 ? 4 : 1;
        if (uiProgress >= 100 && loading >= 1f)
        {
            _initCalled = true;
            OnComplete();
        }
    }

    public bool InitCalled => _initCalled;
}

/// <summary>The loading form "Test": logo fill, percentage text and progress bar follow the displayed progress.</summary>
public class UI_Test : MonoBehaviour
{
    public const float _progressLongWight = 470f;
    public PX_SceneLoading sceneLoading;
    public float imgLogoFill;
    public string _textProgress = "0%";
    public float progressLongWidth;

    public static UI_Test Create()
    {
        var form = new GameObject("Test");
        var ui = form.AddComponent<UI_Test>();
        var root = new GameObject("Root");
        root.transform.SetParent(form.transform, false);
        ui.sceneLoading = root.AddComponent<PX_SceneLoading>();
        return ui;
    }

    protected override void LateUpdate()
    {
        if (sceneLoading == null) return;
        imgLogoFill = sceneLoading.uiProgress / 100f;
        _textProgress = System.Math.Clamp(sceneLoading.uiProgress, 0, 100) + "%";
        progressLongWidth = _progressLongWight * imgLogoFill;
    }
}
