using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop;

/// <summary>Uniform scale and outline width of a part in one of its placements.</summary>
[Serializable]
public struct SModelScaleInfo
{
    public float _scaleValue;
    public float _outlineValue;
    public SModelScaleInfo(float scale, float outline) { _scaleValue = scale; _outlineValue = outline; }
    public static SModelScaleInfo Default => new(1f, PX_DrawingBoardData.DefaultOutline);
}

/// <summary>
/// A paintable part of a model: a master board in the model instance, or a play copy made from one
/// that the balls paint. Holds the part's paintable texture and counter, loads and saves its painting,
/// turns the painted-pixel count into progress and places the part in the play area or as a thumbnail.
/// </summary>
public class PX_DrawingBoardData : PX_ObjectBase
{
    public const float DefaultOutline = 2.07f;
    public const string OutlineProperty = "_Outline";
    /// <summary>Where a part is painted.</summary>
    public static readonly Vector3 PlayPosition = new(0, -0.25f, 0);

    public int _id;
    public int _totalValue = 10000;
    public PaintedPixelCounter _totalCounter;
    public PaintableTexture _paintableTexture;
    public Vector3 _previewRotateAngle = new(-20, 200, 0);
    public Vector3 _modelRotateAngle = new(18, -158, 7);
    public SModelScaleInfo _uiScaleInfo = SModelScaleInfo.Default;
    public SModelScaleInfo _sceneScaleInfo = SModelScaleInfo.Default;
    public float _defaultSceneOutlineFactor = DefaultOutline;
    public bool _isRepetition;
    public List<PX_DrawingBoardData> _repetitionList = new();
    public PX_SceneModel _sceneModel;
    public string _name;
    public int _indexModel;
    public Vector3 _defaultPostion, _defaultRotation, _defaultScale;
    public MeshRenderer _meshRenderer;
    public TableDrawingBoardDataData _dbData;
    public bool _isUI;
    public PX_DrawingBoardData _metadataDrawingBoardData;

    public override bool DoUpdate(float dt) => true;

    void FindParts()
    {
        _totalCounter ??= GetComponentInChildren<PaintedPixelCounter>(true);
        _paintableTexture ??= GetComponentInChildren<PaintableTexture>(true);
        _meshRenderer ??= _paintableTexture != null ? _paintableTexture.Renderer : GetComponentInChildren<MeshRenderer>(true);
        if (_totalCounter != null && _totalCounter.PaintableTexture == null && _paintableTexture != null)
            _totalCounter.PaintableTexture = _paintableTexture;
    }

    public void Init(string name, int index, PX_SceneModel scene)
    {
        _sceneModel = scene;
        _name = name;
        _indexModel = index;
        FindParts();
        _defaultPostion = transform.position;
        _defaultRotation = transform.eulerAngles;
        _defaultScale = transform.localScale;
        var outlineMat = OutlineMaterial();
        if (outlineMat != null && outlineMat.HasProperty(OutlineProperty)) _defaultSceneOutlineFactor = outlineMat.GetFloat(OutlineProperty);
        LoadModel();
        foreach (var r in _repetitionList) r?.ClonerInit(this);
        _dbData = GameDataTable.GetTableDrawingBoardDataData(_id);
        if (_dbData == null)
        {
            Debug.LogError("~~~子模型数据未找到:" + _name);
            return;
        }
        _totalValue = _dbData.TotalValue;
        _previewRotateAngle = PX_Tools.GetVectorByString(_dbData.PreviewRotateAngle, ',');
        _modelRotateAngle = PX_Tools.GetVectorByString(_dbData.UIModelRotateAngle, ',');
        _uiScaleInfo = new SModelScaleInfo(_dbData.UIScale, _dbData.UIOutline);
        _sceneScaleInfo = new SModelScaleInfo(_dbData.SceneScale, _dbData.SceneOutline);
    }

    Material OutlineMaterial()
    {
        var mats = _meshRenderer?.sharedMaterials;
        return mats != null && mats.Length > 1 ? mats[1] : null;
    }

    void SetOutline(float width)
    {
        if (_meshRenderer == null) return;
        var mats = _meshRenderer.materials;
        if (mats.Length > 1 && mats[1] != null) mats[1].SetFloat(OutlineProperty, width);
    }

    public void LoadModel()
    {
        if (_paintableTexture != null && _name != null) PaintStore.Load(_paintableTexture, _name);
    }

    /// <summary>
    /// Stores the painting under the board's name. A copy already destroyed has no texture left to
    /// store (its master stored the same painting), so it stores nothing rather than a blank.
    /// </summary>
    public void SaveMode()
    {
        if (!IsAlive || _paintableTexture == null || !_paintableTexture.IsAlive || _name == null) return;
        PaintStore.Save(_paintableTexture, _name);
    }

