using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The window ad of the home screen: a small card over the gallery's lower corner with the offer's picture
/// (a video's first frame stands in for the video) and name. It stays off while there is no offer with a
/// picture, on the other tabs, during the newbie guide and, for the rest of the run, once the player closes it.
/// Each time it appears it reports an impression; pressing it opens the offer's link and reports the click.
/// </summary>
public class Kq_MovPlay : MonoBehaviour
{
    public const int ModelsTab = 0;

    public Text _movName;
    public RawImage _rawImg;
    public WA_CB_Offer _adInfo;
    public bool _isLocal;

    GameObject _panel;
    UI_IF_MainPage1 _home;
    bool _closed, _shown, _refresh;
    WA_CB_Offer _pictureOf;
    Texture2D _picture;
    bool _ownsPicture;

    static PX_WindowAD Ad => PX_WindowAD._instance;

    protected override void Awake()
    {
        _panel = FindGo(gameObject, "WindowAD");
        _movName = Find<Text>(gameObject, "TextWindowAD");
        _rawImg = Find<RawImage>(gameObject, "ImgWindowAD");
        Find<Button>(gameObject, "BtnWindowAD")?.onClick.AddListener(ClickAD);
        Find<Button>(gameObject, "BtnCloseWindowAD")?.onClick.AddListener(Close);
        Ad.OfferChanged += OnOfferChanged;
    }

    protected override void OnDestroy()
    {
        if (PX_WindowAD.HasInstance) PX_WindowAD._instance.OfferChanged -= OnOfferChanged;
        DropPicture();
    }

    // The home form hidden: the next time it shows, the card appears anew.
    protected override void OnDisable() => Hide();

    void OnOfferChanged() => _refresh = true;

    protected override void Update()
    {
        // The offer is asked for once the home screen is up and the server is known; asking earlier would
        // look the server up (and, with the embedded one still starting, wait for it).
        if (!Ad.IsInited && ServerKnown) Ad.Init();
        var offer = CurrentOffer();
        bool want = !_closed && Ad.IsInited && Ad.HasOffer && OnGallery() && PictureFor(offer) != null;
        // Another offer chosen (going offline falls back to the built-in one): shown as a new appearance.
        if (_shown && !ReferenceEquals(offer, _adInfo)) _refresh = true;
        if (want && (!_shown || _refresh))
        {
            _refresh = false;
            _shown = true;
            SetActive(_panel, true);
            PlayAD();
        }
        else if (!want && _shown) Hide();
    }

    static bool ServerKnown =>
        PX_ServerCommunication.HasInstance || !string.IsNullOrEmpty(GameSettings.Current.GameServerUrl) || EmbeddedServer.IsStarted;

    bool OnGallery()
    {
        _home ??= GetComponentInParent<UI_IF_MainPage1>();
        if (_home == null || !_home.IsShow() || _home.TargetPageIndex != ModelsTab) return false;
        return !UI_Diplomats._instance.IsShown(SysDefine.UI_Path_Guide);
    }

    static WA_CB_Offer CurrentOffer()
    {
        Ad.IsLoackAD(out var offer);
        return offer;
    }

    /// <summary>The offer's picture, decoded once per offer; null when it has none this build can show.</summary>
    Texture2D PictureFor(WA_CB_Offer offer)
    {
        if (offer == null) return null;
        if (ReferenceEquals(offer, _pictureOf)) return _picture;
        DropPicture();
        _pictureOf = offer;
        _picture = Ad.CurrentPicture();
        // A downloaded creative is decoded for this card alone; a built-in one is a shared resource.
        _ownsPicture = _picture != null && ReferenceEquals(offer, Ad._networkADInof);
        return _picture;
    }

    void DropPicture()
    {
        if (_ownsPicture && _picture != null) EngineObject.Destroy(_picture);
        _picture = null;
        _pictureOf = null;
        _ownsPicture = false;
    }

    /// <summary>The card appeared: shows the chosen offer and reports an impression of it.</summary>
    public void PlayAD()
    {
        _isLocal = Ad.IsLoackAD(out _);
        _adInfo = Ad.PlayAD();
        var pic = PictureFor(_adInfo);
        if (_rawImg != null)
        {
            _rawImg.texture = pic;
            _rawImg.uvRect = Cover(pic);
        }
        if (_movName != null) _movName.text = _adInfo?.offer_name ?? "";
    }

    /// <summary>The middle square of the picture, so it fills the card without being squeezed.</summary>
    static Rect Cover(Texture2D pic)
    {
        if (pic == null || pic.width <= 0 || pic.height <= 0) return new Rect(0, 0, 1, 1);
        if (pic.width >= pic.height)
        {
            float w = (float)pic.height / pic.width;
            return new Rect((1 - w) / 2, 0, w, 1);
        }
        float h = (float)pic.width / pic.height;
        return new Rect(0, (1 - h) / 2, 1, h);
    }

    public void ClickAD()
    {
        if (_adInfo == null) return;
        Ad.ClickAD();
    }

    void Close()
    {
        _closed = true;
        Hide();
    }

    void Hide()
    {
        _shown = false;
        SetActive(_panel, false);
    }

    public const float CardWidth = 250, CardHeight = 320, PictureSize = 222;

    /// <summary>
    /// The card, at the window's lower right just above the tab bar: in portrait over the gallery's lower
    /// corner (the list scrolls under it), in a wide window beside the gallery.
    /// </summary>
    public static UiNode Build() =>
        Node("WindowADRoot", Stretch,
            Node("WindowAD", At(UiAnchor.BottomRight, -26, 252, CardWidth, CardHeight), Inactive,
                ShadowOf(42, alpha: 0.24f),
                Node("BtnWindowAD", Stretch, Rounded(ScreenPalette.Card, 42, raycast: true), Btn(0.95f), With<HoverLift>(),
                    Node("PictureClip", At(UiAnchor.Top, 0, -14, PictureSize, PictureSize), With<RectMask2D>(m => m.cornerRadius = 30),
                        Node("ImgWindowAD", Stretch, With<RawImage>(r => r.raycastTarget = false))),
                    Node("TagAD", At(UiAnchor.TopLeft, 24, -24, 68, 36), Rounded(new Color(0.16f, 0.08f, 0.35f, 0.55f), 18),
                        Node("TextTagAD", Stretch, Txt("AD", 24, Color.white, bold: true))),
                    Node("TextWindowAD", At(UiAnchor.Bottom, 0, 12, CardWidth - 28, 62), Txt("", 32, ScreenPalette.Ink, bold: true),
                        Do(g =>
                        {
                            var t = g.GetComponent<Text>();
                            // The name comes from the offer server: shown as it is, never as markup.
                            t.supportRichText = false;
                            t.horizontalOverflow = HorizontalWrapMode.Wrap;
                            t.verticalOverflow = VerticalWrapMode.Truncate;
                            t.resizeTextForBestFit = true;
                            t.resizeTextMinSize = 20;
                            t.resizeTextMaxSize = 32;
                        }))),
                IconButton("BtnCloseWindowAD", At(UiAnchor.TopRight, 18, 18, 66, 66), "btn_close")),
            With<Kq_MovPlay>());
}
