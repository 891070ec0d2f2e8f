/*
 * Drives the community screens: paged lists of shared models and a 3D viewer for one of them. A
 * refresh method checks the step, sends a request through PX_CommunitySystem and returns; the
 * answer comes back as text to a CB_ method, which parses it and replaces the held data. The page
 * number changes only with an accepted answer or a switch to another model or player, and a failed
 * request leaves the old entries in place. Preview pictures are fetched separately for each entry.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One shared model as the client holds it.</summary>
public class PX_ArtworksInfo
{
    public int _uid;
    public Sprite _previewSprite;
    public string _previewURL = "";
    public int _likeCount;
    public bool _liked;
    public string _fbID = "";
    public string _createdName = "";
    public string _modelName = "";
    /// <summary>
    /// 0 until BrowseModel looks it up from _modelName; InitPreview fills in names only, and _bgID
    /// follows the same rule.
    /// </summary>
    public int _modelID;
    public string _bgName = "";
    public int _bgID;
    public List<SSubmodelData> _submodelList = new();

    /// <summary>Raised when the preview picture has arrived (a card shows it then).</summary>
    public event Action<PX_ArtworksInfo> PreviewArrived;

    public void InitPreview(CC_CB_HP_Zindles entry)
    {
        _uid = entry.id;
        _previewURL = entry.modelPreview ?? "";
        _likeCount = entry.likeCount;
        _liked = entry.liked;
        _modelName = entry.modelName ?? "";
        _bgName = entry.bgName ?? "";
        _fbID = entry.createdBy ?? "";
        _createdName = entry.createdByName ?? "";
        // Without an address no picture is requested and PreviewArrived is not raised.
        if (_previewURL.Length == 0) return;
        // The callback works on this entry whenever it runs, even if Fill has meanwhile dropped it
        // from the list.
        PX_ImagePooling._instance.GetPreview(_previewURL, sprite =>
        {
            _previewSprite = sprite;
            PX_ImagePooling._instance.RefreshPreview(_previewURL, sprite);
            PreviewArrived?.Invoke(this);
        });
    }
}

/// <summary>One paged community list (hot, latest, one model's ranking).</summary>
public class PX_CSHomePage
{
    public const int PageSize = 6;

    public List<PX_ArtworksInfo> _artworksInfo = new();
    public int _curPageIndex = 1;
    public int _maxPageIndex = 1;
    public int _pageSize = PageSize;
    public EPostType _postType;
    public string _lastModelName = "";

    public PX_CSHomePage(EPostType postType) => _postType = postType;

    public bool IsPerviousPage => _curPageIndex > 1;
    public bool IsNextPage => _curPageIndex < _maxPageIndex;

    /// <summary>Whether a step of <paramref name="index"/> (-1, 0, +1) is possible from the current page.</summary>
    protected bool CanStep(int index) => !(index < 0 && _curPageIndex < 2) && !(index > 0 && _curPageIndex >= _maxPageIndex);

    protected static PX_CommunitySystem Community => PX_CommunitySystem._instance;

    /// <summary>Another model or player than last time: back to page 1, whatever step was asked for (true then).</summary>
    protected bool Switch(ref string last, string key)
    {
        // The first key is only remembered, so the step asked for stands; _curPageIndex starts at
        // 1.
        if (string.IsNullOrEmpty(last)) last = key;
        else if (last != key)
        {
            _curPageIndex = 1;
            last = key;
            return true;
        }
        return false;
    }

    static void Analytics(string what) => PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Community, what);

    /// <summary>
    /// Step 0 reloads the current page. Only the latest and hottest lists are served here; for
    /// other post types nothing is sent.
    /// </summary>
    public void RefreshHomePage(int index)
    {
        if (!CanStep(index)) return;
        switch (_postType)
        {
            case EPostType.RefreshLatest:
                Analytics("Latest");
                Community.Send_RefreshLatest(_curPageIndex + index);
                break;
            case EPostType.RefreshHotest:
                Community.Send_RefreshHotest(_curPageIndex + index);
                Analytics("Hot");
                break;
        }
    }

    public void RefreshModelPage(string modelName, int index)
    {
        // On page 4 of one model, a step of +1 with another model's name asks for that model's
        // page 1; without index = 0 it would ask for page 2.
        if (Switch(ref _lastModelName, modelName)) index = 0;
        if (!CanStep(index) || _postType != EPostType.RefreshModelRank) return;
        Analytics("Single");
        Community.Send_RefreshModelRank(modelName, (_curPageIndex + index).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public virtual void CB_RefreshHomePage(string str)
    {
        var info = PX_CommunitySystem.Parse<CC_CB_HomePageInfo>(str, "Refresh:" + _postType);
        // A bad answer is only logged, so entries and page numbers stay as they were.
        if (info == null || info.code != 200 || info.data == null)
        {
            Debug.LogError("~~~Refresh:" + _postType + " Fail");
            return;
        }
        Fill(info.data.total_records, info.data.page_index, info.data.zindles);
    }

    protected void Fill(int totalRecords, int pageIndex, List<CC_CB_HP_Zindles> zindles)
    {
        // Rounds up: 13 records make 2 full pages and 1 more, so 3; 12 make 2, and none make 0.
        // This holds only while the server also pages by PageSize.
        _maxPageIndex = totalRecords / PageSize + (totalRecords % PageSize > 0 ? 1 : 0);
        _curPageIndex = pageIndex;
        _artworksInfo.Clear();
        // A missing list counts as empty, so the page is cleared rather than left with old
        // entries.
        foreach (var z in zindles ?? new())
        {
            if (z == null) continue;
            var a = new PX_ArtworksInfo();
            a.InitPreview(z);
            _artworksInfo.Add(a);
        }
    }
}

/// <summary>One player's shared models.</summary>
public class PX_CSUserPage : PX_CSHomePage
{
    public string _fbID = "";
    public string _userName = "";
    public string _lastFBID = "";

    public PX_CSUserPage() : base(EPostType.RefreshUser) { }

    public void RefreshHomePage(string id, int index)
    {
        // Same rule as for model pages, with the player id as the key.
        if (Switch(ref _lastFBID, id)) index = 0;
        if (!CanStep(index) || _postType != EPostType.RefreshUser) return;
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Community, id == PX_CommunitySystem.OwnId ? "Me" : "Artist");
        Community.Send_RefreshUser(id, (_curPageIndex + index).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Takes the player's id and name from the answer too; _lastFBID keeps the id that was asked
    /// for.
    /// </summary>
    public override void CB_RefreshHomePage(string str)
    {
        var info = PX_CommunitySystem.Parse<CC_CB_UserInfo>(str, "RefreshHomePage");
        if (info == null || info.code != 200 || info.data == null)
        {
            Debug.LogError("~~~RefreshHomePage: Fail");
            return;
        }
        _fbID = info.data.user?.id ?? "";
        _userName = info.data.user?.username ?? "";
        Fill(info.data.total_records, info.data.page_index, info.data.zindles);
    }
}

/// <summary>The 3D viewer of one shared model: the catalogue model rebuilt, wearing the downloaded textures.</summary>
public class PX_CSBrowseModel
{
    public PX_ArtworksInfo _artworksInfo;
    public TableSceneModelData _smData;
    public GameObject _modelObject;

    /// <summary>Raised when the detail has arrived and the textures are on their way.</summary>
    public event Action<PX_ArtworksInfo> DetailArrived;

    /// <summary>
    /// Builds the bare model first and sends the detail request last, because CB_RefreshModleDetail
    /// puts the textures on _modelObject. If the prefab is missing, the request still goes out and
    /// the entry is filled without a model to show.
    /// </summary>
    public void BrowseModel(PX_ArtworksInfo info)
    {
        var cs = PX_CommunitySystem._instance;
        _artworksInfo = info;
        info._modelID = cs.GetModelID(info._modelName);
        info._bgID = cs.GetBaceGroundID(info._bgName);
        _smData = GameDataTable.GetTableSceneModelData(info._modelID);
        ClearBrowseModel();
        var template = _smData == null ? null : Resources.LoadQuiet<GameObject>(PX_ConstData.ScenePrefab + _smData.PrefabName);
        if (template == null) Debug.LogError("~~~缺少模型: " + (_smData?.PrefabName ?? info._modelName));
        else
        {
            _modelObject = EngineObject.Instantiate(template);
            // Spaces become underscores, "left arm" to "left_arm", before the object is passed to
            // SSubmodelData.RefreshModel.
            foreach (var child in _modelObject.transform.Children) child.gameObject.name = child.gameObject.name.Replace(" ", "_");
            foreach (var p in _modelObject.GetComponentsInChildren<Zindlepop.Painting.PaintableTexture>(true)) p.Release();
        }
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Community, "Detail");
        cs.Send_RefreshModleDetail(info._uid);
    }

    /// <summary>
    /// Fills the entry last given to BrowseModel, and fails without one. The old parts are cleared
    /// first, so a repeated answer does not double the list.
    /// </summary>
    public void CB_RefreshModleDetail(string str)
    {
        var info = PX_CommunitySystem.Parse<CC_CB_ModelInfo>(str, "RefreshModleDetail");
        if (info == null || info.code != 200 || info.data == null || _artworksInfo == null)
        {
            Debug.LogError("~~~RefreshHomePage: Fail");
            return;
        }
        _artworksInfo._uid = info.data.id;
        _artworksInfo._submodelList.Clear();
        foreach (var s in info.data._submodelList ?? new())
        {
            if (s == null) continue;
            var data = new SSubmodelData();
            data.Init(s);
            _artworksInfo._submodelList.Add(data);
            if (_modelObject != null) data.RefreshModel(_modelObject);
        }
        DetailArrived?.Invoke(_artworksInfo);
    }

    /// <summary>
    /// The object may already be destroyed, hence the IsAlive test. _artworksInfo and _smData are
    /// kept, which matters to BrowseModel: it sets both before calling this.
    /// </summary>
    public void ClearBrowseModel()
    {
        if (_modelObject != null && _modelObject.IsAlive) EngineObject.Destroy(_modelObject);
        _modelObject = null;
    }
}
