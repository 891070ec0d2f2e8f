using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>
/// The play screen's showcase: the big view that enlarges the model over a dark backdrop and lets
/// the player turn it, the celebration of a finished part, the picture card of a finished model
/// and the pose the model is left in for its stored picture.
/// </summary>
public partial class UI_IF_Game
{
    public bool isShow;
    public bool isFirstDrag;
    public float _dragDelta;
    public float _pitch = 25.1f;
    public float _yaw = -48.94f;
    public float _startPitch;
    public float _pitchMin = -90f, _pitchMax = 90f;
    public float _pitchSensitivity = 0.2f;
    public float _yawSensitivity = 0.4f;

    /// <summary>Where the last shared card was written (null before a share or after a failed one).</summary>
    public string LastSharedPath { get; private set; }

    Transform _upShowRoot, _showModelRoot;
    GameObject _bigShowRoot, _btnCloseShow, _textContinue, _effect, _guideRoot;
    Image _backdrop;
    GameObject _shareRoot, _rootSs, _resetSurePanel, _btnSsOk, _btnSsCancel;
    Image _deathMoment;
    CanvasGroup _deathMomentGroup;
    Text _cardCaption;
    Texture2D _sharedShot;
    Coroutine _bigViewRoutine, _cardRoutine;

    /// <summary>The part in play is fully painted.</summary>
    bool IsPartFinished => Controller != null && Controller._drawingBoardData != null && Controller.LevelPer >= 1f;

    /// <summary>Every part of the model is fully painted.</summary>
    static bool IsModelFinished => ModelInstance != null && ModelInstance.UnlockPer >= 1f;

    void InitShowcase()
    {
        var root = gameObject;
        _upShowRoot = NodeHelper.FindTheChildNode(root, "upShowRoot");
        _upShowCard = ScreenKit.FindGo(root, "upShowCard");
        _bigShowRoot = ScreenKit.FindGo(root, "BigShowRoot");
        _backdrop = _bigShowRoot?.GetComponent<Image>();
        _showModelRoot = NodeHelper.FindTheChildNode(root, "ShowModelRoot");
        _btnCloseShow = ScreenKit.FindGo(root, "BtnCloseShow");
        _textContinue = ScreenKit.FindGo(root, "TextContinue");
        _effect = ScreenKit.FindGo(root, "effect");
        _shareRoot = ScreenKit.FindGo(root, "shareRoot");
        _guideRoot = ScreenKit.FindGo(root, "GuideRoot");
        _deathMoment = ScreenKit.Find<Image>(root, "deathMoment");
        _deathMomentGroup = _deathMoment?.gameObject.GetComponent<CanvasGroup>();
        _rootSs = ScreenKit.FindGo(root, "root_ss");
        _resetSurePanel = ScreenKit.FindGo(root, "resetSurePanel");
        _btnSsOk = ScreenKit.FindGo(root, "btn_ss_ok");
        _btnSsCancel = ScreenKit.FindGo(root, "btn_ss_cancel");
        _cardCaption = ScreenKit.Find<Text>(root, "TextCard");

        RigisterButtonObjectEvent("upShowRoot", _ => OnTapPreview());
        RigisterButtonObjectEvent("complete_bg", _ => OnTapComplete());
        RigisterButtonObjectEvent("BtnCloseShow", _ => OnCloseShow());
        RigisterObjectEventDrag("BigShowRoot", OnDragBigView);
        RigisterButtonObjectEvent("BigShowRoot", _ => OnTapBigView());
        // Each press starts a new gesture: a drag that ends without a click must not count against the next tap.
        RigisterObjectEventDown("BigShowRoot", _ => _dragDelta = 0);
        RigisterButtonObjectEvent("btn_ss_ok", _ => OnShare());
        RigisterButtonObjectEvent("btn_ss_cancel", _ => OnShareCancel());
    }

    void SetCelebration(int textId)
    {
        var title = _effect == null ? null : NodeHelper.FindTheChildNode(_effect, "Title")?.gameObject.GetComponent<Text>();
        if (title == null) return;
        LanguageMgr.GetInstance().SetFont(title);
        title.text = Show(textId);
    }

    void SetBackdropAlpha(float a)
    {
        if (_backdrop != null) _backdrop.color = new Color(0, 0, 0, a);
    }

    // --- triggers -----------------------------------------------------------------------------

    void OnTapPreview()
    {
        if (_bigShowRoot != null && _bigShowRoot.activeSelf) return;
        isShow = true;
        StartBigView(OpenBigView());
    }

