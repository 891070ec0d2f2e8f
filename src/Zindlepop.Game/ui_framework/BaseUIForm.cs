/*
 * Gives a form its life cycle: Awake prepares the canvas, runs Init and applies the language,
 * Display refreshes and activates the form, and Hiding deactivates it. Derived forms fill in the
 * abstract steps and use the Rigister helpers, which look a node up by name and attach a handler
 * to its EventTriggerListener. Pop-ups also set a mask window through UIMaskMgr when shown and
 * cancel it when hidden. CurrentUIType must be right before Display, which reads UIForms_Type to
 * decide on the mask.
 */
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>
/// Base of every form. Made once from its template; <see cref="Init"/> runs at creation, then the
/// form manager shows and hides it. Show and hide go through the root's <see cref="UIAnim"/>s when
/// it has any.
/// </summary>
public abstract class BaseUIForm : MonoBehaviour
{
    UIType _CurrentUIType = new();
    bool isInit;

    public UIType CurrentUIType { get => _CurrentUIType; set => _CurrentUIType = value ?? new UIType(); }
    public bool IsInit => isInit;

    protected override void Awake()
    {
        EnsureDrawingLayer();
        RunInit();
        RefreshLanguage();
    }

    /// <summary>A form draws on its own canvas layer and is hit-tested on its own.</summary>
    void EnsureDrawingLayer() => UiSetup.EnsureCanvas(gameObject);

    internal void RunInit()
    {
        if (isInit) return;
        // Set before Init runs, so a call that comes back here from inside Init does not start it
        // again. Awake and Display both call RunInit, and a second Init would attach the button
        // handlers twice.
        isInit = true;
        Init();
    }

    protected override void Update() => onUpdate();

    bool IsPopUp => _CurrentUIType.UIForms_Type == UIFormType.PopUp;

    public virtual void Display()
    {
        var anims = GetComponents<UIAnim>();
        // Once the root has any UIAnim the plain path below is not used, so showing needs an
        // animation whose str is "show"; others are skipped.
        if (anims.Length > 0)
        {
            foreach (var anim in anims)
            {
                if (anim.str != "show") continue;
                if (IsPopUp) UIMaskMgr.GetInstance().SetMaskWindow(gameObject, anim.GetAllTime(), _CurrentUIType.UIForm_LucencyType);
                gameObject.SetActive(true);
                RunInit();
                Refresh();
                anim.StyleMove_Play(null);
            }
            return;
        }
        // Init comes before Refresh, because Refresh may use nodes that Init looks up; activation
        // comes after both, so the form appears with its content already current.
        RunInit();
        Refresh();
        gameObject.SetActive(true);
        if (IsPopUp) UIMaskMgr.GetInstance().SetMaskWindow(gameObject, 0f, _CurrentUIType.UIForm_LucencyType);
    }

    public virtual void Hiding()
    {
        var anims = GetComponents<UIAnim>();
        if (anims.Length > 0)
        {
            foreach (var anim in anims)
            {
                if (anim.str != "hide") continue;
                anim.StyleMove_Play(() =>
                {
                    gameObject.SetActive(false);
                    if (IsPopUp) UIMaskMgr.GetInstance().CancelMaskWindow(0.15f, false);
                });
            }
            // Runs once the hide animations are started, not from their callback, so an override
            // can find the form still active; on the plain path it is already inactive.
            OnHide();
            return;
        }
        gameObject.SetActive(false);
        if (IsPopUp) UIMaskMgr.GetInstance().CancelMaskWindow(0f, false);
        OnHide();
    }

    public virtual void Redisplay() => Display();
    public virtual void Freeze() => Hiding();

    public abstract void RefreshLanguage();
    public abstract void Refresh();
    public abstract void onUpdate();
    public abstract void Init();
    public virtual void InitData(object data) { }
    public virtual void OnDestory() { }
    public virtual void OnHide() { }

    // --- helpers for forms ------------------------------------------------------------------

    EventTriggerListener ListenerOf(string buttonName)
    {
        var node = NodeHelper.FindTheChildNode(gameObject, buttonName);
        if (node == null)
        {
            Debug.LogError("~~~找不到UI 界面: " + buttonName);
            return null;
        }
        return EventTriggerListener.Get(node.gameObject);
    }

    protected void RigisterButtonObjectEvent(string buttonName, EventTriggerListener.VoidDelegate delHandle)
    {
        var l = ListenerOf(buttonName);
        // A missing node was logged by ListenerOf and is skipped here. += adds to the handlers
        // already on the node, so registering the same one twice runs it twice per click.
        if (l != null) l.onClick += delHandle;
    }

    protected void RigisterObjectEventDown(string buttonName, EventTriggerListener.VoidDelegate delHandle)
    {
        var l = ListenerOf(buttonName);
        if (l != null) l.onDown += delHandle;
    }

    protected void RigisterObjectEventUp(string buttonName, EventTriggerListener.VoidDelegate delHandle)
    {
        var l = ListenerOf(buttonName);
        if (l != null) l.onUp += delHandle;
    }

    protected void RigisterObjectEventDrag(string buttonName, EventTriggerListener.VoidDelegateDrag delHandle)
    {
        var l = ListenerOf(buttonName);
        if (l != null) l.onDrag += delHandle;
    }

    protected void OpenUIForm(string uiFormName, object data = null) => UIManager.GetInstance().ShowUIForms(uiFormName, data);
    protected void CloseUIForm() => UIManager.GetInstance().CloseUIForms(NodeHelper.GetUIName(this));
    protected void CloseUIForm(string str) => UIManager.GetInstance().CloseUIForms(str);

    protected void SendMessage(string msgType, string msgName, object msgContent) =>
        MessageCenter.SendMessage(msgType, new KeyValuesUpdate(msgName, msgContent));

    protected void ReceiveMessage(string messagType, DelMessageDelivery handler) => MessageCenter.AddMsgListener(messagType, handler);

    protected string Show(int id) => LanguageMgr.GetInstance(null).ShowText(id);

    /// <summary>
    /// IsAlive is tested first, so gameObject is not touched when it is false. The answer is also
    /// false while a parent is inactive, and stays true during a hide animation until its callback
    /// deactivates the form.
    /// </summary>
    public bool IsShow() => IsAlive && gameObject.activeInHierarchy;
}
