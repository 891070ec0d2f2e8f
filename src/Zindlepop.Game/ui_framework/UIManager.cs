/*
 * Turns a form name into a shown or hidden form. ShowUIForms gets the form from the cache
 * _DicALLUIForms or builds it, then hands it to the method for its show mode; CloseUIForms runs
 * the matching reverse step. Normal and HideOther forms are tracked in _DicCurrentShowUIForms,
 * ReverseChange forms in _StaCurrentUIForms, and closing leaves a form in the cache for the next
 * show. Awake must have loaded the canvas and the path table before a form can be built.
 */
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>
/// Opens forms by name: makes each one the first time from its template (path from the form path
/// file), keeps it for the run under its layer node, and shows or hides it by its show mode.
/// </summary>
public class UIManager : MonoBehaviour
{
    static UIManager _Instance;
    /// <summary>
    /// The static field would outlive a runtime reset and keep pointing at an object of the old
    /// run, so it is cleared there.
    /// </summary>
    static UIManager() => Runtime.OnReset(() => _Instance = null);

    public Dictionary<string, string> _DicFormsPaths;
    public OrderedDictionary<string, BaseUIForm> _DicALLUIForms;
    public OrderedDictionary<string, BaseUIForm> _DicCurrentShowUIForms;
    public Stack<BaseUIForm> _StaCurrentUIForms;
    public Transform _TraCanvasTransfrom;
    public Transform _TraNormal;
    public Transform _TraFixed;
    public Transform _TraPopUp;
    public Transform _TraAd;
    public Transform _TraUIScripts;

    public static UIManager GetInstance()
    {
        // IsAlive is checked besides null because the field can still hold a manager that has been
        // destroyed; a new one is then made.
        if (_Instance != null && _Instance.IsAlive) return _Instance;
        _Instance = new GameObject("_UIManager").AddComponent<UIManager>();
        return _Instance;
    }

    /// <summary>True once the manager exists; never makes it.</summary>
    public static bool HasInstance => _Instance != null && _Instance.IsAlive;

    protected override void Awake()
    {
        // Set before the rest of the set-up, so that a GetInstance call made while it runs returns
        // this object instead of making a second manager.
        _Instance = this;
        _DicALLUIForms = new OrderedDictionary<string, BaseUIForm>();
        _DicCurrentShowUIForms = new OrderedDictionary<string, BaseUIForm>();
        _DicFormsPaths = new Dictionary<string, string>();
        _StaCurrentUIForms = new Stack<BaseUIForm>();

        // The canvas has to be loaded before the tag lookup below. If no root is found the layer
        // fields stay null, and LoadUIForm then refuses every form.
        InitRootCanvasLoading();
        var root = GameObject.FindWithTag(SysDefine.SYS_TAG_CANVAS);
        _TraCanvasTransfrom = root?.transform;
        if (root != null)
        {
            _TraNormal = NodeHelper.FindTheChildNode(root, SysDefine.SYS_NORMAL_NODE);
            _TraFixed = NodeHelper.FindTheChildNode(root, SysDefine.SYS_FIXED_NODE);
            _TraPopUp = NodeHelper.FindTheChildNode(root, SysDefine.SYS_POPUP_NODE);
            _TraAd = NodeHelper.FindTheChildNode(root, SysDefine.SYS_AD_NODE);
            _TraUIScripts = NodeHelper.FindTheChildNode(root, SysDefine.SYS_SCRIPTMANAGER_NODE);
            if (_TraUIScripts != null) transform.SetParent(_TraUIScripts, true);
            // When the script node was found, this manager already sits below the root, so keeping
            // the root across scene loads keeps the manager and the cached forms in its layers
            // too.
            DontDestroyOnLoad(root);
        }
        InitUIFormsPathData();
        SetLanguage();
    }

    void InitRootCanvasLoading() => ResourcesMgr.GetInstance().LoadAsset(SysDefine.SYS_PATH_CANVAS, false);

    void InitUIFormsPathData()
    {
        IJsonManager config = new ConfigManagerByJson(SysDefine.SYS_PATH_UIFORMS_CONFIG_INFO);
        // Replaces the empty table made in Awake. LoadUIForm accepts a null table and treats it
        // like a missing path.
        _DicFormsPaths = config.AppSetting;
    }

    public void SetLanguage() => LanguageMgr.GetInstance(null);

    // --- showing and closing ----------------------------------------------------------------

    public void ShowUIForms(string uiFormName, object initData = null)
    {
        if (string.IsNullOrEmpty(uiFormName)) return;
        var form = LoadFormsToAllUIFormsCatch(uiFormName);
        if (form == null) return;
        // Data is handed over before the form is displayed. With null, InitData is not called at
        // all.
        if (initData != null) form.InitData(initData);
        // Must come before the switch, or the form being shown would be cleared as well. With A
        // and B stacked, showing a ReverseChange form C that has IsClearStack set leaves only C on
        // the stack, and B gets no Freeze call.
        if (form.CurrentUIType.IsClearStack) ClearStackArray();
        switch (form.CurrentUIType.UIForms_ShowMode)
        {
            case UIFormShowMode.Normal: LoadUIToCurrentCache(uiFormName); break;
            case UIFormShowMode.ReverseChange: PushUIFormToStack(uiFormName); break;
            case UIFormShowMode.HideOther: EnterUIFormsAndHideOther(uiFormName); break;
        }
    }

