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

/// <summary>
/// The loading form "Test": the logo's fill, the percentage text and the progress bar follow the
/// displayed progress. Until the UI toolkit draws it, the nodes are plain scene objects and the
/// figures are kept here.
/// </summary>
public class ui_test : MonoBehaviour
{
    public GameObject imgLogo;
    public GameObject _textProgress;
    public PX_SceneLoading sceneLoading;
    public GameObject _imgLogoEN;
    public GameObject _imgLogoCN;
    public GameObject _rectProgressLong;
    public float _progressLongWight = 470f;
    public GameObject _antiAddiction;

    /// <summary>What the form shows: logo fill 0..1, the text, the bar's width.</summary>
    public float imgLogoFill;
    public string progressText = "0%";
    public float progressLongWidth;

    static readonly string[] NodeNames = { "imgLogo", "TextProgress", "Root", "LogoEN", "LogoCN", "ProgressLong", "anti-addiction" };

    public static ui_test Create()
    {
        var form = new GameObject("Test");
        foreach (var n in NodeNames) new GameObject(n).transform.SetParent(form.transform, false);
        form.transform.Find("Root").gameObject.AddComponent<PX_SceneLoading>();
        var ui = form.AddComponent<ui_test>();
        ui.Init();
        return ui;
    }

    public void Init()
    {
        GameObject Node(string n)
        {
            var t = transform.FindDeep(n);
            if (t == null) Debug.LogError("~~~loading form: no node " + n);
            return t?.gameObject;
        }
        imgLogo = Node("imgLogo");
        _textProgress = Node("TextProgress");
        sceneLoading = Node("Root")?.GetComponent<PX_SceneLoading>();
        _imgLogoEN = Node("LogoEN");
        _imgLogoCN = Node("LogoCN");
        _rectProgressLong = Node("ProgressLong");
        _antiAddiction = Node("anti-addiction");
        _imgLogoCN?.SetActive(false);
        _antiAddiction?.SetActive(false);
        _imgLogoEN?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (sceneLoading == null) return;
        imgLogoFill = sceneLoading.uiProgress / 100f;
        progressText = System.Math.Clamp(sceneLoading.uiProgress, 0, 100) + "%";
        progressLongWidth = _progressLongWight * imgLogoFill;
    }
}
