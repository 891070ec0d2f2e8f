using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop;

public enum EColorBallType { Normal = 0, ColorDecal = 1 }

/// <summary>
/// One paint colour of the colour list. The pictures of a patterned colour are loaded when first
/// asked for, so start-up does not wait for every pattern.
/// </summary>
public class SPaintBallInfo
{
    public Color _color = Color.white;
    public EUnlockType _lockedType = EUnlockType.DefaultUnlock;
    public EColorBallType _colorBallType = EColorBallType.Normal;
    internal string _iconPath, _circlePath;
    internal string[] _decalPaths = Array.Empty<string>();
    Texture _iconTex, _circleTex;
    List<Texture> _decals;
    bool _iconLoaded, _circleLoaded;

    public Texture _icon
    {
        get { if (!_iconLoaded) { _iconLoaded = true; _iconTex = PX_BrushManager.LoadTexture(_iconPath); } return _iconTex; }
        set { _iconLoaded = true; _iconTex = value; }
    }

    /// <summary>The pattern textures that exist (missing ones skipped).</summary>
    public List<Texture> _decalList
    {
        get
        {
            if (_decals == null)
            {
                _decals = new List<Texture>();
                foreach (var p in _decalPaths) { var t = PX_BrushManager.LoadTexture(p); if (t != null) _decals.Add(t); }
            }
            return _decals;
        }
        set => _decals = value ?? new List<Texture>();
    }

    public Texture _decalCircle
    {
        get { if (!_circleLoaded) { _circleLoaded = true; _circleTex = PX_BrushManager.LoadTexture(_circlePath); } return _circleTex; }
        set { _circleLoaded = true; _circleTex = value; }
    }
}

/// <summary>One sticker of the decal list; its picture is loaded when first asked for.</summary>
public class SDecalInfo
{
    internal string _path;
    Texture _tex;
    bool _loaded;
    public Texture _texture
    {
        get { if (!_loaded) { _loaded = true; _tex = PX_BrushManager.LoadTexture(_path); } return _tex; }
        set { _loaded = true; _tex = value; }
    }
    public EUnlockType _lockedType = EUnlockType.DefaultUnlock;
}

/// <summary>
/// The player's painting tools (colours, decals, brush type and ball size) and the ball templates;
/// its per-frame step is the shooting step.
/// </summary>
public class PX_BrushManager : Mono_Singleton_DontDestroyOnLoad<PX_BrushManager>
{
    public List<Texture> _textureList = new();
    public List<PX_BallBase> _paintBallPrefabList = new();
    public List<PX_BallBase> _decalBallPrefabList = new();
    public List<SPaintBallInfo> _paintBallInfoList = new();
    public List<SDecalInfo> _decalInfoList = new();
    public float _ballSpeed = 30f;
    public EBrushType _brushType;
    public EBrushSize _brushSize;
    public SPaintBallInfo _curPaintBallInfo;
    public SDecalInfo _curDecalInfo;
    public int _paintIndex;
    public int _decalIndex;
    public List<bool> _colorUnlock = new();
    public List<List<Color>> _adShowColorList = new();

    bool _inited;
    public bool IsInited => _inited;

    /// <summary>Raised after every launched ball (the ball, already coloured and flying).</summary>
    public event Action<PX_BallBase> BallLaunched;

    public EBrushType BrushType { get => _brushType; set => _brushType = value; }
    public EBrushSize BrushSize { get => _brushSize; set => _brushSize = value; }
    public int PaintIndex { get => _paintIndex; set => _paintIndex = value; }
    public int DecalingIndex { get => _decalIndex; set => _decalIndex = value; }
    public int BrushIndex => _brushType == EBrushType.Decal ? _decalIndex : _paintIndex;

