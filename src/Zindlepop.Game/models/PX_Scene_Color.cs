using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>One background: a picture tinted with a colour; the picture is loaded when first shown.</summary>
public class SSceneColor
{
    public Color _color;
    internal string _path;
    Sprite _spr;
    bool _loaded;
    public Sprite _sprite
    {
        get { if (!_loaded) { _loaded = true; _spr = _path == null ? null : PaintingAssets.Load<Sprite>(_path); } return _spr; }
        set { _loaded = true; _spr = value; }
    }
    public EUnlockType _lockedType;
}

/// <summary>The backgrounds: built from the table at start-up, the player's choice and unlocks kept in the record.</summary>
public class PX_Scene_Color : Mono_Singleton<PX_Scene_Color>
{
    /// <summary>Canvas size the background's scale is measured against (scale 1.8 on it).</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const string CanvasName = "Canvas(Clone)";

    public Material _skyBox;
    public SpriteRenderer _bg;
    public readonly List<SSceneColor> _colorList = new();
    public int _bgIndex;
    public List<bool> _bgUnlock = new();

    public bool IsInited { get; private set; }

    /// <summary>Raised after the picker's selection marks need refreshing (an unlock).</summary>
    public event Action<int> BackgroundUnlocked;

    public void Init()
    {
        var core = PX_CoreData._instance;
        var rec = core._archivedData;
        _bg ??= FindBackground();
        _bgIndex = rec._bgIndex;
        _colorList.Clear();
        var rows = DataModuleManager._instance.TableBGData_Dictionary;
        if (rows != null)
            foreach (var row in rows.Values)
            {
                if (!Color.TryParseHtmlString("#" + row.ColorValue, out var c)) c = new Color(0, 0, 0, 0);
                _colorList.Add(new SSceneColor
                {
                    _color = c,
                    _path = string.IsNullOrEmpty(row.BGImage) ? null : PX_ConstData.BGImage + row.BGImage,
                    _lockedType = (EUnlockType)row.LockedType,
                });
            }
        if (_bgIndex < 0 || _bgIndex >= _colorList.Count)
        {
            _bgIndex = 0;
            core.RefreshBGIndex(0);
        }
        var flags = rec._bgUnlock ?? new List<bool>();
        if (flags.Count > _colorList.Count) flags.RemoveRange(_colorList.Count, flags.Count - _colorList.Count);
        for (int i = 0; i < flags.Count; i++) if (flags[i]) _colorList[i]._lockedType = EUnlockType.DefaultUnlock;
        for (int i = flags.Count; i < _colorList.Count; i++) flags.Add(_colorList[i]._lockedType == EUnlockType.DefaultUnlock);
        FitToScreen();
        core.RefreshBGUnlock(flags);
        if (_colorList.Count > 0) SwitchSceneColor(_colorList[_bgIndex]);
        IsInited = true;
    }

    static SpriteRenderer FindBackground()
    {
        var go = GameObject.Find(PaintingScene.BackgroundName);
        return go?.GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The UI root canvas size; without one, the canvas the UI root's scaler would make: the reference
    /// 1080 x 1920 grown along the screen's longer side.
    /// </summary>
    public static Vector2 CanvasSize()
    {
        if (GameObject.Find(CanvasName)?.transform is RectTransform rt && rt.rect.width > 0 && rt.rect.height > 0)
            return new Vector2(rt.rect.width, rt.rect.height);
        float w = System.Math.Max(1, Screen.width), h = System.Math.Max(1, Screen.height);
        float scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        return new Vector2(w / scale, h / scale);
    }

    int _fitW, _fitH;

    // A resized window gets its background refitted.
    protected override void Update()
    {
        if (!IsInited || (Screen.width == _fitW && Screen.height == _fitH)) return;
        FitToScreen();
    }

    /// <summary>
    /// Scale of the background for a canvas: (w / 1080 x 1.8, h / 1920 x 1.8, 1). A canvas shorter than
    /// 1920 (a wide window's) counts as grown to that height, so the picture still fills the view.
    /// </summary>
    public static Vector3 ScaleFor(Vector2 canvas)
    {
        if (canvas.Y > 0 && canvas.Y < ReferenceHeight) canvas *= ReferenceHeight / canvas.Y;
        return new(canvas.X / ReferenceWidth * 1.8f, canvas.Y / ReferenceHeight * 1.8f, 1f);
    }

    public void FitToScreen()
    {
        _fitW = Screen.width;
        _fitH = Screen.height;
        if (_bg != null) _bg.transform.localScale = ScaleFor(CanvasSize());
    }

    public void SwitchBG(int index)
    {
        if (index == _bgIndex || index < 0 || index >= _colorList.Count) return;
        if (_colorList[index]._lockedType != EUnlockType.DefaultUnlock) return;
        _bgIndex = index;
        PX_CoreData._instance.RefreshBGIndex(index);
        SwitchSceneColor(_colorList[index]);
    }

    public void SwitchSceneColor(SSceneColor sc)
    {
        // The scene's background may come after the start-up that first looked for it.
        if (_bg == null || !_bg.IsAlive) _bg = FindBackground();
        if (sc == null || _bg == null) return;
        if (sc._sprite != null) _bg.sprite = sc._sprite;
        _bg.color = sc._color;
    }

    public void CB_UnlockBG(int index)
    {
        if (index < 0 || index >= _colorList.Count) return;
        _colorList[index]._lockedType = EUnlockType.DefaultUnlock;
        SwitchBG(index);
        PX_CoreData._instance.RefreshBGUnlock(index);
        BackgroundUnlocked?.Invoke(index);
        UI_Diplomats._instance.RefreshBGSelectedState(index);
    }
}

/// <summary>Stamps a small picture into the corner of a picture.</summary>
public class PX_Watermark : Singleton<PX_Watermark>
{
    public string _textPath = "Image/UI/icon_back_to_home";

    public Texture2D Watermark => PaintingAssets.Load<Texture2D>(_textPath);

    /// <summary>
    /// Blends <paramref name="watermark"/> into <paramref name="background"/> with its right edge
    /// <paramref name="offsetX"/> pixels from the right and its bottom <paramref name="offsetY"/> above the bottom row.
    /// </summary>
    public Texture2D AddWatermark(Texture2D background, Texture2D watermark, int offsetX, int offsetY)
    {
        if (background == null || watermark == null) return background;
        int x0 = background.width - offsetX - watermark.width, y0 = offsetY;
        var bp = background.Pixels;
        var wp = watermark.Pixels;
        for (int v = 0; v < watermark.height; v++)
        {
            int by = y0 + v;
            if ((uint)by >= (uint)background.height) continue;
            for (int u = 0; u < watermark.width; u++)
            {
                int bx = x0 + u;
                if ((uint)bx >= (uint)background.width) continue;
                Color w = wp[v * watermark.width + u];
                ref var b = ref bp[by * background.width + bx];
                Color bc = b;
                float a = w.a;
                b = new Color(bc.r + (w.r - bc.r) * a, bc.g + (w.g - bc.g) * a, bc.b + (w.b - bc.b) * a, bc.a + (w.a - bc.a) * a);
            }
        }
        background.Apply();
        return background;
    }
}
