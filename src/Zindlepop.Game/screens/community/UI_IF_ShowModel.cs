/*
 * Presents the model held by the community system's browse viewer, which owns it; the form borrows
 * it and hangs it under its own root. Refresh needs that model to be loaded, and sets its scale,
 * turn, background, labels and buttons from the record beside it. Dragging then splits the turn in
 * two, pitch on the root and yaw on the model. Sharing runs a coroutine that captures the screen
 * and shrinks the picture into a card, and CloseCard undoes it from whatever point it has reached.
 * Hiding the form closes the card and has the viewer clear its model, so whatever needs the model
 * must come before that.
 */
using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The viewer "ShowModel": another player's (or one's own) shared model rebuilt in 3D over its
/// background, turned by dragging, with its creator, likes, the creator's page and, for one's own, delete.
/// </summary>
public class UI_IF_ShowModel : BaseUIForm, IShowModelRelays
{
    public const int Order = 2;

    /// <summary>
    /// Tilt of the model root in degrees, kept here rather than read back from the rotation so that
    /// it can be clamped.
    /// </summary>
    public float _pitch;
    /// <summary>
    /// Degrees per unit of drag: 100 units up or down tilt by 20, 100 sideways turn by 40.
    /// </summary>
    public float _pitchMin = -90f, _pitchMax = 90f, _pitchSensitivity = 0.2f, _yawSensitivity = 0.4f;

    Transform _showModelRoot;
    GameObject _btnDelete, _imgLike, _tittle, _model, _up, _bottom;
    GameObject _shareRoot, _rootSs, _resetSurePanel, _btnSsOk, _btnSsCancel;
    Image _deathMoment;
    CanvasGroup _deathMomentGroup;
    /// <summary>
    /// The card animation while it runs, null before it and after its end; CloseCard needs it to
    /// stop one halfway.
    /// </summary>
    Coroutine _card;
    Text _textUserrName, _textLike;
    Image _imgBG;