    void OnTapComplete()
    {
        if (IsPartFinished && (_bigShowRoot == null || !_bigShowRoot.activeSelf)) StartBigView(OpenBigView());
        PX_NewbieGuide._instance.RefreshGameOver();
    }

    void OnCloseShow()
    {
        if (!IsPartFinished || isShow) StartBigView(CloseBigView());
        isShow = false;
    }

    void OnTapBigView()
    {
        if (_dragDelta < 25f && _btnCloseShow != null && _btnCloseShow.activeSelf) OnCloseShow();
        _dragDelta = 0;
    }

    void OnDragBigView(PointerEventData e)
    {
        var d = e.delta;
        _dragDelta += d.Length();
        float lo = _pitchMin - _startPitch, hi = _pitchMax - _startPitch;
        _pitch = System.Math.Clamp(_pitch + d.Y * _pitchSensitivity, MathF.Min(lo, hi), MathF.Max(lo, hi));
        if (_showModelRoot != null) _showModelRoot.localRotation = Rotations.Euler(_pitch, 0, 0);
        var sm = ModelInstance;
        if (sm != null && _showModelRoot != null && sm.transform.parent == _showModelRoot)
        {
            sm.transform.Rotate(new Vector3(0, -d.X * _yawSensitivity, 0));
            _yaw = Yaw(sm.transform);
        }
        if (IsPartFinished && !isShow) isFirstDrag = true;
    }

    static float Yaw(Transform t) => Rotations.ToEuler(t.localRotation).Y;

    void StartBigView(IEnumerator routine)
    {
        if (_bigViewRoutine != null) StopCoroutine(_bigViewRoutine);
        _bigViewRoutine = StartCoroutine(routine);
    }

    /// <summary>The automatic turn of a finished part nobody has touched yet.</summary>
    void UpdateShowcase(float dt)
    {
        var sm = ModelInstance;
        if (sm == null || _showModelRoot == null || sm.transform.parent != _showModelRoot) return;
        if (!IsPartFinished || isFirstDrag || isShow) return;
        sm.transform.Rotate(new Vector3(0, 1f, 0));
        _yaw = Yaw(sm.transform);
    }

    // --- the big view ------------------------------------------------------------------------

    float SmallScale => CurModel?._smData?.PreviewInterfaceSmallScale is { } s && s > 0 ? s : 1f;
    float BigScale => CurModel?._smData?.PreviewInterfaceBigScale is { } s && s > 0 ? s : 1f;

    PX_DrawingBoardData _hiddenPart;
    GameObject _upShowCard;

    /// <summary>The preview's card is left empty while its model is in the big view: it goes with it.</summary>
    void ShowPreviewCard(bool on) => ScreenKit.SetActive(_upShowCard, on);

    /// <summary>The part in play steps out of sight behind the big view (it would show through the backdrop).</summary>
    void ShowPartInPlay(bool on)
    {
        if (!on)
        {
            var part = Controller?._drawingBoardData;
            if (part == null || !part.IsAlive) return;
            _hiddenPart = part;
            part.gameObject.SetActive(false);
            return;
        }
        if (_hiddenPart != null && _hiddenPart.IsAlive) _hiddenPart.gameObject.SetActive(true);
        _hiddenPart = null;
    }

