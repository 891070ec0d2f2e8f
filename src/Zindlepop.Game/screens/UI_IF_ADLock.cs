/*
 * Runs a modal dialog that offers one locked item in exchange for an advertisement. InitData takes
 * a kind and an index, picks the matching picture and title, and keeps both values for the ads
 * calls. Refresh then turns the play button on, and pressing it asks PX_AD_Logic whether an
 * advertisement is ready. If so, the one for that kind starts and the dialog closes; if not, the
 * "no ad" form opens and onUpdate keeps asking until the button can come back. BuildTemplate makes
 * the node tree and the animations that Init looks up by name.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The unlock dialog "ADLock": shows a locked colour, sticker or background and offers to watch
/// a rewarded advertisement for it. The ads part unlocks and selects the item when the
/// advertisement has been watched to the end.
/// </summary>
public class UI_IF_ADLock : DialogForm
{
    /// <summary>
    /// Position in the list that _adName selects: stickers, paint balls or backgrounds. The same
    /// number goes to the ads calls, so it must stay an index into those lists.
    /// </summary>
    public int _dataIndex;
    public string _adName;
    public GameObject _colorRoot, _decalRoot, _bgRoot, _modelRoot;
    public Image _colorIcon, _decalIcon, _bgIcon, _modelIcon;
    public Text _textTips, _textTittle;
    /// <summary>
    /// Time since availability was last asked; it advances only while _isAvailableAD is false.
    /// </summary>
    public float timer = 1f;
    /// <summary>
    /// The button's resting scale, read once in Init. The pulse multiplies this value rather than
    /// the current scale, so it can't drift.
    /// </summary>
    public Vector3 _curBtnScale = Vector3.One;
    public UIAnim _uiAnim;
    /// <summary>
    /// True stops the polling in onUpdate. It is a working assumption set by Refresh, so OnPlayAD
    /// asks the ads part again before playing.
    /// </summary>
    public bool _isAvailableAD;
    public Button _btnPlayAD;
    bool _pulsing;
    float _pulseTime;

    public override void Init()
    {
        SetPopUp(UIFormLucenyType.ImPenetrable);
        _colorRoot = ScreenKit.FindGo(gameObject, "ColorRoot");
        _decalRoot = ScreenKit.FindGo(gameObject, "DecalRoot");
        _bgRoot = ScreenKit.FindGo(gameObject, "BGRoot");
        _modelRoot = ScreenKit.FindGo(gameObject, "ModelRoot");
        _colorIcon = ScreenKit.Find<Image>(gameObject, "ColorIcon");
        _decalIcon = ScreenKit.Find<Image>(gameObject, "DecalIcon");
        _bgIcon = ScreenKit.Find<Image>(gameObject, "BGIcon");
        _modelIcon = ScreenKit.Find<Image>(gameObject, "ImageModel");
        _textTips = ScreenKit.Find<Text>(gameObject, "TextNum");
        _textTittle = ScreenKit.Find<Text>(gameObject, "TextTittle");
        _btnPlayAD = ScreenKit.Find<Button>(gameObject, "BtnPlayAD");
        RigisterButtonObjectEvent("BtnClose", _ => OnClose());
        RigisterButtonObjectEvent("BtnPlayAD", _ => OnPlayAD());
        if (_btnPlayAD != null) _curBtnScale = _btnPlayAD.transform.localScale;
        // The template holds two UIAnim components, told apart by str. This one is kept because
        // Refresh and CloseMoving change how the panel leaves; it is null when no "hide" animation
        // exists.
        _uiAnim = GetComponents<UIAnim>().FirstOrDefault(a => a.str == "hide");
    }

    public override void RefreshLanguage()
    {
        if (_textTips != null) { LanguageMgr.GetInstance().SetFont(_textTips); _textTips.text = Show(189); }
        SetText("BtnPlayAD/Label", Show(250));
    }

    public override void InitData(object data)
    {
        transform.localScale = Vector3.One;
        // Needs a List<object> of name and index, as OpenADLockUI builds it. A List<string> does
        // not match IList<object>, and such data leaves the previous item in place.
        if (data is not IList<object> list || list.Count < 2) return;
        _adName = list[0] as string;
        // An index that is not a boxed int falls back to 0, the first entry.
        _dataIndex = list[1] is int i ? i : 0;
        ScreenKit.SetActive(_colorRoot, _adName == PX_ConstData.AD_UnlockColor);
        ScreenKit.SetActive(_decalRoot, _adName == PX_ConstData.AD_UnlockPrinting);
        ScreenKit.SetActive(_bgRoot, _adName == PX_ConstData.AD_UnlockBG);
        ScreenKit.SetActive(_modelRoot, false);
        if (_textTittle != null) LanguageMgr.GetInstance().SetFont(_textTittle);
        var bm = PX_BrushManager._instance;
        switch (_adName)
        {
            case PX_ConstData.AD_UnlockPrinting:
                // An index outside the list leaves the icon as it was, while the title is still
                // set.
                if (_dataIndex >= 0 && _dataIndex < bm._decalInfoList.Count && _decalIcon != null) _decalIcon.sprite = ScreenArt.Of(bm._decalInfoList[_dataIndex]._texture);
                if (_textTittle != null) _textTittle.text = Show(62);
                break;
            case PX_ConstData.AD_UnlockColor:
                if (_dataIndex >= 0 && _dataIndex < bm._paintBallInfoList.Count && _colorIcon != null)
                {
                    var info = bm._paintBallInfoList[_dataIndex];
                    // A pattern ball shows its own icon, and white leaves that untinted; a plain
                    // colour is a disc tinted with the paint. Both branches set the colour because
                    // the Image is reused, and an old tint would stain the next icon.
                    bool pattern = info._colorBallType == EColorBallType.ColorDecal;
                    _colorIcon.sprite = pattern ? ScreenArt.Of(info._icon) : UiArt.Disc(128);
                    _colorIcon.color = pattern ? Color.white : info._color;
                }
                if (_textTittle != null) _textTittle.text = Show(63);
                break;
            case PX_ConstData.AD_UnlockBG:
                var bgs = PX_Scene_Color._instance._colorList;
                if (_dataIndex >= 0 && _dataIndex < bgs.Count && _bgIcon != null)
                {
                    _bgIcon.sprite = bgs[_dataIndex]._sprite;
                    _bgIcon.color = bgs[_dataIndex]._color;
                }
                if (_textTittle != null) _textTittle.text = Show(7);
                break;
        }
    }

    public override void Refresh()
    {
        // Dismissing pops out again unless the player goes on to the video.
        if (_uiAnim != null && _uiAnim.list.Count > 0) _uiAnim.list[0].style = UI_Anim_Style.scale;
        // Starts out as available, so the button works at once and nothing is polled until a press
        // finds no advertisement.
        _isAvailableAD = true;
        SetButton(true);
    }

    /// <summary>
    /// Keeps clickability and pulsing in step. The scale is reset too, since switching off can
    /// happen mid-pulse and would leave the button slightly too big or small.
    /// </summary>
    void SetButton(bool active)
    {
        if (_btnPlayAD == null) return;
        _btnPlayAD.interactable = active;
        _pulsing = active;
        _pulseTime = 0;
        _btnPlayAD.transform.localScale = _curBtnScale;
    }

    public override void onUpdate()
    {
        if (_pulsing && _btnPlayAD != null)
        {
            _pulseTime += Time.deltaTime;
            // Swings between 0.94 and 1.06 of the resting scale; at 6 radians per second one beat
            // takes about 1.05 s.
            _btnPlayAD.transform.localScale = _curBtnScale * (1f + 0.06f * MathF.Sin(_pulseTime * 6f));
        }
        if (_isAvailableAD) return;
        timer += Time.deltaTime;
        if (timer <= 1f) return;
        _isAvailableAD = PX_AD_Logic._instance.IsAvailableAD(_adName, _dataIndex);
        if (_isAvailableAD) SetButton(true);
        // Restarts the wait whatever the answer was, so the ads part is asked about once a second
        // and not on each frame.
        timer = 0;
    }

    void OnPlayAD()
    {
        var ads = PX_AD_Logic._instance;
        if (ads.IsAvailableAD(_adName, _dataIndex))
        {
            switch (_adName)
            {
                case PX_ConstData.AD_UnlockPrinting: ads.AD_PlayUnlcokPrinting(_dataIndex); break;
                case PX_ConstData.AD_UnlockColor: ads.AD_PlayUnlcokColor(_dataIndex); break;
                case PX_ConstData.AD_UnlockBG: ads.AD_PlayUnlcokBG(_dataIndex); break;
            }
            CloseMoving();
            return;
        }
        // The dialog stays open beneath this form. With the timer at 0, the first new check comes
        // just over a second later, and the button stays off until one succeeds.
        OpenUIForm(SysDefine.UI_PATH_NOAD);
        _isAvailableAD = false;
        timer = 0;
        SetButton(false);
    }

    void OnClose() => CloseMoving();

    /// <summary>Closes with the panel sliding away instead of shrinking.</summary>
    void CloseMoving()
    {
        // The style stays on the component after closing, which is why Refresh sets it back to
        // scale.
        if (_uiAnim != null && _uiAnim.list.Count > 0) _uiAnim.list[0].style = UI_Anim_Style.move;
        CloseUIForm();
    }

    /// <summary>
    /// Stops the pulse and restores the resting scale, so the button isn't left at a mid-beat size.
    /// </summary>
    public override void OnHide()
    {
        _pulsing = false;
        if (_btnPlayAD != null) _btnPlayAD.transform.localScale = _curBtnScale;
    }

    /// <summary>
    /// Node names here must match the strings used in Init and the "BtnPlayAD/Label" path in
    /// RefreshLanguage. The four picture roots start inactive, and InitData turns on the one that
    /// fits.
    /// </summary>
    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_ADLOCK, Stretch,
            Dialog("Panel", 860, 920, ScreenPalette.Orange, "Unlock", true,
                Node("Stage", Box(340, 340, 0, 150), Img(UiArt.Disc(256), ScreenPalette.Soft),
                    Node("ColorRoot", Stretch, Node("ColorIcon", Box(220, 220), Img(UiArt.Disc(128), Color.white)), Inactive),
                    Node("DecalRoot", Stretch, Node("DecalIcon", Box(230, 230), Img(null, Color.white), Do(g => g.GetComponent<Image>().preserveAspect = true)), Inactive),
                    Node("BGRoot", Stretch, Node("BGIcon", Box(190, 300), Img(null, Color.white)), Inactive),
                    Node("ModelRoot", Stretch, Node("ImageModel", Box(260, 260), Img(null, Color.white)), Inactive),
                    Node("Lock", At(UiAnchor.BottomRight, -6, 6, 100, 100), Img(ScreenArt.Icon("mark_lock"), Color.white))),
                Node("TextNum", At(UiAnchor.Center, 0, -110, 740, 80), Txt("Watch a video to unlock", 40, ScreenPalette.Muted, bold: true)),
                Node("BtnPlayAD", At(UiAnchor.Bottom, 0, 20, 520, 140), Rounded(ScreenPalette.Green, 60, raycast: true), Btn(),
                    Node("Icon", At(UiAnchor.Left, 34, 0, 96, 96), Img(ScreenArt.Icon("btn_play_ad"), Color.white)),
                    Node("Label", Fill(120, 0, 30, 0), Txt("Watch", 52, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2.5f)))),
            Then(g =>
            {
                var panel = (RectTransform)g.transform.Find("Panel");
                var show = g.AddComponent<UIAnim>();
                show.str = "show";
                // The panel grows from 0.7 past full size to 1.04, then settles at 1; the second
                // step starts at the scale where the first ends.
                show.list.Add(new UI_AnimData { rectT = panel, style = UI_Anim_Style.scale, ScaleData = { new UI_ScaleData { timer = 0.16f, startScale = 0.7f, targetScale = 1.04f }, new UI_ScaleData { timer = 0.06f, startScale = 1.04f, targetScale = 1f } } });
                // Brings the panel home after it slid away.
                show.list.Add(new UI_AnimData { rectT = panel, style = UI_Anim_Style.move, MoveData = { new UI_MoveData { dir = EDirection.Bottom, timer = 0.01f, offset = 0f } } });
                // Init finds this component by the text "hide", and the style switch writes to
                // list[0], so the panel's entry must stay first. That entry carries both scale and
                // move data, so changing the style alone is enough.
                var hide = g.AddComponent<UIAnim>();
                hide.str = "hide";
                // Shrinks when dismissed; slides down when the player goes on to the video (the buttons switch the style).
                hide.list.Add(new UI_AnimData
                {
                    rectT = panel, style = UI_Anim_Style.scale, isHide = true,
                    ScaleData = { new UI_ScaleData { timer = 0.1f, startScale = 1f, targetScale = 0.7f } },
                    MoveData = { new UI_MoveData { dir = EDirection.Bottom, timer = 0.18f, offset = 1600f } },
                });
            }),
            Do(g => g.AddComponent<UI_IF_ADLock>())
        ).Build();
}