    /// <summary>
    /// Undoes ShowUIForms by the form's own show mode. Names that were never created are ignored.
    /// ReverseChange forms have to be closed newest first, because PopUIFroms takes no name and
    /// works on the top of the stack.
    /// </summary>
    public void CloseUIForms(string uiFormName)
    {
        if (string.IsNullOrEmpty(uiFormName)) return;
        if (!_DicALLUIForms.TryGetValue(uiFormName, out var form) || form == null) return;
        switch (form.CurrentUIType.UIForms_ShowMode)
        {
            case UIFormShowMode.Normal: ExitUIForms(uiFormName); break;
            case UIFormShowMode.ReverseChange: PopUIFroms(); break;
            case UIFormShowMode.HideOther: ExitUIFormsAndDisplayOther(uiFormName); break;
        }
    }

    public void CloseAllUI_NormalForms()
    {
        // Selects by layer type, not by show mode. The copy keeps the loop valid if a form's own
        // code creates another form while it is being hidden.
        foreach (var (name, form) in _DicALLUIForms.ToArray())
            if (form != null && form.CurrentUIType.UIForms_Type == UIFormType.Normal) CloseUIForms(name);
    }

    public void RefreshLanguage()
    {
        foreach (var form in _DicALLUIForms.Values.ToArray()) form?.RefreshLanguage();
    }

    /// <summary>
    /// Only looks in the cache: a form that is hidden is still returned, and a name that was never
    /// shown gives null without building anything.
    /// </summary>
    public BaseUIForm GetUI(string uiFormName)
    {
        if (string.IsNullOrEmpty(uiFormName)) return null;
        return _DicALLUIForms.TryGetValue(uiFormName, out var f) ? f : null;
    }

    public BaseUIForm GetUIFormsFormALLDis(string uiName) =>
        uiName != null && _DicALLUIForms.TryGetValue(uiName, out var f) ? f : null;

    /// <summary>The last active form among the children of the "PopUp" node.</summary>
    public BaseUIForm ReturnPopRootLastActiveUI()
    {
        if (_TraPopUp == null) return null;
        BaseUIForm last = null;
        for (int i = 0; i < _TraPopUp.childCount; i++)
        {
            var child = _TraPopUp.GetChild(i).gameObject;
            var form = child.GetComponent<BaseUIForm>();
            // No early exit, so the highest sibling index wins, which is the form drawn on top
            // within the layer. UIMaskMgr uses this to find the pop-up left after another one has
            // hidden.
            if (form != null && child.activeInHierarchy) last = form;
        }
        return last;
    }

    /// <summary>
    /// Counts the cached names, hidden forms included, so closing a form does not lower it.
    /// </summary>
    public int ShowALLUIFormCount() => _DicALLUIForms?.Count ?? 0;
    public int ShowCurrentUIFormsCount() => _DicCurrentShowUIForms?.Count ?? 0;
    public int ShowCurrentStackUIFormsCount() => _StaCurrentUIForms?.Count ?? 0;

    /// <summary>The forms shown now, in the order they entered (current set, then the stack from the bottom up).</summary>
    public IEnumerable<(string name, BaseUIForm form)> ShownForms()
    {
        // Walks the whole cache and lets IsShow decide, so the order is that of _DicALLUIForms,
        // not of the current set or the stack. It runs lazily, as the caller enumerates.
        foreach (var (name, form) in _DicALLUIForms)
            if (form != null && form.IsShow()) yield return (name, form);
    }

    // --- creation ---------------------------------------------------------------------------

    BaseUIForm LoadFormsToAllUIFormsCatch(string uiFormName)
    {
        // A cached form whose object was destroyed counts as missing; it is built again and
        // replaces the old entry under the same name.
        if (_DicALLUIForms.TryGetValue(uiFormName, out var form) && form != null && form.IsAlive) return form;
        return LoadUIForm(uiFormName);
    }

