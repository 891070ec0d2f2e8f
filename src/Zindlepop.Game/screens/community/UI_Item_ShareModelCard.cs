/*
 * Shows one entry of a community list as a card, and builds the nodes for a card and for a grid of
 * them. Init must run first: it binds the nodes and stores the position that Entry later uses.
 * Refresh picks the kind of list and fills or hides the card, and DoUpdate swaps in a picture that
 * arrives afterwards. Entry is looked up anew at each use, so the card follows changes in the
 * shared lists, and a like is written back to that same entry.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// One card of a community list: the model's preview picture, its creator and its likes. The entry it
/// shows is the list's entry at the card's position; the card keeps no data of its own.
/// </summary>
public class UI_Item_ShareModelCard : MonoBehaviour
{
    /// <summary>
    /// Build and Grid derive the inner sizes and the spacing from these, so a change here moves the
    /// whole layout.
    /// </summary>
    public const float Width = 320, Height = 430;

    public Button _btnCard, _btnLike;
    public GameObject _imgLike;
    public Text _textLike, _textCreator;
    public Image _imgModelIcon;
    public RectTransform _rectBottom;
    public int _itemIndex;
    /// <summary>
    /// Besides filling the gap, this sprite is the mark by which DoUpdate knows that a preview is
    /// still missing.
    /// </summary>
    public Sprite _defultSprite;
    public ESharePage _shareType;

    /// <summary>
    /// Call it once per card: each call adds the click listeners again, and a second one would make
    /// every tap count twice.
    /// </summary>
    public void Init(int index)
    {
        var go = gameObject;
        _itemIndex = index;
        _btnCard = Find<Button>(go, "BtnModelCard");
        _btnLike = Find<Button>(go, "BtnLike");
        _imgLike = FindGo(go, "ImgLike");
        _textLike = Find<Text>(go, "TextLike");
        _textCreator = Find<Text>(go, "TextCreator");
        _imgModelIcon = Find<Image>(go, "ImgModelIcon");
        _rectBottom = NodeHelper.FindTheChildNode(go, "Bottom") as RectTransform;
        // Has to be read before the first Refresh, which may replace the template's picture with a
        // preview.
        _defultSprite = _imgModelIcon?.sprite;
        _btnCard?.onClick.AddListener(OnClickCard);
        _btnLike?.onClick.AddListener(OnClickLike);
    }

    /// <summary>The list a kind of card shows.</summary>
    public static PX_CSHomePage ListOf(ESharePage kind)
    {
        var cs = PX_CommunitySystem._instance;
        // Kinds other than the three named ones share the model page's list.
        return kind switch
        {
            ESharePage.Hotest => cs._csHotest,
            ESharePage.Latest => cs._csLatest,
            ESharePage.User => cs._csUserPage,
            _ => cs._csModelPage,
        };
    }

    public PX_ArtworksInfo Entry
    {
        get
        {
            var list = ListOf(_shareType)?._artworksInfo;
            // A card past the end of the list gets null: with 4 entries, cards 0 to 3 have one,
            // while 4 and 5 are hidden by Refresh.
            return list != null && _itemIndex >= 0 && _itemIndex < list.Count ? list[_itemIndex] : null;
        }
    }

    public void Refresh(ESharePage shareType)
    {
        // Must be stored before Entry is read, because Entry picks its list by it.
        _shareType = shareType;
        var e = Entry;
        if (e == null)
        {
            Hide();
            return;
        }
        // Falling back to the placeholder also clears the picture of an earlier entry and keeps
        // DoUpdate looking for the new one.
        if (_imgModelIcon != null) _imgModelIcon.sprite = e._previewSprite != null ? e._previewSprite : _defultSprite;
        // Only this child is switched on and off; it starts inactive in the template, and the
        // object holding the component is left as it is.
        if (_btnCard != null) _btnCard.gameObject.SetActive(true);
        SetActive(_imgLike, e._liked);
        if (_textLike != null) _textLike.text = e._likeCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_textCreator != null)
        {
            LanguageMgr.GetInstance().SetFont(_textCreator);
            _textCreator.text = e._createdName ?? "";
        }
    }

    /// <summary>Called by its screen every frame: a preview that has arrived since replaces the placeholder.</summary>
    public void DoUpdate()
    {
        // Once a real preview is in place the sprite no longer equals the placeholder, so later
        // frames stop here without a lookup.
        if (_imgModelIcon == null || _imgModelIcon.sprite != _defultSprite || _btnCard == null || !_btnCard.gameObject.activeSelf) return;
        var e = Entry;
        if (e?._previewSprite != null) _imgModelIcon.sprite = e._previewSprite;
    }

    public void Hide()
    {
        if (_btnCard != null) _btnCard.gameObject.SetActive(false);
        if (_imgModelIcon != null) _imgModelIcon.sprite = _defultSprite;
    }

    public void OnClickCard()
    {
        var e = Entry;
        if (e == null) return;
        // The entry is handed over before the viewer page opens, so the model is already chosen
        // when the page comes up.
        PX_CommunitySystem._instance._browseModel.BrowseModel(e);
        var ui = UI_Diplomats._instance;
        ui.ShowUI(SysDefine.UI_PATH_SHOWMODEL);
        ui.CloseUI(SysDefine.UI_PATH_OTHERPAGE);
        var core = PX_CoreData._instance;
        // Assigned only while empty, so the first entry chosen stays and later taps do not replace
        // it.
        core._firstSelectArtworks ??= e;
    }

    public void OnClickLike()
    {
        var e = Entry;
        // The lit heart serves as the flag: an entry already liked is not sent or counted again.
        if (e == null || _imgLike != null && _imgLike.activeSelf) return;
        PX_CommunitySystem._instance.Send_LikeModel(e._uid);
        // The shared entry is changed at once, without waiting for an answer, so a later Refresh
        // still shows the like and the new count.
        e._liked = true;
        e._likeCount++;
        SetActive(_imgLike, true);
        if (_textLike != null) _textLike.text = e._likeCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A card: a white rounded face with the preview, the creator and a like button with its count.</summary>
    public static UiNode Build(string name, UiLayout layout) =>
        Node(name, layout,
            Node("BtnModelCard", Stretch,
                ShadowOf(40, alpha: 0.16f),
                Node("Face", Stretch, Rounded(ScreenPalette.Card, 40, raycast: true)),
                Node("IconBack", At(UiAnchor.Top, 0, -16, Width - 32, Width - 32), Rounded(ScreenPalette.Soft, 30),
                    Node("ImgModelIcon", Fill(6, 6, 6, 6), Img(ScreenArt.Icon("logo_badge"), new Color(1, 1, 1, 1)),
                        Do(g => g.GetComponent<Image>().preserveAspect = true))),
                Node("TextCreator", At(UiAnchor.Bottom, 0, 78, Width - 40, 40), Txt("", 30, ScreenPalette.Muted, bold: true)),
                Node("Bottom", At(UiAnchor.Bottom, 0, 8, Width - 40, 70),
                    Node("BtnLike", At(UiAnchor.Left, 10, 0, 76, 76), Img(ScreenArt.Icon("btn_like"), Color.white, raycast: true), Btn(0.88f), With<HoverLift>(),
                        Node("ImgLike", Stretch, Img(ScreenArt.Icon("btn_liked"), Color.white), Inactive)),
                    Node("TextLike", Fill(100, 0, 10, 0), Txt("0", 40, ScreenPalette.Pink, TextAnchor.MiddleLeft, bold: true))),
                Btn(0.97f), With<HoverLift>(h => h.lift = 1.03f),
                Inactive),
            Do(g => g.AddComponent<UI_Item_ShareModelCard>()));

    /// <summary>Six cards in three columns and two rows, children of "ModelCardRoot" in order.</summary>
    public static UiNode Grid(string rootName, UiLayout layout, int count = 6, float gap = 26) =>
        Node(rootName, layout,
            Enumerable.Range(0, count).Select(i =>
            {
                int col = i % 3, row = i / 3;
                // With the default gap of 26, columns stand at -346, 0 and 346 and the two rows at
                // 228 and -228; card 4 is column 1, row 1, so it sits at 0, -228. The 0.5 centres
                // exactly two rows, so another number of rows would sit off centre.
                float x = (col - 1) * (Width + gap), y = (0.5f - row) * (Height + gap);
                return Build("ModelCard" + i, Box(Width, Height, x, y));
            }));
}
