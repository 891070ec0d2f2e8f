/*
 * Represents one catalogue model, from its table row to its painted parts. RealInit sets up a
 * PX_TotalSceneModel; CreateSceneModel adds the 3D instance, whose PX_SceneModel.Init collects the
 * paintable parts, and CreateSceneModelUI then makes the play copies from those parts.
 * ClearSceneModel undoes both. Progress flows the other way: PX_SceneModel.UnlockPer averages the
 * parts' values, and SaveUnlockPer stores the result in the unlock record shared with
 * PX_SceneModelManager. Small components for single objects follow, such as the material copier.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// One catalogue model: its table record, pictures, unlock state and stored progress; its 3D instance
/// while it is selected, and the play copies of its parts while it is painted.
/// </summary>
public class PX_TotalSceneModel : MonoBehaviour
{
    public const string UiRootName = "UIroot";

    public int _indexScene1;
    public SSceneUnlockInfo _unlockInfo;
    public Sprite _sceneImage;
    public Texture2D _modelTexture;
    public GameObject _modelPrefab;
    public SUnlockModule _unlockModule = new();
    public ESceneClassify _sceneClassify;
    /// <summary>
    /// Mirrors _unlockInfo._sceneUnlockIndex != -1; code that changes one must change the other.
    /// </summary>
    public bool _isUnlockScene;
    public bool _isNewUnlock;
    public GameObject _uiroot;
    public PX_SceneModel CurSceneModel;
    public readonly List<PX_DrawingBoardData> _uiDrawingBoardList = new();
    public TableSceneModelData _smData;
    public Vector3 _defaultRotateAngle;
    public bool _isStartZindle;
    public bool _isMallModle;
    public string _mallLink, _mallPrice, _mallIcon;
    public Sprite _modelRankIcon;

    public string SceneName => _smData?.SceneName ?? name;

    public void RealInit(TableSceneModelData data, SSceneUnlockInfo info)
    {
        // Set first, because SceneName reads it and the texture lookup below depends on that name.
        _smData = data;
        name = data.SceneName ?? "";
        _indexScene1 = data.ID;
        info._sceneSelectIndex = 0;
        _unlockInfo = info;
        _unlockModule = new SUnlockModule { _unlockType = (EUnlockType)data.UnlockType, _param1 = data.UnlockParam1 };
        _sceneImage = string.IsNullOrEmpty(data.SceneImage) ? null : PaintingAssets.Load<Sprite>(PX_ConstData.SceneImage + data.SceneImage);
        _defaultRotateAngle = PX_Tools.GetVectorByString(data.DefaultRotateAngle, ',');
        _modelPrefab = string.IsNullOrEmpty(data.PrefabName) ? null : Resources.LoadQuiet<GameObject>(PX_ConstData.ScenePrefab + data.PrefabName);
        _modelTexture = PX_Tools.LoadPNGTORenderTexture(PX_ConstData.ModelTexturePath, SceneName)
                        ?? Resources.LoadQuiet<Texture2D>("Image/" + PX_ConstData.ModelTexturePath + SceneName);
        _sceneClassify = (ESceneClassify)data.SceneClassify;
        _isUnlockScene = info._sceneUnlockIndex != -1;
        // A model open by default turns its new record's -1 into 0 here; Init2 saves it once the
        // whole catalogue is built.
        if (!_isUnlockScene && _unlockModule._unlockType == EUnlockType.DefaultUnlock)
        {
            info._sceneUnlockIndex = 0;
            _isUnlockScene = true;
        }
        _uiroot = new GameObject(UiRootName);
        _uiroot.transform.SetParent(transform, false);
        _uiroot.SetActive(false);
        if (!string.IsNullOrEmpty(data.MallLink))
        {
            _isMallModle = true;
            _mallLink = data.MallLink;
            _mallPrice = data.MallPrice;
            _mallIcon = data.MallIcon;
        }
    }

    public PX_SceneModel CreateSceneModel()
    {
        // A second call returns the live instance; IsAlive tells a destroyed object from one still
        // in use.
        if (CurSceneModel != null && CurSceneModel.IsAlive) return CurSceneModel;
        if (_modelPrefab == null && _smData != null && !string.IsNullOrEmpty(_smData.PrefabName))
            _modelPrefab = Resources.LoadQuiet<GameObject>(PX_ConstData.ScenePrefab + _smData.PrefabName);
        if (_modelPrefab == null)
        {
            Debug.LogError("~~~缺少模型: " + SceneName);
            return null;
        }
        var go = Instantiate(_modelPrefab, transform);
        PX_Tools.TransformMakeZero(go.transform, transform);
        var sm = go.GetComponent<PX_SceneModel>() ?? go.AddComponent<PX_SceneModel>();
        CurSceneModel = sm;
        sm.Init(this, 0);
        float outline = _smData?.HomePageModelOutline ?? 0f;
        foreach (var b in sm._drawingBoardList) SetOutline(b, outline);
        return sm;
    }

    static void SetOutline(PX_DrawingBoardData b, float width)
    {
        // The outline belongs to the second material slot; a part with fewer materials is left
        // alone.
        var mats = b._meshRenderer?.materials;
        if (mats != null && mats.Length > 1 && mats[1] != null) mats[1].SetFloat(PX_DrawingBoardData.OutlineProperty, width);
    }

    /// <summary>
    /// Takes down the play copies first, then releases the paint textures while the parts still
    /// exist, and only then destroys the instance. Clearing CurSceneModel lets CreateSceneModel
    /// build a new one.
    /// </summary>
    public void ClearSceneModel()
    {
        if (CurSceneModel == null) return;
        ClearSceneModelUI();
        foreach (var b in CurSceneModel._drawingBoardList) b?._paintableTexture?.Release();
        Destroy(CurSceneModel.gameObject);
        CurSceneModel = null;
    }

    public void CreateSceneModelUI()
    {
        if (CurSceneModel == null) return;
        ClearSceneModelUI();
        foreach (var b in CurSceneModel._drawingBoardList)
        {
            if (b == null) continue;
            var copy = Instantiate(b, _uiroot.transform);
            copy.InitUI(b);
            _uiDrawingBoardList.Add(copy);
        }
    }

    public void ClearSceneModelUI()
    {
        for (int i = _uiDrawingBoardList.Count - 1; i >= 0; i--)
        {
            var c = _uiDrawingBoardList[i];
            if (c != null && c.IsAlive) Destroy(c.gameObject);
        }
        _uiDrawingBoardList.Clear();
    }

    /// <summary>
    /// Brings copies that were moved to other parents back under _uiroot; only their local position
    /// is zeroed.
    /// </summary>
    public void ResetUIList()
    {
        foreach (var c in _uiDrawingBoardList)
        {
            if (c == null || !c.IsAlive) continue;
            c.transform.SetParent(_uiroot.transform, false);
            c.transform.localPosition = Vector3.Zero;
        }
    }

    public void SaveUnlockPer()
    {
        if (CurSceneModel == null) return;
        // The parts are recounted before UnlockPer averages them. With no instance the method has
        // already returned, so the stored progress is kept and not overwritten by 0.
        foreach (var b in CurSceneModel._drawingBoardList) b?.CalculateTotalCounter(false);
        _unlockInfo._unlockPer = CurSceneModel.UnlockPer;
        PX_SceneModelManager._instance.SaveSceneUnlockInfo();
    }

    public float UnlockPer => _unlockInfo?._unlockPer ?? 0f;

    /// <summary>
    /// Diamonds waiting to be collected. With an award of 20, progress 0.98 gives 0, progress 1
    /// gives 20, and after GainModelAward it is 0 again.
    /// </summary>
    public int IsShowAward() =>
        _unlockInfo != null && !_unlockInfo._isAward && _unlockInfo._unlockPer >= 1f ? _smData?.AwardDiamond ?? 0 : 0;

    /// <summary>
    /// Checks nothing itself, so call it only when IsShowAward() is above 0. _isAward must be set
    /// before the save, or the award would be offered again after a restart.
    /// </summary>
    public void GainModelAward()
    {
        PX_CoreData._instance.Diamond = PX_CoreData._instance._archivedData._diamondNumber + (_smData?.AwardDiamond ?? 0);
        _unlockInfo._isAward = true;
        PX_SceneModelManager._instance.AddZindleFinishModelNumber();
        PX_SceneModelManager._instance.SaveSceneUnlockInfo();
    }

    public string GetModelName()
    {
        var t = _smData == null ? null : GameDataTable.GetTableTextData(_smData.NameNumber);
        return t?.EN ?? SceneName;
    }
}

/// <summary>A catalogue model's 3D instance: its paintable parts, their names for storage, its progress and previews.</summary>
public class PX_SceneModel : MonoBehaviour
{
    public PX_TotalSceneModel _totalSceneModel;
    public List<PX_DrawingBoardData> _drawingBoardList = new();
    public int _indexScene2;

    public void Init(PX_TotalSceneModel tm, int index)
    {
        _totalSceneModel = tm;
        _indexScene2 = index;
        _drawingBoardList.Clear();
        // Mirrors (_isRepetition) stay out of the list, so they do not count in the progress;
        // inactive parts are included.
        foreach (var b in GetComponentsInChildren<PX_DrawingBoardData>(true))
            if (!b._isRepetition) _drawingBoardList.Add(b);
        // The storage name joins object name, index and part number: the third part of "Cake" with
        // index 0 is "Cake-0-2". Renaming the object or reordering its parts changes these names.
        for (int i = 0; i < _drawingBoardList.Count; i++)
            _drawingBoardList[i].Init(name + "-" + index + "-" + i, i, this);
        foreach (var b in _drawingBoardList) b.CalculateTotalCounter(false);
        PaintingPhysics.SetMeshCollidersEnabled(gameObject, false);
    }

    public float UnlockPer
    {
        get
        {
            // No parts gives 0 and avoids a division by zero. Parts weigh the same whatever their
            // size: 1, 0.5 and 0 give 0.5.
            if (_drawingBoardList.Count == 0) return 0f;
            float sum = 0;
            foreach (var b in _drawingBoardList) sum += b.UnlockPer;
            return Mathf.Clamp01(sum / _drawingBoardList.Count);
        }
    }

    /// <summary>
    /// Detaches the model, then attaches it with its local values kept, so its local scale under
    /// the new parent is exactly the one given.
    /// </summary>
    void Place(Transform parent, float scale)
    {
        transform.SetParent(null, true);
        transform.localScale = Vector3.One * scale;
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.Zero;
    }

    public void SetGameModelSmall(Transform parent)
    {
        var a = _totalSceneModel._defaultRotateAngle;
        Place(parent, _totalSceneModel._smData?.PreviewInterfaceSmallScale ?? 1f);
        transform.localRotation = Rotations.Euler(a.X, 0, 0);
        transform.Rotate(new Vector3(0, a.Y, 0));
    }

    /// <summary>
    /// Splits the default angle: (10, 30, 5) tilts the parent by 10 around X and turns the model by
    /// 30 around Y and 5 around Z. Without a parent the X tilt is left out.
    /// </summary>
    public void SetShowBig(Transform parent)
    {
        var a = _totalSceneModel._defaultRotateAngle;
        float scale = _totalSceneModel._smData?.PreviewInterfaceBigScale ?? 1f;
        // Whole-number division: 2400 / 1080 is 2 and shrinks the model to 0.8, while 1920 / 1080
        // is 1 and does not.
        if (Screen.height / System.Math.Max(1, Screen.width) >= 2) scale *= 0.8f;
        Place(parent, scale);
        if (parent != null) parent.localRotation = Rotations.Euler(a.X, 0, 0);
        transform.localRotation = Rotations.Euler(0, a.Y, a.Z);
    }

    /// <summary>Part <paramref name="index"/> and its mirrors go to "UI1", every other part to "UI2".</summary>
    public PX_DrawingBoardData SetUIFocusType(int index)
    {
        int light = LayerMask.NameToLayer(PX_ConstData.Layer_UILight), dark = LayerMask.NameToLayer(PX_ConstData.Layer_UIDark);
        PX_DrawingBoardData focused = null;
        for (int i = 0; i < _drawingBoardList.Count; i++)
        {
            var b = _drawingBoardList[i];
            int layer = i == index ? light : dark;
            if (i == index) focused = b;
            PX_DrawingBoardData.SetLayerRecursively(b.gameObject, layer);
            foreach (var r in b._repetitionList) if (r != null) PX_DrawingBoardData.SetLayerRecursively(r.gameObject, layer);
        }
        // Null when no part has that index; the listed parts are then all on the dark layer.
        return focused;
    }

    /// <summary>
    /// Undoes SetUIFocusType; the child search also finds the mirrors.
    /// </summary>
    public void SetUINormalType()
    {
        int ui = LayerMask.NameToLayer(PX_ConstData.Layer_UI);
        foreach (var b in GetComponentsInChildren<PX_DrawingBoardData>(true)) PX_DrawingBoardData.SetLayerRecursively(b.gameObject, ui);
    }
}

/// <summary>Gives an object its own copy of one material, so its colour and texture change alone.</summary>
public class PX_MaterialCloner : MonoBehaviour
{
    public int _index;
    public Material _material;

    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        var mats = r.sharedMaterials;
        // Without a usable slot _material stays null, and RefreshColor and RefreshTexture do
        // nothing.
        if (_index < 0 || _index >= mats.Length || mats[_index] == null) return;
        var src = mats[_index];
        _material = new Material(src) { name = src.name + " (Copy)" };
        var list = (Material[])mats.Clone();
        // Slots sharing the source material all get the copy: A, B, A with _index 0 becomes A
        // copy, B, A copy.
        for (int i = 0; i < list.Length; i++) if (ReferenceEquals(list[i], src)) list[i] = _material;
        r.sharedMaterials = list;
    }

    public void RefreshColor(Color color) { if (_material != null) _material.color = color; }
    public void RefreshTexture(Texture texture) { if (_material != null) _material.mainTexture = texture; }
}

/// <summary>Marks a model's root object.</summary>
public class PX_ModelData : MonoBehaviour { }

/// <summary>A piece of scenery that goes away as soon as anything runs into it.</summary>
public class PX_Model_Endless : MonoBehaviour
{
    public int _length;

    protected override void OnCollisionEnter(Collision collision) => Destroy(gameObject);
}