    /// <summary>
    /// Read afresh on each use, so it follows the viewer; when there is none, Shown is null as well
    /// and the callers check for that.
    /// </summary>
    static PX_CSBrowseModel Viewer => PX_CommunitySystem._instance._browseModel;
    PX_ArtworksInfo Shown => Viewer?._artworksInfo;

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        var go = gameObject;
        _showModelRoot = NodeHelper.FindTheChildNode(go, "ShowModelRoot");
        _textUserrName = Find<Text>(go, "TextUserrName");
        _btnDelete = FindGo(go, "BtnDelete");
        _tittle = FindGo(go, "Tittle");
        _imgBG = Find<Image>(go, "ImgBG");
        _imgLike = FindGo(go, "ImgLike");
        _textLike = Find<Text>(go, "TextLike");
        _up = FindGo(go, "up");
        _bottom = FindGo(go, "bottom");
        _shareRoot = FindGo(go, "shareRoot");
        _rootSs = FindGo(go, "root_ss");
        _resetSurePanel = FindGo(go, "resetSurePanel");
        _btnSsOk = FindGo(go, "btn_ss_ok");
        _btnSsCancel = FindGo(go, "btn_ss_cancel");
        _deathMoment = Find<Image>(go, "deathMoment");
        _deathMomentGroup = _deathMoment?.gameObject.GetComponent<CanvasGroup>();
        RigisterButtonObjectEvent("BtnShare", _ => OnClickShare());
        RigisterButtonObjectEvent("btn_ss_ok", _ => OnClickShareOk());
        RigisterButtonObjectEvent("btn_ss_cancel", _ => OnClickShareCancel());
        RigisterButtonObjectEvent("BtnCloseShow", _ => OnClickClose());
        // The creator's page is opened before this form closes, because closing leads to OnHide,
        // which clears the browse model.
        RigisterButtonObjectEvent("BtnArtist", _ => { OpenUIForm(SysDefine.UI_PATH_OTHERPAGE); CloseUIForm(); });
        RigisterButtonObjectEvent("BtnLike", _ => OnClickLike());
        RigisterButtonObjectEvent("BtnDelete", _ => OnClickDelete());
        RigisterObjectEventDrag("BigShowRoot", e => OnDragShowModel(e.delta));
        UI_IF_UploadModel.PlaceTitle(_tittle);
        StartCoroutine(TakeOrder());
    }

    /// <summary>
    /// Sets the canvas order 0.02 seconds after Init, so an order written to the canvas before then
    /// is replaced by Order.
    /// </summary>
    IEnumerator TakeOrder()
    {
        yield return new WaitForSeconds(0.02f);
        var c = GetComponent<Canvas>();
        if (c == null) yield break;
        c.overrideSorting = true;
        c.sortingOrder = Order;
    }

    public override void RefreshLanguage()
    {
        SetLabel("CaptionArtist", 211);
        SetLabel("CaptionDelete", 209);
        SetLabel("AppName", 97);
        SetLabel("btn_ss_ok/Label", 173);
        SetLabel("btn_ss_cancel/Label", 207);
    }

    void SetLabel(string node, int id) => ScreenKit.SetLabel(gameObject, node, Show(id) ?? "");

    /// <summary>
    /// Fills the form from the viewer. Without a living model it returns at once, leaving labels,
    /// buttons and background as they were. It may run again while the form is open, through
    /// CallBack_RefreshShowModel, so it sets everything outright and adds nothing to earlier
    /// values.
    /// </summary>
    public override void Refresh()
    {
        var viewer = Viewer;
        _model = viewer?._modelObject;
        if (_model == null || !_model.IsAlive || _showModelRoot == null) return;
        var sm = viewer._smData;
        // A missing or non-positive scale counts as 1. A tall screen takes a fifth off: 1.5
        // becomes 1.2, before the conversion to preview pixels.
        float scale = sm != null && sm.PreviewInterfaceBigScale > 0 ? sm.PreviewInterfaceBigScale : 1f;
        if (IsTallScreen) scale *= 0.8f;
        // Detached first, then scaled, then attached without keeping the world pose: the local
        // scale set here survives, and the root's own scale multiplies it.
        _model.transform.SetParent(null, true);
        _model.transform.localScale = Vector3.One * (scale * UI_IF_Game.PreviewPixelsPerUnit);
        UI_IF_UploadModel.FitZoom(_showModelRoot, transform);
        _model.transform.SetParent(_showModelRoot, false);
        _model.transform.localPosition = Vector3.Zero;
        var a = Angles(sm?.DefaultRotateAngle);
        // The view opens tilted by -20 degrees, and dragging goes on from there; the default Y and
        // Z angles stay on the model itself.
        _pitch = -20f;
        _showModelRoot.localRotation = Rotations.Euler(a.X, 0, 0);
        _model.transform.localRotation = Rotations.Euler(0, a.Y, a.Z);
        // The whole tree of the model moves to the layer on which the template also puts its
        // directional light.
        PX_DrawingBoardData.SetLayerRecursively(_model, LayerMask.NameToLayer(PX_ConstData.Layer_UI3));
        _showModelRoot.localRotation = Rotations.Euler(_pitch, 0, 0);

        // A refresh while the card is up closes it, which brings back the bars and the model root.
        CloseCard();
        var info = Shown;
        var colors = PX_Scene_Color.HasInstance ? PX_Scene_Color._instance._colorList : null;
        // The background id is an index into the scene colours; one outside the list, or no list
        // at all, leaves the image untouched.
        if (_imgBG != null && colors != null && info != null && info._bgID >= 0 && info._bgID < colors.Count)
        {
            _imgBG.sprite = colors[info._bgID]._sprite;
            _imgBG.color = colors[info._bgID]._color;
        }
        if (_textUserrName != null)
        {
            LanguageMgr.GetInstance().SetFont(_textUserrName);
            _textUserrName.text = "By " + (info?._createdName ?? "");
        }
        var fb = PX_FB._instance;
        // Delete is offered when someone is signed in and the record's id equals that account's
        // id; being signed in is not enough.
        bool own = info != null && fb.IsLoginIn() && info._fbID == fb.GetFBId();
        SetActive(_btnDelete, own);
        // Artist, likes and (for one's own) delete, the row centred either way.
        Place("BtnArtist", own ? -300 : -180);
        Place("LikeRoot", own ? 0 : 105);
        SetActive(_imgLike, info != null && info._liked);
        if (_textLike != null) _textLike.text = (info?._likeCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Moves a node sideways and keeps its height; a name that is not found is passed over.
    /// </summary>
    void Place(string node, float x)
    {
        if (NodeHelper.FindTheChildNode(gameObject, node) is RectTransform rt) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }

    /// <summary>Three numbers "x,y,z"; anything unreadable counts as 0.</summary>
    static Vector3 Angles(string s)
    {
        // Reads with the invariant culture, so "1.5" means the same under any system language. For
        // example "10,45" gives (10, 45, 0) and null gives three zeros.
        var parts = (s ?? "").Split(',');
        float F(int i) => i < parts.Length && float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;
        return new Vector3(F(0), F(1), F(2));
    }

    public void CallBack_RefreshShowModel() => Refresh();

    public override void onUpdate()
    {
        // EscapePressed is true when this is the top community form and no pop-up is over it, so a
        // press that closes a pop-up does not close the viewer too.
        if (IsShow() && CommunityScreens.EscapePressed(SysDefine.UI_PATH_SHOWMODEL)) OnClickClose();
    }

    /// <summary>
    /// Ends the viewing: the card's coroutine is stopped first, then the viewer clears its model,
    /// and the reference is dropped so that a later drag or share finds nothing to work on.
    /// </summary>
    public override void OnHide()
    {
        CloseCard();
        Viewer?.ClearBrowseModel();
        _model = null;
        UI_Diplomats._instance.UIShowModelCloseing();
    }

    /// <summary>
    /// Goes one step back. While the creator's page is marked open and the shown model is not the
    /// first one selected, it returns to that page and keeps the browsing state. For the first
    /// model, or with no such page, it resets both fields and just closes.
    /// </summary>
    void OnClickClose()
    {
        var core = PX_CoreData._instance;
        if (core._isOpenOtherPage && Shown != core._firstSelectArtworks)
        {
            OpenUIForm(SysDefine.UI_PATH_OTHERPAGE);
            CloseUIForm();
            return;
        }
        core._firstSelectArtworks = null;
        core._isOpenOtherPage = false;
        CloseUIForm();
    }

    public void OnClickLike()
    {
        var info = Shown;
        // The lit heart is the guard against a second like: once it shows, further presses do
        // nothing, and there is no taking a like back here.
        if (info == null || _imgLike != null && _imgLike.activeSelf) return;
        PX_CommunitySystem._instance.Send_LikeModel(info._uid);
        // The record and the label are raised at once, without waiting for an answer: 9 shows as
        // 10 right away. Keeping it in the record makes a later Refresh show the same.
        info._liked = true;
        info._likeCount++;
        SetActive(_imgLike, true);
        if (_textLike != null) _textLike.text = info._likeCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnClickDelete()
    {
        var info = Shown;
        if (info == null) return;
        // The loading cover stays up until CallBack_DeleteModel takes it down.
        UI_Diplomats._instance.ShowLoadingAD();
        PX_CommunitySystem._instance.Send_DeleteModel(info._uid);
    }

    /// <summary>
    /// The answer to OnClickDelete. The loading cover goes first, in both cases; a failure leaves
    /// the viewer open with its model, while a success resets the browsing state and closes without
    /// returning to the creator's page.
    /// </summary>
    public void CallBack_DeleteModel(bool isSuccess)
    {
        UI_Diplomats._instance.CloseLoadingAD();
        if (!isSuccess)
        {
            UI_Diplomats._instance.ShowTips("Delete", "Delete failed");
            return;
        }
        var core = PX_CoreData._instance;
        core._firstSelectArtworks = null;
        core._isOpenOtherPage = false;
        CloseUIForm();
    }

    // --- the picture card ---

    bool CardOpen => _shareRoot != null && _shareRoot.activeSelf;

    void OnClickShare()
    {
        if (_model == null || CardOpen) return;
        PX_Game._instance.PlayAudio(EAudioType.ScreenShot);
        _card = StartCoroutine(Anim_ScreenShot());
    }

    /// <summary>
    /// Plays the card in order: hide the bars, capture the screen, fade the picture in, capture
    /// again for sharing, then shrink and tilt it. CloseCard may stop it at any yield, so whatever
    /// it hides must be restored there.
    /// </summary>
    IEnumerator Anim_ScreenShot()
    {
        SetActive(_up, false);
        SetActive(_bottom, false);
        // The bars were just switched off; waiting a frame and then for the end of the next lets a
        // picture without them be drawn before the capture.
        yield return null;
        yield return new WaitForEndOfFrame();
        var first = PictureCapture.TakeDeathMomentScreenShot();
        if (_deathMoment != null) _deathMoment.sprite = first == null ? null : Sprite.Create(first);
        if (_deathMomentGroup != null) _deathMomentGroup.alpha = 0;
        SetActive(_shareRoot, true);
        SetActive(_resetSurePanel, false);
        SetActive(_btnSsOk, false);
        SetActive(_btnSsCancel, false);
        if (_rootSs != null)
        {
            // An earlier run leaves the card shrunk and tilted, so both are reset before it shows
            // again.
            _rootSs.transform.localScale = Vector3.One;
            _rootSs.transform.localRotation = Quaternion.Identity;
        }
        if (_shareRoot != null) _shareRoot.transform.localEulerAngles = Vector3.Zero;
        yield return null;
        while (_deathMomentGroup != null && _deathMomentGroup.alpha < 1f)
        {
            // Five per second, so the fade takes about 0.2 seconds.
            _deathMomentGroup.alpha += Time.deltaTime * 5f;
            yield return null;
        }
        SetActive(_rootSs, true);
        SetActive(_resetSurePanel, true);
        // The shared picture is the card as it stands now, the live model hidden behind it.
        Kq_ScreenShot._instance.TakeDeathMomentScreenShot();
        // Hidden before the card shrinks, or the live model would come into view around its edges.
        SetActive(_showModelRoot?.gameObject, false);
        // The frame is sized for the shrunk card plus margins: a card of 1080 by 1920 gives a
        // frame of 796 by 1514.
        if (_rootSs?.transform is RectTransform card && _resetSurePanel?.transform is RectTransform frame)
            frame.sizeDelta = new Vector2(card.rect.width * 0.7f + 40, card.rect.height * 0.7f + 130 + 40);
        // Half a second, with t capped so that the last step lands exactly on the end values:
        // scale 0.679 and a tilt of 4 degrees. Halfway, the scale is about 0.84 and the tilt 2.
        float t = 0;
        while (t < 0.5f)
        {
            t = MathF.Min(0.5f, t + Time.deltaTime);
            float k = t / 0.5f;
            if (_rootSs != null) _rootSs.transform.localScale = Vector3.One * Mathf.Lerp(1f, 0.7f * 0.97f, k);
            if (_shareRoot != null) _shareRoot.transform.localEulerAngles = new Vector3(0, 0, 4f * k);
            yield return null;
        }
        SetActive(_btnSsOk, true);
        SetActive(_btnSsCancel, true);
        _card = null;
    }

    /// <summary>
    /// Shares the picture taken during the animation, so that must have run first; the buttons
    /// appear at its end. The card stays open afterwards.
    /// </summary>
    void OnClickShareOk()
    {
        Kq_ScreenShot._instance.Share(Show(138));
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Share_Normal, "Finish");
    }

    void OnClickShareCancel() => CloseCard();

    /// <summary>
    /// Returns to the plain viewer, whether the card is open, half played or not there at all. The
    /// coroutine is stopped before anything is switched back, or its next step could hide things
    /// again.
    /// </summary>
    void CloseCard()
    {
        if (_card != null) { StopCoroutine(_card); _card = null; }
        SetActive(_shareRoot, false);
        SetActive(_up, true);
        SetActive(_bottom, true);
        SetActive(_showModelRoot?.gameObject, true);
    }

    /// <summary>
    /// Tilts the root and turns the model inside it, so the tilt stays about the same axis however
    /// far the model has been turned. From -20, a vertical drag of 100 brings the pitch to 0; it
    /// stops at -90 and 90.
    /// </summary>
    public void OnDragShowModel(Vector2 delta)
    {
        if (_model == null || !_model.IsAlive || _showModelRoot == null || CardOpen) return;
        _pitch = System.Math.Clamp(_pitch + delta.Y * _pitchSensitivity, _pitchMin, _pitchMax);
        _showModelRoot.localRotation = Rotations.Euler(_pitch, 0, 0);
        _model.transform.Rotate(new Vector3(0, -(delta.X * _yawSensitivity), 0));
    }

    /// <summary>
    /// Init finds these nodes by name, so a renamed one must be changed there too. BigShowRoot,
    /// which takes the drags, comes before the bars so that their buttons lie above it; the card's
    /// blocker reaches 400 beyond the sides and catches presses while the card is open.
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_SHOWMODEL, Stretch,
            Node("BGRoot", Stretch, Flat(ScreenPalette.Soft, raycast: true),
                Node("ImgBG", Box(1080, 1920), Img(null, Color.white), With<UiCover>())),
            Node("Column", Column(),
                Node("BigShowRoot", Stretch, Flat(ScreenPalette.Clear, raycast: true)),
                Node("ShowModelRoot", Box(0, 0, 0, 60), UI_IF_UploadModel.ViewerZoom()),
                Node("up", Stretch,
                    IconButton("BtnCloseShow", At(UiAnchor.TopLeft, 90, -90, 120, 120), "btn_back"),
                    IconButton("BtnShare", At(UiAnchor.TopRight, -90, -90, 120, 120), "btn_share"),
                    Node("Tittle", At(UiAnchor.Top, 0, -100, 600, 120),
                        ShadowOf(60, alpha: 0.2f),
                        Node("Face", Stretch, Rounded(ScreenPalette.Card, 60)),
                        Node("TextUserrName", Fill(30, 0, 30, 0), Txt("", 48, ScreenPalette.Ink, bold: true)))),
                Node("bottom", BottomBand(330),
                    UI_IF_UploadModel.BottomButton("BtnArtist", -300, "btn_artist", "CaptionArtist", "Artist", 150),
                    Node("LikeRoot", At(UiAnchor.Bottom, 0, 110, 300, 170),
                        ShadowOf(60, alpha: 0.2f),
                        Node("Face", Stretch, Rounded(ScreenPalette.Card, 60)),
                        Node("BtnLike", At(UiAnchor.Left, 20, 0, 130, 130), Img(ScreenArt.Icon("btn_like"), Color.white, raycast: true), Btn(0.88f), With<HoverLift>(),
                            Node("ImgLike", Stretch, Img(ScreenArt.Icon("btn_liked"), Color.white), Inactive)),
                        Node("TextLike", Fill(160, 0, 20, 0), Txt("0", 60, ScreenPalette.Pink, TextAnchor.MiddleLeft, bold: true))),
                    UI_IF_UploadModel.BottomButton("BtnDelete", 300, "btn_delete", "CaptionDelete", "Delete", 150))),
            Node("shareRoot", Stretch,
                Node("CardBlocker", Fill(-400, -400, -400, -400), Flat(new Color(0, 0, 0, 0.25f), raycast: true)),
                Node("resetSurePanel", Box(800, 1500, 0, -65), ShadowOf(40, alpha: 0.35f), Node("Face", Stretch, Rounded(Color.white, 40)),
                    Node("AppName", At(UiAnchor.Bottom, 0, 40, 700, 90), Txt("Zindlepop", 52, ScreenPalette.Purple, bold: true))),
                Node("root_ss", Stretch, Node("deathMoment", Stretch, Img(null, Color.white), With<CanvasGroup>())),
                Pill("btn_ss_cancel", At(UiAnchor.Bottom, -170, 8, 300, 92), "Close", ScreenPalette.Grey, 40, Inactive),
                Pill("btn_ss_ok", At(UiAnchor.Bottom, 170, 8, 300, 92), "Share", ScreenPalette.Blue, 40, Inactive),
                Inactive),
            Node("UILightShow", Layer(PX_ConstData.Layer_UI3), With<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; })),
            Do(g => g.AddComponent<UI_IF_ShowModel>())
        ).Build();
}
