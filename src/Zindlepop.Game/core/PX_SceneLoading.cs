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