    IEnumerator OpenBigView()
    {
        var sm = ModelInstance;
        if (sm == null || _bigShowRoot == null || _showModelRoot == null) yield break;
        _bigShowRoot.SetActive(true);
        ShowPartInPlay(false);
        ShowPreviewCard(false);
        if (_backdrop != null) _backdrop.raycastTarget = true;
        var focused = sm.SetUIFocusType(SelectedIndex);
        // The big view shows the whole model lit: every part and mirror, not just the one in play.
        PX_DrawingBoardData.SetLayerRecursively(sm.gameObject, LayerMask.NameToLayer(PX_ConstData.Layer_UI3));
        var a = focused?._previewRotateAngle ?? Vector3.Zero;
        var targetRot = ScreenKit.PreviewRotation(a);
        _showModelRoot.localEulerAngles = Vector3.Zero;
        _startPitch = a.X;
        yield return MoveModel(sm, _showModelRoot, BigViewScale, targetRot, 0f, 0.6f);
        if (sm == null || !sm.IsAlive) yield break;
        _pitch = 0;
        _yaw = Yaw(sm.transform);
        ScreenKit.SetActive(_btnCloseShow, true);
        if (IsPartFinished && !isShow)
        {
            Controller._drawingBoardData.RefreshMetadata();
            ScreenKit.SetActive(_textContinue, true);
            bool whole = IsModelFinished;
            SetCelebration(whole ? 176 : 175);
            if (_textContinue?.GetComponent<Text>() is { } cont) cont.text = whole ? "" : "Pick another part to keep painting!";
            if (IsModelFinished)
            {
                if (_backdrop != null) _backdrop.raycastTarget = false;
                if (_cardRoutine != null) StopCoroutine(_cardRoutine);
                _cardRoutine = StartCoroutine(PictureCard());
                Controller.PlayAudio(EAudioType.ScreenShot);
                PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Share_Finish, "Open");
            }
            else ScreenKit.SetActive(_effect, true);
        }
        _bigViewRoutine = null;
    }

    /// <summary>
    /// The model's scale in the big view: the catalogue's big preview size, as large as the model
    /// page shows it (the small preview's size times big over small, and that zoom).
    /// </summary>
    float BigViewScale => BigScale * PreviewPixelsPerUnit * UI_IF_UploadModel.ModelZoom;

    /// <summary>
    /// Moves the model under <paramref name="holder"/> (keeping where it is on the screen), then over
    /// 0.2 s onto the holder at local scale <paramref name="scale"/>, to the rotation given, while the
    /// backdrop fades between the two alphas. The scale is where the model ends, not a factor of where
    /// it starts: a move cut short or a preview lifted under the pointer would leave it a size off.
    /// </summary>
    IEnumerator MoveModel(PX_SceneModel sm, Transform holder, float scale, Quaternion targetRot, float alphaFrom, float alphaTo)
    {
        sm.transform.SetParent(holder, true);
        var startPos = sm.transform.position;
        var startScale = sm.transform.localScale;
        var startRot = sm.transform.localRotation;
        var targetScale = Vector3.One * scale;
        float t = 0;
        while (true)
        {
            t += Time.deltaTime;
            float f = Mathf.Clamp01(t / 0.2f);
            if (sm == null || !sm.IsAlive) yield break;
            sm.transform.position = Vector3.Lerp(startPos, holder.position, f);
            sm.transform.localScale = Vector3.Lerp(startScale, targetScale, f);
            sm.transform.localRotation = Quaternion.Slerp(startRot, targetRot, f);
            SetBackdropAlpha(Mathf.Lerp(alphaFrom, alphaTo, f));
            if (t > 0.2f) yield break;
            yield return null;
        }
    }

    IEnumerator CloseBigView()
    {
        var sm = ModelInstance;
        ScreenKit.SetActive(_btnCloseShow, false);
        ShowPartInPlay(true);
        ShowPreviewCard(true);
        if (sm == null || _upShowRoot == null)
        {
            ScreenKit.SetActive(_bigShowRoot, false);
            yield break;
        }
        int cur = System.Math.Max(0, CurrentIndex);
        // Back in the small preview the part in play is lit and the others dimmed again.
        sm.SetUIFocusType(cur);
        var a = cur < sm._drawingBoardList.Count ? sm._drawingBoardList[cur]._previewRotateAngle : Vector3.Zero;
        yield return MoveModel(sm, _upShowRoot, SmallScale * PreviewPixelsPerUnit, ScreenKit.PreviewRotation(a), 0.6f, 0f);
        if (sm == null || !sm.IsAlive) yield break;
        ScreenKit.SetActive(_textContinue, false);
        ScreenKit.SetActive(_effect, false);
        ScreenKit.SetActive(_bigShowRoot, false);
        _startPitch = -20f;
        _bigViewRoutine = null;
    }

    // --- the picture card -----------------------------------------------------------------------

    /// <summary>The play screen's own buttons, lists and guide hints, out of the picture while the card is taken and shown.</summary>
    void ShowHud(bool on)
    {
        ScreenKit.SetActive(_showPosRoot?.gameObject, on);
        ScreenKit.SetActive(NodeHelper.FindTheChildNode(gameObject, "BottomRoot")?.gameObject, on);
        ShowGuideHints();
        ScreenKit.SetActive(_btnCloseShow, on && _bigShowRoot != null && _bigShowRoot.activeSelf);
    }

    /// <summary>
    /// The hints point at the tools and the part list: out of sight while the big view or the picture
    /// card is up (they would float over the model), back as they were once it has closed.
    /// </summary>
    void ShowGuideHints() =>
        ScreenKit.SetActive(_guideRoot, !(_bigShowRoot != null && _bigShowRoot.activeSelf) && !(_shareRoot != null && _shareRoot.activeSelf));

    const float CardScale = 0.7f;

    /// <summary>
    /// The picture card's scale on a canvas this high: 0.7, less when the frame (its caption strip 150
    /// under the picture, 65 below the middle) would come down to the buttons' row (the lowest 120 units).
    /// </summary>
    public static float CardScaleFor(float canvasHeight) =>
        canvasHeight <= 0 ? CardScale : Math.Clamp((canvasHeight - 540f) / canvasHeight, 0.3f, CardScale);

    IEnumerator PictureCard()
    {
        ShowHud(false);
        // One frame drawn without the buttons, then the capture at its end.
        yield return null;
        yield return new WaitForEndOfFrame();
        var first = PictureCapture.TakeDeathMomentScreenShot();
        if (_deathMoment != null) _deathMoment.sprite = first == null ? null : Sprite.Create(first);
        if (_deathMomentGroup != null) _deathMomentGroup.alpha = 0;
        ScreenKit.SetActive(_shareRoot, true);
        ScreenKit.SetActive(_resetSurePanel, false);
        ScreenKit.SetActive(_btnSsOk, false);
        ScreenKit.SetActive(_btnSsCancel, false);
        if (_cardCaption != null) _cardCaption.text = CurModel?.GetModelName() ?? "";
        LastSharedPath = null;
        if (_rootSs != null)
        {
            _rootSs.transform.localScale = Vector3.One;
            _rootSs.transform.localRotation = Quaternion.Identity;
        }
        if (_shareRoot != null) _shareRoot.transform.localEulerAngles = Vector3.Zero;
        yield return null;
        while (_deathMomentGroup != null && _deathMomentGroup.alpha < 1f)
        {
            _deathMomentGroup.alpha += Time.deltaTime * 5f;
            yield return null;
        }
        ScreenKit.SetActive(_rootSs, true);
        ScreenKit.SetActive(_resetSurePanel, true);
        _sharedShot = PictureCapture.TakeDeathMomentScreenShot();
        ScreenKit.SetActive(_effect, true);
        float shrink = CardScale;
        if (_rootSs != null && _resetSurePanel != null && _rootSs.transform is RectTransform card && _resetSurePanel.transform is RectTransform frame)
        {
            var size = card.rect;
            // A short (wide-window) canvas shrinks the card more, so its caption stays clear of the buttons below it.
            shrink = CardScaleFor(size.height);
            frame.sizeDelta = new Vector2(size.width * shrink + 40, size.height * shrink + 130 + 40);
        }
        float t = 0;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            float f = Mathf.Clamp01(t / 0.5f);
            // The card keeps its depth scale: a flat z would leave it without an inverse for the pointer.
            if (_rootSs != null) _rootSs.transform.localScale = Vector3.Lerp(Vector3.One, new Vector3(shrink, shrink, 1f), f);
            if (_shareRoot != null) _shareRoot.transform.localEulerAngles = Vector3.Lerp(Vector3.Zero, new Vector3(0, 0, 4), f);
            yield return null;
        }
        ScreenKit.SetActive(_btnSsOk, true);
        ScreenKit.SetActive(_btnSsCancel, true);
        _cardRoutine = null;
    }

    void OnShare()
    {
        var shot = _sharedShot;
        string name = CurModel?.SceneName ?? "Zindlepop";
        var path = PictureCapture.Share(shot, name, Show(138));
        LastSharedPath = path;
        if (_cardCaption != null)
            _cardCaption.text = path != null
                ? "Saved to " + PictureCapture.ShortPath(Path.GetDirectoryName(path)) + "\n" + Path.GetFileName(path)
                : "The picture could not be saved";
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Share_Finish, "Finish");
    }

    void OnShareCancel()
    {
        if (_backdrop != null) _backdrop.raycastTarget = true;
        ScreenKit.SetActive(_shareRoot, false);
        ShowHud(true);
    }

    void CloseCard()
    {
        ShowPartInPlay(true);
        if (_cardRoutine != null) { StopCoroutine(_cardRoutine); _cardRoutine = null; }
        if (_bigViewRoutine != null) { StopCoroutine(_bigViewRoutine); _bigViewRoutine = null; }
        OnShareCancel();
    }

    // --- the model's picture pose ------------------------------------------------------------

    /// <summary>Poses the model for its stored picture (run by the controller while leaving play).</summary>
    public void PoseForModelPicture()
    {
        var sm = ModelInstance;
        if (sm == null || _showModelRoot == null) return;
        ScreenKit.SetActive(_bigShowRoot, true);
        var a = CurModel._defaultRotateAngle;
        _showModelRoot.localEulerAngles = Vector3.Zero;
        sm.transform.SetParent(_showModelRoot, false);
        sm.transform.localPosition = Vector3.Zero;
        sm.transform.localRotation = ScreenKit.PreviewRotation(a);
        float s = sm.transform.localScale.X / SmallScale * BigScale;
        sm.transform.localScale = Vector3.One * s;
        sm.SetUINormalType();
    }
}