    /// <summary>Makes this board show <paramref name="data"/>'s painting: same name, materials and texture.</summary>
    public void ClonerInit(PX_DrawingBoardData data)
    {
        if (data == null) return;
        FindParts();
        _name = data._name;
        if (_meshRenderer != null && data._meshRenderer != null) _meshRenderer.materials = data._meshRenderer.materials;
        if (_paintableTexture != null && data._paintableTexture != null)
        {
            _paintableTexture.RefreshMaterial();
            _paintableTexture.Release();
            _paintableTexture.Current = data._paintableTexture.Current;
        }
    }

    /// <summary>
    /// Marks this board as the play copy of <paramref name="data"/>: it paints the master's texture
    /// itself, so what the player paints is what the master saves and counts, and its collider is on.
    /// </summary>
    public void InitUI(PX_DrawingBoardData data)
    {
        _metadataDrawingBoardData = data;
        _isUI = true;
        _totalCounter = null;
        _paintableTexture = null;
        _meshRenderer = null;
        FindParts();
        _name = data._name;
        _indexModel = data._indexModel;
        _sceneModel = data._sceneModel;
        if (_paintableTexture != null && data._paintableTexture != null && data._paintableTexture.Current != null)
        {
            _paintableTexture.Release();
            _paintableTexture.Current = data._paintableTexture.Current;
            _paintableTexture.RefreshMaterial();
        }
        if (_totalCounter != null)
        {
            _totalCounter.PaintableTexture = _paintableTexture;
            _totalCounter.Maximum = data._totalCounter?.Maximum ?? 0;
            _totalCounter.Count(_paintableTexture);
        }
        // The texel layout is built behind the entering transition, not at the first splash.
        _paintableTexture?.Prepare();
        PaintingPhysics.SetMeshCollidersEnabled(gameObject, true);
    }

    public void EnterGameRefresh(bool setPos)
    {
        if (PX_CameraMove.HasInstance)
        {
            PX_CameraMove._instance.RefreshPostion();
            PX_CameraMove._instance.RefreshCameraZoom();
        }
        transform.SetParent(null, true);
        if (setPos)
        {
            transform.position = PlayPosition;
            transform.localScale = Vector3.One * _sceneScaleInfo._scaleValue;
        }
        transform.eulerAngles = new Vector3(0, _modelRotateAngle.Y, 0);
        SetLayerRecursively(gameObject, 0);
        SetOutline(_sceneScaleInfo._outlineValue * 1.2f);
    }

    public void ExitGameRefresh()
    {
        if (!_isUI) return;
        SaveMode();
        // Undo follows the part being painted; the one left gives its stored tiles back for the next.
        _paintableTexture?.ClearStates();
        PX_BulletManager._instance.RemoveAllBullet(null);
        Px_EffectManager._instance.RemoveAllEffect();
        if (_metadataDrawingBoardData != null && _metadataDrawingBoardData._totalCounter != null && _totalCounter != null)
            _metadataDrawingBoardData._totalCounter.Maximum = _totalCounter.Maximum;
    }

    public void SwitchToUI(Transform parent)
    {
        if (parent == null || transform.parent == parent) return;
        transform.SetParent(null, true);
        transform.localScale = Vector3.One * (_uiScaleInfo._scaleValue * 0.5f);
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.Zero;
        transform.localEulerAngles = _modelRotateAngle;
        SetLayerRecursively(gameObject, LayerMask.NameToLayer(PX_ConstData.Layer_UI));
        SetOutline(_uiScaleInfo._outlineValue * 1.2f);
    }

    public void RefreshMetadata()
    {
        if (_metadataDrawingBoardData?._totalCounter != null && _totalCounter != null)
            _metadataDrawingBoardData._totalCounter.Maximum = _totalCounter.Maximum;
    }

    public void CalculateTotalCounter(bool isForce)
    {
        if (_totalCounter == null || _paintableTexture == null) return;
        if (isForce) _totalCounter.Maximum = 0;
        _totalCounter.Count(_paintableTexture, false);
    }

    /// <summary>Progress 0..1: 99 % of the table's pixel count already reads as 100 %.</summary>
    public float UnlockPer
    {
        get
        {
            if (_totalCounter == null || _totalValue <= 0) return 0f;
            return Mathf.Clamp01(_totalCounter.Maximum / (float)_totalValue / 0.99f);
        }
    }

    /// <summary>Painted pixels now (drops with undo, unlike the progress).</summary>
    public int CurrentCount => _totalCounter?.Current ?? 0;

    /// <summary>An undo point before every hit, within the texture's state limit.</summary>
    public void StoreState() => _paintableTexture?.StoreState();

    public void ClearStates() => _paintableTexture?.ClearStates();

    public bool CanUndo => _paintableTexture != null && _paintableTexture.CanUndo;

    public void Undo() => _paintableTexture?.Undo();

    public static void SetLayerRecursively(GameObject go, int layer)
    {
        if (go == null || layer < 0) return;
        go.layer = layer;
        foreach (var c in go.transform.Children) SetLayerRecursively(c.gameObject, layer);
    }
}