    public void Init()
    {
        var core = PX_CoreData._instance;
        var rec = core._archivedData;
        _paintIndex = rec._paintIndex;
        _decalIndex = rec._decalIndex;
        _brushType = Enum.IsDefined((EBrushType)rec._brushType) ? (EBrushType)rec._brushType : EBrushType.Paint;
        _brushSize = Enum.IsDefined((EBrushSize)rec._brushSize) ? (EBrushSize)rec._brushSize : EBrushSize.Big;

        PaintingPhysics.Setup();
        if (_paintBallPrefabList.Count == 0 && _decalBallPrefabList.Count == 0) PaintingTemplates.Fill(this);

        var colorUnlock = rec._colorUnlock ?? new List<bool>();
        _paintBallInfoList.Clear();
        _paintBallInfoList.Add(new SPaintBallInfo());
        var colors = DataModuleManager._instance.TableColorListData_Dictionary;
        if (colors != null)
            foreach (var row in colors.Values)
            {
                var info = new SPaintBallInfo
                {
                    _color = Color.TryParseHtmlString("#" + row.ColorValue, out var c) ? c : Color.white,
                    _lockedType = colorUnlock.Count > 0 ? EUnlockType.DefaultUnlock : (EUnlockType)row.LockedType,
                    _colorBallType = row.ColorType == 1 ? EColorBallType.ColorDecal : EColorBallType.Normal,
                };
                if (!Color.TryParseHtmlString("#" + row.ColorValue, out _))
                    Debug.LogError($"~~~colour {row.ID}: '{row.ColorValue}' is not a colour; white is used");
                if (info._colorBallType == EColorBallType.ColorDecal)
                {
                    info._iconPath = PathOf(PX_ConstData.ColorDecalImage, row.ColorIcon);
                    info._decalPaths = (row.ColorTexture ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(part => PathOf(PX_ConstData.ColorDecalImage, part)).ToArray();
                    info._circlePath = PathOf(PX_ConstData.ColorDecalImage, row.ColorTextureCircle);
                }
                _paintBallInfoList.Add(info);
            }
        var paintUnlock = Reconcile(rec._paintBallUnlock, _paintBallInfoList.Count, i => _paintBallInfoList[i]._lockedType,
            i => _paintBallInfoList[i]._lockedType = EUnlockType.DefaultUnlock);

        _decalInfoList.Clear();
        var decals = DataModuleManager._instance.TableDecalListData_Dictionary;
        if (decals != null)
            foreach (var row in decals.Values)
                _decalInfoList.Add(new SDecalInfo { _path = PathOf(PX_ConstData.DecalImage, row.DecalName), _lockedType = (EUnlockType)row.LockedType });
        var decalUnlock = Reconcile(rec._printingUnlock, _decalInfoList.Count, i => _decalInfoList[i]._lockedType,
            i => _decalInfoList[i]._lockedType = EUnlockType.DefaultUnlock);
        core.RefreshDecalUnlock(paintUnlock, decalUnlock);

        bool fix = false;
        if (_paintIndex < 0 || _paintIndex >= _paintBallInfoList.Count) { _paintIndex = 0; rec._paintIndex = 0; fix = true; }
        if (_decalIndex < 0 || _decalIndex >= System.Math.Max(1, _decalInfoList.Count)) { _decalIndex = 0; rec._decalIndex = 0; fix = true; }
        if (fix) core.SaveData();
        _curPaintBallInfo = _paintBallInfoList[_paintIndex];
        _curDecalInfo = _decalInfoList.Count > 0 ? _decalInfoList[_decalIndex] : null;

        WarmPools();
        // The tracker polls from the first frame on, painting or not.
        PX_Import.GetFingers();
        _colorUnlock = colorUnlock;
        _inited = true;
    }

    static string PathOf(string folder, string name) => string.IsNullOrEmpty(name) ? null : folder + name;

    internal static Texture LoadTexture(string path) => path == null ? null : PaintingAssets.Load<Texture>(path);

    /// <summary>
    /// The saved unlock flags cut or extended to the list: a true flag frees its entry; a new entry's
    /// flag is true when it is free.
    /// </summary>
    static List<bool> Reconcile(List<bool> saved, int count, Func<int, EUnlockType> lockOf, Action<int> free)
    {
        var list = saved ?? new List<bool>();
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        for (int i = 0; i < list.Count; i++) if (list[i]) free(i);
        for (int i = list.Count; i < count; i++) list.Add(lockOf(i) == EUnlockType.DefaultUnlock);
        return list;
    }

    /// <summary>Every ball and hit effect is made once at start-up, far from the model, so shots reuse them.</summary>
    public const long UndoTileBudget = 16L << 20;
    /// <summary>A painted part's undo states (the paintable texture's default limit) and one being filled.</summary>
    public const int UndoStates = 31;

    void WarmPools()
    {
        var pool = PX_ResourcePool._instance;
        var far = new Vector3(1000, 1000, 1000);
        foreach (var list in new[] { _paintBallPrefabList, _decalBallPrefabList })
            foreach (var template in list)
            {
                if (template == null) continue;
                // Several of each, so balls in flight and growing splashes never make new ones.
                var balls = new List<PX_BallBase>();
                var effects = new List<PX_Effect>();
                for (int i = 0; i < PaintingTemplates.WarmCount; i++)
                {
                    var b = pool.TakeObject<PX_BallBase>(template);
                    if (b == null) continue;
                    b.transform.position = far;
                    balls.Add(b);
                    var e = Px_EffectManager._instance.PlayEffect(b._effectPrefab, far, Quaternion.Identity);
                    if (e != null) effects.Add(e);
                }
                foreach (var e in effects) Px_EffectManager._instance.RemoveEffect(e);
                foreach (var b in balls) pool.SaveObject(b);
            }
        // The undo tiles a painted part may keep, made now rather than during the first minutes of play.
        PaintableTexture.WarmTiles(UndoTileBudget);
        PaintableTexture.WarmStates(UndoStates, 1024, 1024);
        foreach (var t in _textureList) DecalPainter.Prepare(t);
        foreach (var list in new[] { _paintBallPrefabList, _decalBallPrefabList })
            foreach (var template in list)
                if (template?._effectPrefab?.GetComponent<PX_BrushSphere>() is { } sphere) DecalPainter.Prepare(sphere._defaultCircle);
        PrepareSelection();
    }

    public void SwitchBrush(int brushIndex)
    {
        if (_brushType == EBrushType.Decal)
        {
            if (brushIndex < 0 || brushIndex >= _decalInfoList.Count) return;
            _decalIndex = brushIndex;
            _curDecalInfo = _decalInfoList[brushIndex];
        }
        else
        {
            if (brushIndex < 0 || brushIndex >= _paintBallInfoList.Count) return;
            _paintIndex = brushIndex;
            _curPaintBallInfo = _paintBallInfoList[brushIndex];
        }
        PrepareSelection();
    }

    // The chosen sticker or pattern is converted for stamping when picked, not at its first splash.
    void PrepareSelection()
    {
        if (_brushType == EBrushType.Decal)
        {
            DecalPainter.Prepare(_curDecalInfo?._texture);
            return;
        }
        var info = _curPaintBallInfo;
        if (info == null || _paintIndex == 0 || info._colorBallType != EColorBallType.ColorDecal) return;
        foreach (var t in info._decalList) DecalPainter.Prepare(t);
        DecalPainter.Prepare(info._decalCircle);
    }

    /// <summary>Writes type, colour, size and decal into the saved record.</summary>
    public void RefreshBrushIndex() =>
        PX_CoreData._instance.RefreshBrushIndex(_brushType, _paintIndex, _brushSize, _decalIndex);

    /// <summary>Paint balls are unlimited: every shot is allowed and nothing is counted.</summary>
    public bool CheckBallNumber() => true;
    public void CB_AddBallNumber(EBrushType brushType, bool isDiamond) { }
    public void AddBallNumer(int value) { }

    public void CB_UnlockColor(int index)
    {
        if (index < 0 || index >= _paintBallInfoList.Count) return;
        var info = _paintBallInfoList[index];
        info._lockedType = EUnlockType.DefaultUnlock;
        PX_CoreData._instance.RefreshPaintBallUnlock(index);
        _brushType = EBrushType.Paint;
        SwitchBrush(index);
        ToolsChanged?.Invoke();
        UI_Diplomats._instance.RefreshColorUnlockedState();
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.UnlockTools,
            info._colorBallType == EColorBallType.ColorDecal ? "UnlockWallpaper" : "UnlockColor");
    }