    /// <summary>
    /// Builds a form, places it under its layer and caches it. A missing path, canvas, object or
    /// BaseUIForm component logs an error and returns null, with nothing cached, so a later show
    /// tries again.
    /// </summary>
    BaseUIForm LoadUIForm(string uiFormName)
    {
        GameObject goCloneUIPrefabs = null;
        if (_DicFormsPaths != null && _DicFormsPaths.TryGetValue(uiFormName, out var path) && !string.IsNullOrEmpty(path))
            goCloneUIPrefabs = ResourcesMgr.GetInstance().LoadAsset(path, false);
        if (_TraCanvasTransfrom == null || goCloneUIPrefabs == null)
        {
            Debug.LogError("_TraCanvasTransfrom==null Or goCloneUIPrefabs==null!! ,Plese Check!, 参数uiFormName=" + uiFormName);
            Debug.LogError("出现不可以预估的错误，请检查，参数 uiFormName=" + uiFormName);
            return null;
        }
        var baseUiForm = goCloneUIPrefabs.GetComponent<BaseUIForm>();
        if (baseUiForm == null)
        {
            Debug.LogError("baseUiForm==null! ,请先确认窗体预设对象上是否加载了baseUIForm的子类脚本！ 参数 uiFormName=" + uiFormName);
            return null;
        }
        // Initialisation runs before CurrentUIType is read to choose the layer; IsInit prevents a
        // second run.
        if (!baseUiForm.IsInit) baseUiForm.RunInit();
        var layer = baseUiForm.CurrentUIType.UIForms_Type switch
        {
            UIFormType.Fixed => _TraFixed,
            UIFormType.PopUp => _TraPopUp,
            UIFormType.Ad => _TraAd,
            _ => _TraNormal,
        };
        if (layer != null) goCloneUIPrefabs.transform.SetParent(layer, false);
        // New forms start inactive. Showing is left to the show-mode method, which calls Display
        // once the form is in the cache.
        goCloneUIPrefabs.SetActive(false);
        _DicALLUIForms[uiFormName] = baseUiForm;
        return baseUiForm;
    }

    // --- show modes -------------------------------------------------------------------------

    void LoadUIToCurrentCache(string uiFormName)
    {
        // A form already in the current set is left as it is, so showing it twice calls Display
        // once.
        if (_DicCurrentShowUIForms.ContainsKey(uiFormName)) return;
        if (_DicALLUIForms.TryGetValue(uiFormName, out var form) && form != null)
        {
            _DicCurrentShowUIForms[uiFormName] = form;
            form.Display();
        }
    }

    void PushUIFormToStack(string uiFormName)
    {
        // The old top stays on the stack, frozen, until PopUIFroms uncovers it and calls
        // Redisplay.
        if (_StaCurrentUIForms.Count > 0) _StaCurrentUIForms.Peek().Freeze();
        if (!_DicALLUIForms.TryGetValue(uiFormName, out var form) || form == null)
        {
            Debug.LogError("baseUIForm==null,Please Check, 参数 uiFormName=" + uiFormName);
            return;
        }
        form.Display();
        _StaCurrentUIForms.Push(form);
    }

    /// <summary>
    /// The other forms are hidden but kept in the current set and the stack, because
    /// ExitUIFormsAndDisplayOther needs those entries to bring them back.
    /// </summary>
    void EnterUIFormsAndHideOther(string uiFormName)
    {
        if (string.IsNullOrEmpty(uiFormName)) return;
        if (_DicCurrentShowUIForms.TryGetValue(uiFormName, out var already))
        {
            already.Display();
            // Taken out first so that the loop below does not hide the form being shown; it is
            // added again afterwards.
            _DicCurrentShowUIForms.Remove(uiFormName);
        }
        foreach (var f in _DicCurrentShowUIForms.Values.ToArray()) f.Hiding();
        foreach (var f in _StaCurrentUIForms.ToArray()) f.Hiding();
        if (_DicALLUIForms.TryGetValue(uiFormName, out var form) && form != null)
        {
            _DicCurrentShowUIForms[uiFormName] = form;
            form.Display();
        }
    }

    void ExitUIForms(string uiFormName)
    {
        if (!_DicCurrentShowUIForms.TryGetValue(uiFormName, out var form)) return;
        form.Hiding();
        _DicCurrentShowUIForms.Remove(uiFormName);
    }

    /// <summary>
    /// With A below B, B is popped and hidden and A is redisplayed. A single form is just hidden,
    /// and an empty stack does nothing.
    /// </summary>
    void PopUIFroms()
    {
        if (_StaCurrentUIForms.Count >= 2)
        {
            _StaCurrentUIForms.Pop().Hiding();
            _StaCurrentUIForms.Peek().Redisplay();
        }
        else if (_StaCurrentUIForms.Count == 1)
        {
            _StaCurrentUIForms.Pop().Hiding();
        }
    }

    void ExitUIFormsAndDisplayOther(string uiFormName)
    {
        // Closing a form that is not in the current set must not redisplay the others, so it stops
        // here.
        if (string.IsNullOrEmpty(uiFormName) || !_DicCurrentShowUIForms.ContainsKey(uiFormName)) return;
        // Removes the closing form before the loops, so it is not redisplayed with the rest.
        ExitUIForms(uiFormName);
        foreach (var f in _DicCurrentShowUIForms.Values.ToArray()) f.Redisplay();
        foreach (var f in _StaCurrentUIForms.ToArray()) f.Redisplay();
    }

    bool ClearStackArray()
    {
        if (_StaCurrentUIForms == null || _StaCurrentUIForms.Count == 0) return false;
        _StaCurrentUIForms.Clear();
        return true;
    }
}
