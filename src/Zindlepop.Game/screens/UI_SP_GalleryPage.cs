/*
 * Shows the catalogue of models as a scrolling grid of cards and reacts to taps on them. Init
 * clones one card per catalogue entry from a template and lays them out; Refresh later hands
 * models to those same cards in display order, so a card is not tied to one model. A card must run
 * InitData, which finds its child nodes and hooks its buttons, before RefreshData gives it a model
 * to draw in a locked or an unlocked look. Taps then go from the card to PX_Game for selection, or
 * to the model itself to collect its finishing reward.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>
/// The gallery of the models tab: one card per catalogue model in a scrolling grid (two columns in a
/// portrait window, up to four in a wide one), made once and given its model again on each showing;
/// "MoreModels" closes the list.
/// </summary>
public class UI_SP_GalleryPage : BaseScrollPage
{
    /// <summary>
    /// Two columns are kept even on a page too narrow for them, in which case the grid is wider
    /// than the page.
    /// </summary>
    public const int MinColumns = 2, MaxColumns = 4;
    public const float SideMargin = 40f;
    public const float CellWidth = 480f, CellHeight = 640f, Gap = 36f, TopPad = 20f, BottomPad = 60f, MoreHeight = 200f;

    public GameObject _levelItem;
    public Transform _galleryContent;
    public ScrollRect sr;
    public GameObject _UnlockModelItem, _moreModels;
    public readonly List<UI_Item_MainPage> _itemList = new();
    public List<UI_Item_MainPage> ItemList => _itemList;

    /// <summary>
    /// Fixes the number of cards from the catalogue size at this moment. Without the model manager,
    /// the template or the content node no cards are made, and Refresh then has nothing to fill.
    /// </summary>
    public override void Init()
    {
        _galleryContent = NodeHelper.FindTheChildNode(gameObject, "GalleryContent");
        sr = ScreenKit.Find<ScrollRect>(gameObject, "GalleryScroll");
        _UnlockModelItem = ScreenKit.FindGo(gameObject, "GAUnlockModelItem");
        _moreModels = ScreenKit.FindGo(gameObject, "MoreModels");
        _levelItem ??= ScreenKit.FindGo(gameObject, "ItemTemplate");
        // The template is switched off so that it does not show as an extra card; its clones are
        // switched on again in the loop.
        if (_levelItem != null) _levelItem.SetActive(false);
        int count = PX_SceneModelManager.HasInstance ? PX_SceneModelManager._instance._totalSceneModelList.Count : 0;
        if (_levelItem != null && _galleryContent != null)
            for (int i = 0; i < count; i++)
            {
                var go = GameObject.Instantiate(_levelItem, _galleryContent);
                go.name = "Item" + i;
                go.SetActive(true);
                var item = go.GetComponent<UI_Item_MainPage>() ?? go.AddComponent<UI_Item_MainPage>();
                // Has to come before the first RefreshData, which draws through the node
                // references looked up here.
                item.InitData();
                _itemList.Add(item);
            }
        // The clones were added as new children, so the closing note is moved behind them in
        // sibling order. Its place on screen comes from LayoutItems.
        _moreModels?.transform.SetAsLastSibling();
        LayoutItems();
    }

    /// <summary>Places the cards in a centred grid and sizes the content to hold them and the closing note.</summary>
    public void LayoutItems()
    {
        // Uses the page width at the time of the call, so another call is needed for the grid to
        // follow a later change of width. It moves and sizes cards without touching their models.
        if (_galleryContent is not RectTransform content) return;
        // A column takes 480 + 36 = 516, and the last one needs no gap, hence the added Gap in
        // ColumnsFor. A page 1080 wide gives (1080 - 80 + 36) / 516 = 2.007, so 2; 1920 gives 3.6,
        // so 3; four columns need at least 2108.
        Columns = ColumnsFor(((RectTransform)transform).rect.width);
        // Integer division rounded up: 5 cards in 2 columns give (5 + 1) / 2 = 3 rows, and no
        // cards give 0 rows.
        int rows = (_itemList.Count + Columns - 1) / Columns;
        float gridWidth = GridWidth(Columns);
        for (int i = 0; i < _itemList.Count; i++)
        {
            var rt = (RectTransform)_itemList[i].transform;
            int row = i / Columns, col = i % Columns;
            // Anchored to the top centre of the content with the pivot at the card's own top left
            // corner, so x counts from the middle line and y goes negative downwards.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(CellWidth, CellHeight);
            // With 2 columns the grid is 996 wide, so card 3 (row 1, column 1) lands at x = -498 +
            // 516 = 18 and y = -20 - 676 = -696.
            rt.anchoredPosition = new Vector2(-gridWidth / 2 + col * (CellWidth + Gap), -TopPad - row * (CellHeight + Gap));
        }
        // There is one gap fewer than there are rows; Math.Max keeps an empty list from
        // subtracting a gap. Three rows give 20 + 1920 + 72 = 2012.
        float listHeight = TopPad + rows * CellHeight + Math.Max(0, rows - 1) * Gap;
        if (_moreModels?.transform is RectTransform more)
        {
            more.anchorMin = more.anchorMax = new Vector2(0.5f, 1);
            more.pivot = new Vector2(0.5f, 1);
            more.sizeDelta = new Vector2(gridWidth, MoreHeight);
            // The note hangs one gap below the last row. For a list height of 2012 it starts at
            // -2048, the height grows to 2248, and the content ends up 2308 high with the bottom
            // padding.
            more.anchoredPosition = new Vector2(0, -listHeight - Gap);
            listHeight += Gap + MoreHeight;
        }
        // The content keeps its own width; the height is what decides how far the list can scroll.
        content.sizeDelta = new Vector2(content.sizeDelta.X, listHeight + BottomPad);
    }

    /// <summary>Cards across, as of the last layout.</summary>
    public int Columns { get; private set; } = MinColumns;

    /// <summary>As many cards across as a page this wide holds with its side margins, two to four.</summary>
    public static int ColumnsFor(float pageWidth) =>
        Math.Clamp((int)MathF.Floor((pageWidth - 2 * SideMargin + Gap) / (CellWidth + Gap)), MinColumns, MaxColumns);

    /// <summary>
    /// Columns plus the gaps between them, without side margins: 996 for two columns, 2028 for
    /// four.
    /// </summary>
    static float GridWidth(int columns) => columns * CellWidth + (columns - 1) * Gap;

    /// <summary>The grid and its side margins on a page this wide (the home screen's top rows line up with it).</summary>
    public static float ContentWidthFor(float pageWidth) => GridWidth(ColumnsFor(pageWidth)) + 2 * SideMargin;

    /// <summary>
    /// Gives the existing cards their models again, so changes in unlock state, progress or rewards
    /// appear on the next showing without building new cards.
    /// </summary>
    public override void Refresh()
    {
        if (PX_SceneModelManager.HasInstance)
        {
            var m = PX_SceneModelManager._instance;
            // Every model gets a card: the unlocked ones in their order, any locked ones after them.
            var order = m._unlockSceneModelList.Concat(m._lockSceneModelList.Where(x => !m._unlockSceneModelList.Contains(x)))
                .Concat(m._totalSceneModelList.Values.Where(x => !m._unlockSceneModelList.Contains(x) && !m._lockSceneModelList.Contains(x)));
            // Cards are filled by position. With A and C unlocked, B locked and D in neither list,
            // the order is A, C, B, D. The Contains filters keep a model that is in two lists from
            // getting two cards.
            int i = 0;
            foreach (var model in order)
            {
                // The catalogue may hold more models than there were when the cards were made; the
                // surplus is left out instead of running past the end of the list.
                if (i >= _itemList.Count) break;
                _itemList[i++].RefreshData(model);
            }
        }
        ScreenKit.SetActive(_UnlockModelItem, false);
        if (PX_Analytics_Logic.HasInstance) PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Home");
    }

    /// <summary>
    /// Cards rewrite just their names here, since the rest of a card holds pictures and numbers
    /// that do not depend on the language.
    /// </summary>
    public override void RefreshLanguage()
    {
        HomeText.Set(ScreenKit.Find<Text>(gameObject, "TextMoreModels"), 159);
        foreach (var it in _itemList) it.RefreshName();
    }

    public override void onUpdate() { }
}

/// <summary>
/// One gallery card: the model's picture (its painting once started), name and progress, its
/// stars, the new and shop marks, the finishing reward and, for a locked model, the lock.
/// </summary>
public class UI_Item_MainPage : MonoBehaviour
{
    public Text _textName, _textObjGetMoney, _textBtnGetMoney;
    public GameObject _new, _btnGetMoney, _objGetMoney, _diamondsLighting, _lock, _unLock, _unLockBG, _imageWenhao, _imgShop, _bg;
    public Image _showImageRoot, _showModelRoot, _progressBar;
    public Transform _starRoot;
    public PX_TotalSceneModel _totalSceneModel;
    /// <summary>
    /// Set by the first InitData and not cleared in this class.
    /// </summary>
    bool _inited;

    public void InitData()
    {
        // A second run would add the click listeners again, and one tap would then select the
        // model or ask for the reward twice.
        if (_inited) return;
        _inited = true;
        var go = gameObject;
        _textName = ScreenKit.Find<Text>(go, "TextName");
        _new = ScreenKit.FindGo(go, "new");
        _showImageRoot = ScreenKit.Find<Image>(go, "showImageRoot");
        _showModelRoot = ScreenKit.Find<Image>(go, "showModelRoot");
        _progressBar = ScreenKit.Find<Image>(go, "ProgressBar");
        _bg = ScreenKit.FindGo(go, "bg");
        _starRoot = NodeHelper.FindTheChildNode(go, "StarRoot");
        _btnGetMoney = ScreenKit.FindGo(go, "BtnGetMoney");
        _objGetMoney = ScreenKit.FindGo(go, "ObjGetMoney");
        _textObjGetMoney = ScreenKit.Find<Text>(go, "TextObjGetMoney");
        _textBtnGetMoney = ScreenKit.Find<Text>(go, "TextBtnGetMoney");
        _diamondsLighting = ScreenKit.FindGo(go, "Diamondslighting");
        _lock = ScreenKit.FindGo(go, "Lock");
        _unLock = ScreenKit.FindGo(go, "UnLock");
        _unLockBG = ScreenKit.FindGo(go, "UnLockBG");
        _imageWenhao = ScreenKit.FindGo(go, "ImageWenhao");
        _imgShop = ScreenKit.FindGo(go, "ImgShop");
        go.GetComponent<Button>()?.onClick.AddListener(OnClickItem);
        _btnGetMoney?.GetComponent<Button>()?.onClick.AddListener(OnClickGetMoney);
    }

    /// <summary>
    /// Draws the whole card from the model. Cards are reused, so both the locked and the unlocked
    /// path set the shared parts explicitly; a part set in one path alone would keep the look of
    /// the previous model.
    /// </summary>
    public void RefreshData(PX_TotalSceneModel totalSceneModel)
    {
        // Stored before the locked check because RefreshLocked and RefreshName read the field. A
        // null model is stored too, which turns later taps and name updates into no-ops.
        _totalSceneModel = totalSceneModel;
        if (totalSceneModel == null) return;
        if (!totalSceneModel._isUnlockScene)
        {
            RefreshLocked();
            return;
        }
        ScreenKit.SetActive(_lock, false);
        ScreenKit.SetActive(_imageWenhao, false);
        ScreenKit.SetActive(_unLockBG, true);
        ScreenKit.SetActive(_unLock, true);
        // Undoes the grey tint that RefreshLocked leaves on the same image.
        if (_showImageRoot != null) _showImageRoot.color = Color.white;
        ScreenKit.SetActive(_imgShop, totalSceneModel._isMallModle);
        ScreenKit.SetActive(_new, totalSceneModel._isNewUnlock);
        float per = totalSceneModel.UnlockPer;
        if (_progressBar != null) _progressBar.fillAmount = Mathf.Clamp01(per);
        RefreshName();
        int award = totalSceneModel._smData?.AwardDiamond ?? 0;
        bool due = totalSceneModel.IsShowAward() > 0;
        // The claim button needs full progress and a reward still due, while the plain reward
        // label shows below full progress. A finished model whose reward has been collected shows
        // neither.
        ScreenKit.SetActive(_btnGetMoney, per >= 1f && due);
        ScreenKit.SetActive(_diamondsLighting, per >= 1f && due);
        ScreenKit.SetActive(_objGetMoney, per < 1f);
        // The painting once started, the catalogue's example picture before.
        bool painted = per > 0f && totalSceneModel._modelTexture != null;
        if (_showModelRoot != null)
        {
            _showModelRoot.sprite = ScreenArt.Of(totalSceneModel._modelTexture);
            var d = totalSceneModel._smData;
            // The guard avoids dividing by zero and falls back to 2.25. A home scale of 2 with a
            // big scale of 3 gives 3 * 2 / 3 * 0.9 = 1.8.
            float s = d != null && d.PreviewInterfaceBigScale > 0 ? 3f * d.HomePageModelScale / d.PreviewInterfaceBigScale * 0.9f : 2.25f;
            _showModelRoot.transform.localScale = Vector3.One * s;
            _showModelRoot.gameObject.SetActive(painted);
        }
        if (_showImageRoot != null)
        {
            if (_showImageRoot.sprite != totalSceneModel._sceneImage) _showImageRoot.sprite = totalSceneModel._sceneImage;
            // The opposite of the painting's visibility, so the two pictures do not overlap.
            _showImageRoot.gameObject.SetActive(!painted);
        }
        int stars = totalSceneModel._smData?.SceneStarLevel ?? 0;
        // Switches the first stars on and the rest off: level 3 with five child nodes lights 0 to
        // 2. A level above the number of nodes simply lights them all.
        if (_starRoot != null)
            for (int i = 0; i < _starRoot.childCount; i++) _starRoot.GetChild(i).gameObject.SetActive(i < stars);
        string x = "x" + award;
        if (_textBtnGetMoney != null) _textBtnGetMoney.text = x;
        if (_textObjGetMoney != null) _textObjGetMoney.text = x;
    }

    /// <summary>A locked model: a question mark over a greyed picture, the lock, no progress or reward.</summary>
    void RefreshLocked()
    {
        ScreenKit.SetActive(_lock, true);
        ScreenKit.SetActive(_imageWenhao, true);
        ScreenKit.SetActive(_unLock, false);
        ScreenKit.SetActive(_unLockBG, false);
        ScreenKit.SetActive(_new, false);
        ScreenKit.SetActive(_imgShop, false);
        ScreenKit.SetActive(_btnGetMoney, false);
        ScreenKit.SetActive(_diamondsLighting, false);
        ScreenKit.SetActive(_objGetMoney, false);
        ScreenKit.SetActive(_showModelRoot?.gameObject, false);
        if (_showImageRoot != null)
        {
            _showImageRoot.sprite = _totalSceneModel._sceneImage;
            _showImageRoot.color = new Color(0.55f, 0.55f, 0.62f, 0.55f);
            _showImageRoot.gameObject.SetActive(true);
        }
        if (_starRoot != null)
            for (int i = 0; i < _starRoot.childCount; i++) _starRoot.GetChild(i).gameObject.SetActive(false);
        if (_textName != null) _textName.text = HomeText.ModelName(_totalSceneModel);
    }

    /// <summary>
    /// Used by RefreshData and on a change of language. A locked model gets its bare name, an
    /// unlocked one its name and percentage.
    /// </summary>
    public void RefreshName()
    {
        if (_textName == null || _totalSceneModel == null) return;
        LanguageMgr.GetInstance().SetFont(_textName);
        if (!_totalSceneModel._isUnlockScene) { _textName.text = HomeText.ModelName(_totalSceneModel); return; }
        // Halves round up, so 12.5 becomes 13, where the default rounding would give 12. Progress
        // of 0.996 therefore reads 100%, although RefreshData compares the unrounded value and
        // does not offer the reward yet.
        int pct = (int)MathF.Round(_totalSceneModel.UnlockPer * 100f, MidpointRounding.AwayFromZero);
        _textName.text = HomeText.ModelName(_totalSceneModel) + "  " + pct + "%";
    }

    public void OnClickItem()
    {
        if (_totalSceneModel == null || !_totalSceneModel._isUnlockScene) return;
        // The guide is moved on before the selection, and just when guide info exists with a
        // _guideStart of 0.
        if (PX_NewbieGuide.HasInstance && PX_NewbieGuide._instance._guideInfo is { _guideStart: 0 }) PX_NewbieGuide._instance.StrongGuideContinue();
        PX_Game._instance.SelectTotalModel(_totalSceneModel);
    }

    void OnClickGetMoney()
    {
        // Asks the model again at the moment of the tap, because the button's visibility dates
        // from the last refresh.
        if (_totalSceneModel == null || _totalSceneModel.IsShowAward() <= 0) return;
        _totalSceneModel.GainModelAward();
        // The money display gets the button's position, read here before the button may be hidden
        // below.
        UI_Diplomats._instance.RefreshUIMoneyNum(_btnGetMoney.transform.position);
        // Read again after collecting, so the button stays if the model still reports a reward.
        bool due = _totalSceneModel.IsShowAward() > 0;
        ScreenKit.SetActive(_btnGetMoney, due);
        ScreenKit.SetActive(_diamondsLighting, due);
    }
}