    public void CB_UnlockDecal(int index)
    {
        if (index < 0 || index >= _decalInfoList.Count) return;
        _decalInfoList[index]._lockedType = EUnlockType.DefaultUnlock;
        PX_CoreData._instance.RefreshDecalUnlock(index);
        _brushType = EBrushType.Decal;
        SwitchBrush(index);
        ToolsChanged?.Invoke();
        UI_Diplomats._instance.RefreshStickerUnlockedState();
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.UnlockTools, "UnlockDecal");
    }

    public void CB_AddUndoNumber()
    {
        var core = PX_CoreData._instance;
        core._archivedData._undoNumber += PX_ConstData.AddUndoNumber;
        core.SaveData();
        UndoCountChanged?.Invoke();
        UI_Diplomats._instance.RefreshUndoNumText();
    }

    /// <summary>Raised when an unlock changed the tools (the pickers and the play screen refresh on it).</summary>
    public event Action ToolsChanged;
    /// <summary>Raised when the undo count grew.</summary>
    public event Action UndoCountChanged;

    public bool IsLockColor()
    {
        foreach (var i in _paintBallInfoList) if (i._lockedType != EUnlockType.DefaultUnlock) return true;
        return false;
    }

    public PX_BallBase GetBallPrefab()
    {
        var list = _brushType == EBrushType.Decal ? _decalBallPrefabList : _paintBallPrefabList;
        if (list.Count == 0) return null;
        int i = (int)_brushSize;
        return i >= 0 && i < list.Count ? list[i] : list[0];
    }

    /// <summary>The current colour; for the random colour (entry 0) any other entry's colour, drawn anew each call.</summary>
    public Color GetPaintBallColor()
    {
        if (_paintIndex != 0 || _paintBallInfoList.Count < 2) return _curPaintBallInfo?._color ?? Color.white;
        return _paintBallInfoList[Random.Shared.Next(1, _paintBallInfoList.Count)]._color;
    }

    Texture RandomSplash() => _textureList.Count == 0 ? null : _textureList[Random.Shared.Next(_textureList.Count)];

    /// <summary>Gives a new ball its look, colours and texture by the current tool.</summary>
    public void ColourBall(PX_BallBase ball)
    {
        var white = Color.white;
        bool small = _brushSize == EBrushSize.Small;
        if (_brushType == EBrushType.Decal)
        {
            ball.RefreshColorDecalInfo(white, white, _curDecalInfo?._texture);
            return;
        }
        var info = _curPaintBallInfo ?? (_paintBallInfoList.Count > 0 ? _paintBallInfoList[0] : new SPaintBallInfo());
        if (_paintIndex > 0 && info._colorBallType == EColorBallType.ColorDecal)
        {
            Texture tex = small ? info._decalCircle
                : info._decalList.Count > 0 ? info._decalList[Random.Shared.Next(info._decalList.Count)] : null;
            ball.RefreshColorDecalInfo(white, info._color, tex);
        }
        else if (_paintIndex > 0)
            ball.RefreshPaintInfo(info._color, small ? null : RandomSplash());
        else
            ball.RefreshRandomInfo(GetPaintBallColor(), small ? null : RandomSplash());
    }

    /// <summary>The shooting step: one ball per finger released without dragging (not started over the UI).</summary>
    public void DoUpdate(float dt)
    {
        var list = PX_Import.GetFingers(true);
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (!f.Up || f.Moved) continue;
            // The right button turns the view on the desktop; it never shoots.
            if (f.Index == -2) continue;
            var guide = PX_NewbieGuide._instance;
            if (guide.IsGuideSlide()) return;
            if (!CheckBallNumber()) continue;
            var gi = guide._guideInfo;
            if (gi != null && gi._guideStart == -1 && gi._guidePaint == 0) guide.RefreshPaintNumber();
            if (PX_Game.HasInstance) PX_Game._instance.PlayAudio(EAudioType.Shoot);
            var cam = Camera.main;
            if (cam == null) continue;
            Shoot(cam.ScreenPointToRay(new Vector3(f.ScreenPosition, 0)));
        }
    }

    /// <summary>Launches one ball of the current tool along the ray.</summary>
    public PX_BallBase Shoot(Ray ray)
    {
        var ball = PX_BulletManager._instance.CreateBullet(GetBallPrefab());
        if (ball == null) return null;
        ball.transform.SetPositionAndRotation(ray.origin, Rotations.LookRotation(ray.direction));
        ColourBall(ball);
        ball.transform.position += ball.transform.forward;
        ball.Launch(ball.transform.forward * _ballSpeed);
        BallLaunched?.Invoke(ball);
        return ball;
    }
}
