/*
 * Shows the model catalogue as a scrolling column of blocks, one per category, with locked models
 * dimmed. UI_SP_ColletionPage.Init clones a block per entry of _sceneClassifyDic, each
 * UI_Item_Colletion clones an icon per model, and UI_Item_ColletionIcon handles one model and its
 * tap. Sizes flow upwards: a block's height follows from its icon count, so the icons must be made
 * before LayoutBlocks stacks the blocks. Refresh flows downwards, from page to blocks to icons,
 * and rereads the lock state of the models.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>The collection of the models tab: every catalogue model as a small icon, one coloured block per category.</summary>
public class UI_SP_ColletionPage : BaseScrollPage
{
    public const float BlockWidth = 1000f, Gap = 36f, TopPad = 20f, BottomPad = 60f;

    public GameObject _itemColletion;
    /// <summary>
    /// Block colours by the category's place in _sceneClassifyDic; categories beyond the end of
    /// this list are white.
    /// </summary>
    public List<Color> _colorList = new();
    public Sprite Mask1, Mask2;
    public AnimationCurve Click1Anim, Click2Anim, Click2ColorAnim;
    public Transform _colletionContent, _colletionRoot;
    public VerticalLayoutGroup _vLayoutGroup;
    public Image _imgMask;
    public RectTransform _colletionScroll;
    public ScrollRect _sr;
    public GameObject _UnlockModelItem, _finger;
    public Image _imgClick1, _imgClick2;
    public readonly List<UI_Item_Colletion> _listColletion = new();

    public override void Init()
    {
        var go = gameObject;
        _colletionContent = NodeHelper.FindTheChildNode(go, "ColletionContent");
        _vLayoutGroup = _colletionContent?.gameObject.GetComponent<VerticalLayoutGroup>();
        _colletionRoot = NodeHelper.FindTheChildNode(go, "colletionMask");
        _imgMask = _colletionRoot?.gameObject.GetComponent<Image>();
        _sr = ScreenKit.Find<ScrollRect>(go, "ColletionScroll");
        _colletionScroll = _sr?.transform as RectTransform;
        _UnlockModelItem = ScreenKit.FindGo(go, "COUnlockModelItem");
        _finger = ScreenKit.FindGo(go, "COfinger");
        _imgClick1 = ScreenKit.Find<Image>(go, "COCircle1");
        _imgClick2 = ScreenKit.Find<Image>(go, "COCircle2");
        _itemColletion ??= ScreenKit.FindGo(go, "BlockTemplate");
        // The template stays hidden, so each clone has to be switched on after it is made.
        if (_itemColletion != null) _itemColletion.SetActive(false);
        if (_colletionRoot != null && _itemColletion != null && PX_SceneModelManager.HasInstance)
        {
            int i = 0;
            foreach (var (category, models) in PX_SceneModelManager._instance._sceneClassifyDic)
            {
                var block = GameObject.Instantiate(_itemColletion, _colletionRoot);
                block.name = "Block" + category;
                block.SetActive(true);
                var item = block.GetComponent<UI_Item_Colletion>() ?? block.AddComponent<UI_Item_Colletion>();
                item.Init(category, models, i < _colorList.Count ? _colorList[i] : Color.white);
                _listColletion.Add(item);
                i++;
            }
        }
        LayoutBlocks();
        Refresh();
    }

    /// <summary>Blocks one under the other, the content as tall as all of them.</summary>
    public void LayoutBlocks()
    {
        // Running distance from the top. Two blocks of height 339 sit at -20 and -(20 + 339 + 36)
        // = -395; y ends at 770, the last gap included, and the content is 770 + 60 = 830 tall.
        float y = TopPad;
        foreach (var b in _listColletion)
        {
            var rt = (RectTransform)b.transform;
            // Anchor and pivot at the top centre make a negative y the distance below the root's
            // top edge.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0.5f, 1);
            float h = b.Height;
            rt.sizeDelta = new Vector2(BlockWidth, h);
            rt.anchoredPosition = new Vector2(0, -y);
            y += h + Gap;
        }
        if (_colletionRoot is RectTransform root) root.sizeDelta = new Vector2(root.sizeDelta.X, y);
        if (_colletionContent is RectTransform content) content.sizeDelta = new Vector2(content.sizeDelta.X, y + BottomPad);
    }

    public override void Refresh()
    {
        foreach (var b in _listColletion) b.Refresh();
        ScreenKit.SetActive(_UnlockModelItem, false);
        if (_imgMask != null && Mask2 != null) _imgMask.sprite = Mask2;
        if (_colletionScroll != null)
        {
            _colletionScroll.offsetMin = Vector2.Zero;
            _colletionScroll.offsetMax = Vector2.Zero;
        }
        if (PX_Analytics_Logic.HasInstance) PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Collection");
    }

    public override void RefreshLanguage()
    {
        foreach (var b in _listColletion) b.RefreshTitle();
    }

    public override void onUpdate() { }
}

/// <summary>One category of the collection: its title and the icons of its models.</summary>
public class UI_Item_Colletion : MonoBehaviour
{
    public const int MaxIconsPerRow = 6;
    public const float Icon = 172f, IconGap = 16f, Header = 110f, Pad = 28f;
    /// <summary>The row's width: five full-size icons.</summary>
    public const float RowWidth = 5 * Icon + 4 * IconGap;

    public GameObject _itemIcon;
    public Text _textTittle;
    public Transform _iconRoot;
    public Image _bg;
    public readonly List<UI_Item_ColletionIcon> _listItem = new();
    public ESceneClassify _type;
    public Color _color = Color.white;

    /// <summary>
    /// Text number of a category's title; -1 means none, which RefreshTitle shows as an empty
    /// title. A new category needs a line here.
    /// </summary>
    public static int TitleText(ESceneClassify type) => type switch
    {
        ESceneClassify.Foods => 56,
        ESceneClassify.Girls => 57,
        ESceneClassify.Street => 58,
        ESceneClassify.Life => 59,
        ESceneClassify.Toys => 60,
        ESceneClassify.Vehicle => 61,
        _ => -1,
    };

    /// <summary>Rows as even as they go (six icons make one row, not five and one left alone).</summary>
    public int Rows => Math.Max(1, (_listItem.Count + MaxIconsPerRow - 1) / MaxIconsPerRow);
    /// <summary>
    /// Rows is the count divided by six, rounded up; this spreads the icons over those rows, again
    /// rounded up: 7 icons give 2 rows of up to 4, 12 give 2 rows of 6. The floor of 1 in both
    /// keeps an empty category from dividing by zero.
    /// </summary>
    public int IconsPerRow => Math.Max(1, (_listItem.Count + Rows - 1) / Rows);
    /// <summary>Full size up to five a row, smaller to fit six.</summary>
    public float IconSize => Math.Min(Icon, (RowWidth - (IconsPerRow - 1) * IconGap) / IconsPerRow);
    /// <summary>
    /// Five icons give 110 + 172 + 56 + 1 = 339. With six the size falls to (924 - 80) / 6, about
    /// 140.7, and the height to about 307.7. An empty category still gets one full-size row, 339.
    /// </summary>
    public float Height => Header + Rows * IconSize + (Rows - 1) * IconGap + Pad * 2 + 1f;

    /// <summary>
    /// Meant to run once per block: a second call would add a second set of icons to _listItem.
    /// LayoutIcons comes last because its sizes derive from that count.
    /// </summary>
    public void Init(ESceneClassify type, List<PX_TotalSceneModel> listSM, Color color)
    {
        _type = type;
        _color = color;
        _textTittle = ScreenKit.Find<Text>(gameObject, "TextTittle");
        _bg = ScreenKit.Find<Image>(gameObject, "BG");
        _iconRoot = NodeHelper.FindTheChildNode(gameObject, "IconRoot");
        _itemIcon ??= ScreenKit.FindGo(gameObject, "IconTemplate");
        _itemIcon?.SetActive(false);
        RefreshTitle();
        if (gameObject.GetComponent<Image>() is { } own) own.color = color;
        var icon = ScreenKit.Find<Image>(gameObject, "CategoryIcon");
        // The picture is found by the enum member's name in lower case, so Foods asks for
        // "cat_foods"; renaming a member changes which picture is looked up.
        if (icon != null) icon.sprite = ScreenArt.Icon("cat_" + type.ToString().ToLowerInvariant());
        if (_itemIcon != null && _iconRoot != null)
            foreach (var m in listSM)
            {
                var go = GameObject.Instantiate(_itemIcon, _iconRoot);
                go.name = "Icon" + m.SceneName;
                go.SetActive(true);
                var it = go.GetComponent<UI_Item_ColletionIcon>() ?? go.AddComponent<UI_Item_ColletionIcon>();
                it.Init(m, color);
                _listItem.Add(it);
            }
        LayoutIcons();
    }

    void LayoutIcons()
    {
        int perRow = IconsPerRow;
        float size = IconSize;
        // Width of a full row, so full rows are centred and a shorter last row starts at the same
        // left edge.
        float rowWidth = perRow * size + (perRow - 1) * IconGap;
        for (int i = 0; i < _listItem.Count; i++)
        {
            var rt = (RectTransform)_listItem[i].transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(size, size);
            // The remainder is the column and the quotient the row. Icon 5 with 4 per row at size
            // 172 is in column 1, row 1: x = -368 + 188 = -180, y = -28 - 188 = -216.
            rt.anchoredPosition = new Vector2(-rowWidth / 2 + (i % perRow) * (size + IconGap), -Pad - (i / perRow) * (size + IconGap));
        }
    }

    public void RefreshTitle()
    {
        if (_textTittle == null) return;
        int id = TitleText(_type);
        _textTittle.text = id < 0 ? "" : HomeText.Get(id);
        LanguageMgr.GetInstance().SetFont(_textTittle);
    }

    public void Refresh()
    {
        foreach (var i in _listItem) i.Refresh();
    }
}

/// <summary>One model of the collection; a tap on an unlocked one opens it for painting.</summary>
public class UI_Item_ColletionIcon : MonoBehaviour
{
    public Image _imageIcon, _imgLock, _imgUnlock, _imgLocked;
    public PX_TotalSceneModel _totalSceneModel;

    /// <summary>
    /// Adds a click listener each time it runs, so a second call would make one tap open the model
    /// twice. A null model leaves the icon without a picture, and Refresh shows it as locked.
    /// </summary>
    public void Init(PX_TotalSceneModel TSM, Color color)
    {
        _totalSceneModel = TSM;
        _imageIcon = ScreenKit.Find<Image>(gameObject, "ImageIcon");
        _imgLock = ScreenKit.Find<Image>(gameObject, "LuckedBG");
        _imgUnlock = ScreenKit.Find<Image>(gameObject, "UnLuckedBG");
        _imgLocked = ScreenKit.Find<Image>(gameObject, "Imagelocked");
        if (_imageIcon != null) _imageIcon.sprite = TSM?._sceneImage;
        if (_imgLock != null) _imgLock.color = color;
        gameObject.GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// The lock state is read from the model here and not watched, so an unlock shows at the next
    /// Refresh.
    /// </summary>
    public void Refresh()
    {
        bool unlocked = _totalSceneModel != null && _totalSceneModel._isUnlockScene;
        if (_imageIcon != null) _imageIcon.color = unlocked ? Color.white : new Color(0.2f, 0.2f, 0.3f, 0.6f);
        ScreenKit.SetActive(_imgUnlock?.gameObject, unlocked);
        ScreenKit.SetActive(_imgLock?.gameObject, !unlocked);
        ScreenKit.SetActive(_imgLocked?.gameObject, !unlocked);
    }

    void OnClick()
    {
        // Asks the model and not the icon's look, so a model unlocked since the last Refresh opens
        // already, while a locked one ignores the tap.
        if (_totalSceneModel == null || !_totalSceneModel._isUnlockScene) return;
        PX_Game._instance.SelectTotalModel(_totalSceneModel);
    }
}
