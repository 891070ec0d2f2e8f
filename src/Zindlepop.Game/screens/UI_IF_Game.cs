/*
 * Runs the play screen while a model is being painted. Init finds the nodes and wires the buttons,
 * Refresh sets the screen up for the current model, onUpdate then polls the game each frame, and
 * OnHide clears what the next model must not inherit. The static properties read the game state
 * afresh each time and give null or a fallback when there is none. Picking a part starts two
 * coroutines, one turning the preview and one flying the part into play; the shared _isItemMoving
 * flag holds off further picks and the per-frame list repair meanwhile.
 */
using System.Collections;
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop;

/// <summary>
/// The play screen "Game": tool buttons, the part list with live thumbnails, the back button, the
/// guide hints and the small preview of the whole model; its big view and picture card are in the
/// other half of this class. Taps on the model itself are the brush manager's: it ignores
/// fingers that start on this form's buttons.
/// </summary>
public partial class UI_IF_Game : BaseUIForm
{
    /// <summary>Reference units per model unit of the small preview and the big view.</summary>
    public const float PreviewPixelsPerUnit = 160f;
    /// <summary>Reference units per model unit of a part's thumbnail in the list.</summary>
    public const float ThumbnailPixelsPerUnit = 115f;

    /// <summary>
    /// Shares its index with _itemScoreList, _itemSlots and the play copies: entry 2 of each
    /// belongs to part 2. RefreshItemList adds entries when a model has more parts and merely
    /// deactivates the surplus when it has fewer, so the count can exceed the number of parts.
    /// </summary>
    public readonly List<GameObject> _BtnitemList = new();
    public readonly List<Text> _itemScoreList = new();
    // Each item's "ModelSlot", where its part's thumbnail hangs.
    readonly List<Transform> _itemSlots = new();
    public Color _greenColor = new(77f / 255f, 254f / 255f, 0f, 1f);
    public AnimationCurve _LightCurve = new(new Keyframe(0, 0.8f), new Keyframe(1, 1.1f), new Keyframe(2, 0.8f)) { postWrapMode = WrapMode.Loop };
    public float _lightTimer;
    public AnimationCurve Click1Anim = new(new Keyframe(0, 1f), new Keyframe(0.4f, 0.85f), new Keyframe(0.8f, 1f)) { postWrapMode = WrapMode.Loop };
    /// <summary>
    /// Read together with Click2ColorAnim: the outer ring grows from 0.6 to 1.6 while its alpha
    /// falls from 0.9 to 0. Both loops, and Click1Anim's, last 0.8 seconds and have to stay equal
    /// or the ring would jump back while still visible.
    /// </summary>
    public AnimationCurve Click2Anim = new(new Keyframe(0, 0.6f), new Keyframe(0.8f, 1.6f)) { postWrapMode = WrapMode.Loop };
    public AnimationCurve Click2ColorAnim = new(new Keyframe(0, 0.9f), new Keyframe(0.8f, 0f)) { postWrapMode = WrapMode.Loop };
    public AnimationCurve TipsAnim = new(new Keyframe(0, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { postWrapMode = WrapMode.Loop };
    /// <summary>
    /// Clock for both the finger and the tip bubble. CheckGuide shows at most one of them, so it
    /// advances once per frame.
    /// </summary>
    public float guideTime;

    // Nodes.
    GameObject _btnToolScale, _btnToolColor, _btnToolSticker, _btnToolUndo;
    GameObject _scale1, _scale2, _scale3;
    Text _colorNum, _decalNum, _undoNum;
    Image _imgColor, _imgDecal;
    GameObject _toolColorPick, _toolStickerPick, _imgRandomColor;
    GameObject _btnFinish, _completeBg;
    Text _score, _modelName;
    ScrollRect _itemListScroll;
    RectTransform _itemListContent;
    RectTransform _showPosRoot, _toolRoot, _toolBase, _itemListRect;
    /// <summary>
    /// Canvas width of the last ArrangeHud; -1 matches no real width.
    /// </summary>
    float _arrangedWidth = -1;
    GameObject _finger1, _click1, _click2, _guideTips;
    Image _click2Image;
    Text _textGuideTips;
    RectTransform _imageGuideTips;
    Light _uiLight;
    Coroutine _listScroll;
    // Seconds until the list centres its current item (counted in this form's own frames).
    float _scrollDue = -1f;
    /// <summary>
    /// The current index when the list was last rebuilt; onUpdate compares it with CurrentIndex to
    /// notice a switch made elsewhere.
    /// </summary>
    int _shownIndex = -1;

    /// <summary>
    /// Tests HasInstance before reading _instance, and the properties below chain on with ?., so
    /// without a game they yield null and callers need only a null check.
    /// </summary>
    static PX_Game Controller => PX_Game.HasInstance ? PX_Game._instance : null;
    static PX_TotalSceneModel CurModel => Controller?._curTotalSceneModel;
    static PX_SceneModel ModelInstance => CurModel?.CurSceneModel;
    static List<PX_DrawingBoardData> PlayCopies => CurModel?._uiDrawingBoardList;

    /// <summary>Index of the part in play among the play copies (-1 when nothing is painted).</summary>
    static int CurrentIndex
    {
        get
        {
            var copies = PlayCopies;
            var cur = Controller?._drawingBoardData;
            // IndexOf also gives -1 when the board in play isn't one of this model's copies, so
            // callers must check before indexing.
            return copies == null || cur == null ? -1 : copies.IndexOf(cur);
        }
    }

    static int SelectedIndex => CurModel?._unlockInfo?._selectModelIndex ?? 0;

    // --- form hooks ---------------------------------------------------------------------------

    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        CurrentUIType.UIForm_LucencyType = UIFormLucenyType.ImPenetrable;
        var canvas = GetComponent<Canvas>();
        // A nested canvas follows its parent's order unless overrideSorting is on, so sortingOrder
        // needs it to take effect.
        if (canvas != null) { canvas.overrideSorting = true; canvas.sortingOrder = 1; }

        var root = gameObject;
        _btnToolScale = ScreenKit.FindGo(root, "btnToolScale");
        _btnToolColor = ScreenKit.FindGo(root, "btnToolColor");
        _btnToolSticker = ScreenKit.FindGo(root, "btnToolSticker");
        _btnToolUndo = ScreenKit.FindGo(root, "btnToolUndo");
        _scale1 = ScreenKit.FindGo(root, "btnToolScale/Scale1");
        _scale2 = ScreenKit.FindGo(root, "btnToolScale/Scale2");
        _scale3 = ScreenKit.FindGo(root, "btnToolScale/Scale3");
        // Searched from the tool button and not from the root, because each badge has a node
        // called "TextNum" and a search of the whole form couldn't tell them apart.
        _colorNum = ScreenKit.Find<Text>(_btnToolColor, "TextNum");
        _decalNum = ScreenKit.Find<Text>(_btnToolSticker, "TextNum");
        _undoNum = ScreenKit.Find<Text>(_btnToolUndo, "TextNum");
        _imgColor = ScreenKit.Find<Image>(_btnToolColor, "imgColor");
        _imgDecal = ScreenKit.Find<Image>(_btnToolSticker, "imgDecal");
        _toolColorPick = ScreenKit.FindGo(_btnToolColor, "ToolColorPick");
        _toolStickerPick = ScreenKit.FindGo(_btnToolSticker, "ToolStickerPick");
        _imgRandomColor = ScreenKit.FindGo(_btnToolColor, "ImgRandomColor");
        _btnFinish = ScreenKit.FindGo(root, "btnFinish");
        _completeBg = ScreenKit.FindGo(root, "complete_bg");
        _score = ScreenKit.Find<Text>(root, "score");
        _modelName = ScreenKit.Find<Text>(root, "TextModelName");
        _itemListScroll = ScreenKit.Find<ScrollRect>(root, "ItemListScroll");
        _itemListContent = NodeHelper.FindTheChildNode(root, "ItemListContent") as RectTransform;
        _showPosRoot = NodeHelper.FindTheChildNode(root, "ShowPosRoot") as RectTransform;
        _toolRoot = NodeHelper.FindTheChildNode(root, "ToolRoot") as RectTransform;
        _toolBase = NodeHelper.FindTheChildNode(root, "ToolBase") as RectTransform;
        _itemListRect = _itemListScroll?.transform as RectTransform;
        _finger1 = ScreenKit.FindGo(root, "Finger1");
        _click1 = ScreenKit.FindGo(root, "Click1");
        _click2 = ScreenKit.FindGo(root, "Click2");
        _click2Image = _click2?.GetComponent<Image>();
        _guideTips = ScreenKit.FindGo(root, "GuideTips");
        _textGuideTips = ScreenKit.Find<Text>(root, "TextGuideTips");
        _imageGuideTips = NodeHelper.FindTheChildNode(root, "ImageGuideTips") as RectTransform;
        _uiLight = ScreenKit.Find<Light>(root, "UILightBright");
        InitShowcase();

        RigisterButtonObjectEvent("btnToolScale", _ => OnToolScale());
        RigisterButtonObjectEvent("btnToolColor", _ => OnToolColor());
        RigisterButtonObjectEvent("btnToolSticker", _ => OnToolSticker());
        RigisterButtonObjectEvent("btnToolUndo", _ => OnUndo());
        RigisterButtonObjectEvent("BtnSelectBG", _ => OpenUIForm(SysDefine.UI_PATH_SELECTBG));
        RigisterButtonObjectEvent("btnBack", _ => OnBack());
        RigisterButtonObjectEvent("btnFinish", _ => Controller?.StartSettlement());

        // The template's single item becomes entry 0, from which RefreshItemList clones the rest.
        // Without it the list stays empty, as that method returns early.
        if (_itemListContent != null && _itemListContent.childCount > 0) RegisterItem(_itemListContent.GetChild(0).gameObject);

        if (PX_CoreData._instance._isShowOfflineEarningsBall) OpenUIForm(SysDefine.UI_PATH_VIPBONUS);

        // These shifts are relative and would add up if repeated, so they belong to the one-time
        // setup. ArrangeHud later writes the tool row's height outright, so its 50 units aren't
        // counted twice.
        if (ScreenKit.IsTallScreen)
        {
            if (_showPosRoot != null) _showPosRoot.localPosition += new Vector3(0, -120, 0);
            if (_toolRoot != null) _toolRoot.localPosition += new Vector3(0, 50, 0);
            if (_btnCloseShow != null) ((RectTransform)_btnCloseShow.transform).anchoredPosition += new Vector2(0, -120);
        }
    }

    void RegisterItem(GameObject item)
    {
        var listener = EventTriggerListener.Get(item);
        // A clone copies the template's handlers: start its own list.
        listener.onClick = null;
        listener.onClick += OnClickItem;
        // The three lists must grow together, even when a lookup gives null, or the indexes of
        // later items would drift apart.
        _BtnitemList.Add(item);
        _itemScoreList.Add(ScreenKit.Find<Text>(item, "imgProgressBG/TextProgress"));
        _itemSlots.Add(NodeHelper.FindTheChildNode(item, "ModelSlot"));
    }

    public override void RefreshLanguage()
    {
        SetCaption("CaptionScale", 183);
        SetCaption("CaptionColor", 180);
        SetCaption("CaptionSticker", 181);
        SetCaption("CaptionBG", 212);
        SetCaption("CaptionUndo", 177);
        SetCaption("complete_bg/Label", 175);
        SetCaption("btn_ss_ok/Label", 173);
        SetCaption("btn_ss_cancel/Label", 207);
    }

    void SetCaption(string path, int id)
    {
        // A path such as "complete_bg/Label" names the parent too, because several pills have a
        // "Label" child. A node without a Text is skipped silently.
        var t = NodeHelper.FindTheChildNode(gameObject, path)?.gameObject.GetComponent<Text>();
        if (t == null) return;
        LanguageMgr.GetInstance().SetFont(t);
        t.text = Show(id);
    }

    public override void Refresh()
    {
        ArrangeHud();
        var sm = ModelInstance;
        if (sm != null)
        {
            var focused = sm.SetUIFocusType(SelectedIndex);
            if (_upShowRoot != null)
            {
                _upShowRoot.localRotation = Quaternion.Identity;
                PlaceSmall(sm);
                // Comes after PlaceSmall, so this angle stands whatever the placing does to the
                // rotation. With no focused part, the zero angle is used.
                sm.transform.localRotation = ScreenKit.PreviewRotation(focused?._previewRotateAngle ?? Vector3.Zero);
            }
        }
        if (_modelName != null) _modelName.text = CurModel?.GetModelName() ?? "";
        ScreenKit.SetActive(_completeBg, false);
        RefreshToolSelectedState();
        RefreshUndoNumText();
        RefreshUIToolScale();
        RefreshItemList();
        // ResetItemlistScroll works from the items' positions, so it is put off briefly to let the
        // layout group place newly shown items first.
        _scrollDue = 0.02f;
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Paint");
    }

    /// <summary>
    /// Whether a canvas this wide puts the tool row beside the part list (bottom right) instead of
    /// over it: a landscape window then keeps the middle of the screen for the model.
    /// </summary>
    public static bool ToolsBesideList(float canvasWidth) => canvasWidth >= ToolRowWidth + MinListWidth + 3 * HudInset;

    /// <summary>
    /// The threshold is 1040 + 700 + 3 * 24 = 1812 units: a 1920 wide canvas puts the tools beside
    /// the list, a 1080 wide one puts them over it. At exactly 1812 the list is left its minimum of
    /// 700.
    /// </summary>
    const float ToolRowWidth = 1040f, MinListWidth = 700f, HudInset = 24f;

    /// <summary>Places the tool row and the part list for the canvas's width (again after a resize).</summary>
    void ArrangeHud()
    {
        float width = UIUtils.GetUGUIRoot()?.transform is RectTransform canvas ? canvas.rect.width : 1080f;
        _arrangedWidth = width;
        bool beside = ToolsBesideList(width);
        if (_toolBase != null)
        {
            // ToolBase marks the centre of the row, so half the row plus the inset, 544 units,
            // leaves 24 units free at the right edge.
            float x = -(ToolRowWidth / 2 + HudInset);
            _toolBase.anchorMin = _toolBase.anchorMax = beside ? new Vector2(1, 0) : new Vector2(0.5f, 0);
            _toolBase.anchoredPosition = beside ? new Vector2(x, 0) : new Vector2(0, 262);
        }
        // Only the right edge moves: 1088 units in from the canvas edge beside the tools, 24
        // otherwise. Y is kept because it holds the list's height.
        if (_itemListRect != null)
            _itemListRect.offsetMax = new Vector2(beside ? -(ToolRowWidth + 2 * HudInset) : -HudInset, _itemListRect.offsetMax.Y);
        if (_toolRoot != null)
        {
            var p = _toolRoot.localPosition;
            // Level with the list beside it; over it, a little higher on a tall screen.
            _toolRoot.localPosition = new Vector3(p.X, 150 + (!beside && ScreenKit.IsTallScreen ? 50 : 0), p.Z);
        }
    }

    /// <summary>The model instance as the small preview, at its preview scale.</summary>
    void PlaceSmall(PX_SceneModel sm)
    {
        sm.SetGameModelSmall(_upShowRoot);
        // Multiplies the scale SetGameModelSmall leaves behind, so the two calls belong together;
        // repeating this line alone would enlarge the model by another 160 times.
        sm.transform.localScale *= PreviewPixelsPerUnit;
    }


    public override void OnHide()
    {
        // The text and its remembered percent are reset together. If 40 stayed remembered under a
        // "0%" text, a next model at 40 percent would look unchanged to SetPercent and keep
        // showing "0%".
        if (_score != null) { _score.text = "0%"; _shownPercent[_score] = 0; }
        ScreenKit.SetActive(_btnFinish, false);
        ScreenKit.SetActive(_bigShowRoot, false);
        ShowPreviewCard(true);
        ScreenKit.SetActive(_effect, false);
        ScreenKit.SetActive(_textContinue, false);
        ScreenKit.SetActive(_completeBg, false);
        // A card left open would greet the next model with this one's picture.
        CloseCard();
        isFirstDrag = false;
        isShow = false;
        CurModel?.ResetUIList();
        ModelInstance?.SetUINormalType();
    }

    public override void onUpdate()
    {
        float dt = Time.deltaTime;
        if (UIUtils.GetUGUIRoot()?.transform is RectTransform canvas && canvas.rect.width != _arrangedWidth) ArrangeHud();
        // Fires once: the countdown ends at or below zero, and the first test then fails until
        // someone sets a new delay.
        if (_scrollDue > 0 && (_scrollDue -= dt) <= 0) ResetItemlistScroll();
        var cur = Controller?._drawingBoardData;
        int ci = CurrentIndex;
        // A part switched by something other than the list (a script), or thumbnails taken out of their
        // items while the same part stays in play (all copies put back under the model), still show right.
        if ((ci != _shownIndex || ThumbnailOutOfItem(ci)) && !PX_CoreData._instance._isItemMoving)
        {
            // The small preview lights the part now in play too, not the one picked last in the list.
            if (ci != _shownIndex && ci >= 0) ModelInstance?.SetUIFocusType(ci);
            // Records the new index in _shownIndex, which ends the mismatch. While a part is
            // flying in, this is skipped, because MovePartIntoPlay has refreshed the list itself.
            RefreshItemList();
        }
        // Only the part in play can gain paint, so just its text is updated here; RefreshItemList
        // fills in the others.
        if (cur != null && ci >= 0 && ci < _itemScoreList.Count) ShowProgress(_itemScoreList[ci], cur.UnlockPer);
        if (_score != null) SetPercent(_score, PlayProgress());

        _lightTimer += dt;
        if (_uiLight != null) _uiLight.color = Color.white * _LightCurve.Evaluate(_lightTimer);

        if (_finger1 != null && _finger1.activeSelf)
        {
            guideTime += dt;
            if (_click1 != null) _click1.transform.localScale = Vector3.One * Click1Anim.Evaluate(guideTime);
            if (_click2Image != null) _click2Image.color = new Color(1, 1, 1, Click2ColorAnim.Evaluate(guideTime));
            if (_click2 != null) _click2.transform.localScale = Vector3.One * Click2Anim.Evaluate(guideTime);
        }
        if (_guideTips != null && _guideTips.activeSelf)
        {
            guideTime += dt;
            if (_imageGuideTips != null) _imageGuideTips.localPosition = new Vector3(0, 170 + 10 * TipsAnim.Evaluate(guideTime), 0);
        }

        UpdateShowcase(dt);
        ScreenKit.SetActive(_completeBg, IsPartFinished && (_bigShowRoot == null || !_bigShowRoot.activeSelf));
        ShowGuideHints();
        Shortcuts();
    }

    /// <summary>The model's progress as painted now: the mean of its play copies (the stored one follows when play ends).</summary>
    static float PlayProgress()
    {
        var copies = PlayCopies;
        // Without copies the model's stored progress stands in, or 0 without a model. Otherwise
        // the parts count equally whatever their size: 1, 0.5 and 0 give 0.5.
        if (copies == null || copies.Count == 0) return ModelInstance?.UnlockPer ?? 0f;
        float sum = 0;
        foreach (var c in copies) sum += c.UnlockPer;
        return sum / copies.Count;
    }

    // The whole percent each progress text shows, so the per-frame refresh makes a new text only when it changes.
    readonly Dictionary<Text, int> _shownPercent = new();

    void ShowProgress(Text t, float progress)
    {
        if (t == null) return;
        SetPercent(t, progress);
        t.color = progress >= 1f ? _greenColor : Color.white;
    }

    void SetPercent(Text t, float progress)
    {
        // The small addition keeps a float such as 28.99999 from dropping to 28. The number only
        // decides whether the text is stale; the text itself comes from ScreenKit.Percent, so both
        // must round alike or a change could go unshown.
        int pct = (int)MathF.Floor(Mathf.Clamp01(progress) * 100f + 1e-4f);
        if (_shownPercent.TryGetValue(t, out var shown) && shown == pct && t.text.Length > 0) return;
        _shownPercent[t] = pct;
        t.text = ScreenKit.Percent(progress);
    }

    // --- called from outside ---------------------------------------------------------------------

    public void RefreshToolSelectedState()
    {
        var bm = PX_BrushManager._instance;
        if (_imgDecal != null)
        {
            _imgDecal.sprite = ScreenArt.Of(bm._curDecalInfo?._texture);
            // An Image without a sprite draws a plain filled rectangle, so with no decal picture
            // it is made transparent instead.
            _imgDecal.color = _imgDecal.sprite == null ? ScreenPalette.Clear : Color.white;
        }
        if (_imgColor != null)
        {
            var info = bm._curPaintBallInfo;
            // A ColorDecal ball brings its own picture, shown under a white tint that leaves its
            // colours alone; other balls tint a plain disc.
            if (info != null && info._colorBallType == EColorBallType.ColorDecal)
            {
                _imgColor.sprite = ScreenArt.Of(info._icon);
                _imgColor.color = Color.white;
            }
            else
            {
                _imgColor.sprite = UiArt.Disc(128);
                _imgColor.color = info?._color ?? Color.white;
            }
        }
        // The random mark lies over the colour disc prepared above and hides it when shown.
        ScreenKit.SetActive(_imgRandomColor, bm.PaintIndex == 0);
        bool decal = bm.BrushType == EBrushType.Decal;
        ScreenKit.SetActive(_toolStickerPick, decal);
        ScreenKit.SetActive(_decalNum?.transform.parent?.gameObject, decal);
        ScreenKit.SetActive(_toolColorPick, !decal);
        ScreenKit.SetActive(_colorNum?.transform.parent?.gameObject, !decal);
        RefreshNumText();
    }

    public void RefreshNumText()
    {
        if (_colorNum != null) _colorNum.text = "∞";
        if (_decalNum != null) _decalNum.text = "∞";
    }

    /// <summary>The ball count changed: it is unlimited, so the badges stay "∞".</summary>
    public void RefreshBallNumChange() => RefreshNumText();

    public void RefreshUIToolScale()
    {
        var size = PX_BrushManager._instance.BrushSize;
        ScreenKit.SetActive(_scale1, size == EBrushSize.Big);
        ScreenKit.SetActive(_scale2, size == EBrushSize.Middle);
        ScreenKit.SetActive(_scale3, size == EBrushSize.Small);
    }

    public void RefreshUndoNumText()
    {
        if (_undoNum != null) _undoNum.text = "x" + PX_CoreData._instance._archivedData._undoNumber;
    }

    public void CheckGuide()
    {
        // Both hints go first, so a finished step leaves nothing behind and the switch shows at
        // most one.
        ScreenKit.SetActive(_finger1, false);
        ScreenKit.SetActive(_guideTips, false);
        var gi = PX_NewbieGuide._instance._guideInfo;
        if (gi == null || gi._guideStart != -1) return;
        switch (gi._guidePaint)
        {
            case 0:
                ShowFinger(transform.position);
                break;
            case 1:
                ShowTip(_btnToolColor, 50);
                break;
            case 2:
                ShowTip(_btnToolSticker, 141);
                break;
            case 3:
                // Points at the second item when the model has one, as surplus items are inactive;
                // otherwise at the first. With no items at all the result is null and no finger
                // appears.
                var item = _BtnitemList.Count > 1 && _BtnitemList[1].activeSelf ? _BtnitemList[1] : _BtnitemList.FirstOrDefault();
                if (item != null) ShowFinger(item.transform.position + new Vector3(0, 0, -1));
                break;
        }
    }

    void ShowFinger(Vector3 at)
    {
        if (_finger1 == null) return;
        _finger1.transform.position = at;
        _finger1.SetActive(true);
    }

    void ShowTip(GameObject tool, int textId)
    {
        if (_guideTips == null || tool == null) return;
        _guideTips.transform.position = tool.transform.position;
        if (_textGuideTips != null)
        {
            LanguageMgr.GetInstance().SetFont(_textGuideTips);
            _textGuideTips.text = Show(textId);
        }
        _guideTips.SetActive(true);
    }

    // --- buttons ------------------------------------------------------------------------------

    void OnToolScale()
    {
        OpenUIForm(SysDefine.UI_PATH_SELECTPAINTSCALE);
        // The guide's state is updated before CheckGuide reads it; the other way round, the old
        // hint would be shown again.
        PX_NewbieGuide._instance.RefreshScaleGuide();
        CheckGuide();
    }

    void OnToolColor()
    {
        PX_NewbieGuide._instance.RefreshPaintGuide();
        CheckGuide();
        // Must be set before RefreshToolSelectedState below, which reads BrushType to decide which
        // tool gets the ring and badge.
        PX_BrushManager._instance.BrushType = EBrushType.Paint;
        OpenUIForm(SysDefine.UI_PATH_SELECTCOLOR);
        RefreshToolSelectedState();
    }

    void OnToolSticker()
    {
        PX_NewbieGuide._instance.RefreshDecalGuide();
        CheckGuide();
        PX_BrushManager._instance.BrushType = EBrushType.Decal;
        OpenUIForm(SysDefine.UI_PATH_SELECTDECAL);
        RefreshToolSelectedState();
    }

    void OnUndo()
    {
        var game = Controller;
        if (game == null || !game.CanUndo || game.UndoNumber < 1) return;
        game.CheckUndoNumber();
        RefreshUndoNumText();
    }

    void OnBack()
    {
        var game = Controller;
        if (game == null || game._isForbidUI) return;
        // PoseForModelPicture is passed along as a delegate; it isn't called here.
        game.ExitPlaying(PoseForModelPicture);
    }

    // --- the part list ------------------------------------------------------------------------

    public void RefreshItemList()
    {
        var copies = PlayCopies;
        if (_itemListContent == null || _BtnitemList.Count == 0) return;
        int count = copies?.Count ?? 0;
        // Count is read before RegisterItem raises it, so the first clone is "Item1", matching its
        // index in the lists.
        while (_BtnitemList.Count < count)
        {
            var clone = Instantiate(_BtnitemList[0], _itemListContent);
            clone.name = "Item" + _BtnitemList.Count;
            RegisterItem(clone);
        }
        foreach (var item in _BtnitemList) item.SetActive(false);
        int cur = CurrentIndex;
        _shownIndex = cur;
        for (int i = 0; i < count; i++)
        {
            var item = _BtnitemList[i];
            item.SetActive(true);
            var marker = NodeHelper.FindTheChildNode(item, "imgProgressBG/ImageDown")?.gameObject;
            var slot = _itemSlots[i];
            if (i != cur)
            {
                // A copy already in its slot is left alone, since the scaling below multiplies and
                // shouldn't run on each refresh. The part in play gets no thumbnail; its item
                // shows the paint marker instead.
                if (slot != null && copies[i].transform.parent != slot)
                {
                    copies[i].SwitchToUI(slot);
                    copies[i].transform.localScale *= ThumbnailPixelsPerUnit;
                }
                ScreenKit.SetActive(marker, false);
            }
            else ScreenKit.SetActive(marker, true);
            var frame = NodeHelper.FindTheChildNode(item, "Playing")?.gameObject;
            ScreenKit.SetActive(frame, i == cur);
            ShowProgress(_itemScoreList[i], copies[i].UnlockPer);
        }
        _scrollDue = 0.02f;
    }

    /// <summary>Whether a part out of play no longer hangs in its item's slot.</summary>
    bool ThumbnailOutOfItem(int cur)
    {
        var copies = PlayCopies;
        if (copies == null) return false;
        for (int i = 0; i < copies.Count && i < _itemSlots.Count; i++)
        {
            var c = copies[i];
            // The part in play is meant to be outside its slot, and destroyed copies or missing
            // slots can't be judged, so they are passed over.
            if (i == cur || c == null || !c.IsAlive || _itemSlots[i] == null) continue;
            if (c.transform.parent != _itemSlots[i]) return true;
        }
        return false;
    }

    public void ResetItemlistScroll()
    {
        int cur = CurrentIndex;
        if (_itemListScroll == null || _itemListContent == null || cur < 0 || cur >= _BtnitemList.Count) return;
        var view = _itemListScroll.transform;
        // The item's distance from the scroll view's origin, in the view's own units. Moving the
        // content the opposite way brings the item there: with the content at -40 and the item at
        // 300, the target is -340.
        float offset = view.InverseTransformPoint(_BtnitemList[cur].transform.position).X;
        var from = _itemListContent.localPosition;
        var target = new Vector3(from.X - offset, from.Y, from.Z);
        // Two scrolls at once would pull the content towards different targets.
        if (_listScroll != null) StopCoroutine(_listScroll);
        _listScroll = StartCoroutine(ScrollListTo(target));
    }

    IEnumerator ScrollListTo(Vector3 target)
    {
        yield return new WaitForEndOfFrame();
        float t = 0;
        while (t < 0.2f)
        {
            t += Time.deltaTime;
            // Cancels the ScrollRect's leftover speed, which would otherwise push against this
            // movement.
            _itemListScroll?.StopMovement();
            var p = _itemListContent.localPosition;
            // Starts from the current position each frame, so the list closes in quickly; in the
            // last step the factor reaches 1 and it lands exactly on the target.
            _itemListContent.localPosition = Vector3.Lerp(p, target, Mathf.Clamp01(t / 0.2f));
            yield return null;
        }
        _listScroll = null;
        // The finger may point at a list item, so its place is worked out again once the items
        // have stopped moving.
        CheckGuide();
    }

    void OnClickItem(GameObject item)
    {
        if (PX_CoreData._instance._isItemMoving) return;
        // Equals the list index because item 0 is the content's first child and clones are
        // appended in order. Another child placed among the items would break this.
        int index = item.transform.GetSiblingIndex();
        if (index == CurrentIndex || PlayCopies == null || index >= PlayCopies.Count) return;
        PX_NewbieGuide._instance.RefreshItemGuide();
        CheckGuide();
        // The big view of the finished part gives way to the next part.
        if (_bigShowRoot != null && _bigShowRoot.activeSelf && _showModelRoot != null && ModelInstance?.transform.parent == _showModelRoot)
            StartBigView(CloseBigView());
        // Both coroutines last 0.2 seconds, so the preview finishes turning as the part arrives in
        // play.
        StartCoroutine(TurnPreviewTo(index));
        StartCoroutine(MovePartIntoPlay(index));
    }

    /// <summary>The next part of the list (wrapping), as Tab picks it.</summary>
    void SelectNextPart()
    {
        int count = PlayCopies?.Count ?? 0;
        if (count < 2) return;
        // With three parts, index 2 wraps to 0. With nothing in play CurrentIndex is -1, which
        // leads to part 0.
        int next = (CurrentIndex + 1) % count;
        if (next < _BtnitemList.Count) OnClickItem(_BtnitemList[next]);
    }

    IEnumerator TurnPreviewTo(int index)
    {
        var sm = ModelInstance;
        if (sm == null || index >= sm._drawingBoardList.Count) yield break;
        var target = ScreenKit.PreviewRotation(sm._drawingBoardList[index]._previewRotateAngle);
        var start = sm.transform.localRotation;
        float t = 0;
        while (t < 0.2f)
        {
            t += Time.deltaTime;
            float f = Mathf.Clamp01(t / 0.2f);
            // The model can be destroyed between frames, so it is tested again after each yield.
            if (sm == null || !sm.IsAlive) yield break;
            sm.transform.localRotation = Quaternion.Slerp(start, target, f);
            SetBackdropAlpha(Mathf.Lerp(0.6f, 0f, f));
            yield return null;
        }
    }

    IEnumerator MovePartIntoPlay(int index)
    {
        var game = Controller;
        var model = CurModel;
        if (game == null || model == null) yield break;
        var core = PX_CoreData._instance;
        if (PX_CameraMove.HasInstance)
        {
            // The camera is reset first because the flight's start point is computed from its
            // position and view.
            PX_CameraMove._instance.RefreshPostion();
            PX_CameraMove._instance.RefreshCameraZoom();
        }
        // Blocks new picks and list repairs during the flight. The finally block clears it however
        // the body ends, including the early exit for a destroyed part; left set, it would lock
        // the list.
        core._isItemMoving = true;
        try
        {
            var part = model._uiDrawingBoardList[index];
            // Where the thumbnail is on the screen and how big it looks there.
            var thumbPos = part.transform.position;
            float thumbPixelsPerUnit = part.transform.lossyScale.X;
            game.SwitchModel(model._indexScene1, index);
            ModelInstance?.SetUIFocusType(index);
            RefreshItemList();

            var cam = Camera.main;
            float playScale = part._sceneScaleInfo._scaleValue;
            // Without a camera the start equals the end, so the part simply appears in its play
            // position.
            Vector3 startPos = PX_DrawingBoardData.PlayPosition;
            float startScale = playScale;
            if (cam != null)
            {
                float depth = Vector3.Dot(PX_DrawingBoardData.PlayPosition - cam.transform.position, cam.transform.forward);
                startPos = ScreenToWorld(cam, new Vector2(thumbPos.X, thumbPos.Y), depth);
                // Screen pixels covered by one world unit at this depth. With a height of 1080, a
                // 60 degree view and depth 10 that is about 93.5, so a thumbnail at 115 pixels per
                // unit starts at 115 / 93.5 * 1.3, about 1.6.
                float playPixelsPerUnit = Screen.height / (2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * Rotations.Deg2Rad));
                if (playPixelsPerUnit > 0 && thumbPixelsPerUnit > 0) startScale = thumbPixelsPerUnit / playPixelsPerUnit * 1.3f;
            }
            part.transform.position = startPos;
            part.transform.localScale = Vector3.One * startScale;
            float t = 0;
            while (t <= 0.2f)
            {
                t += Time.deltaTime;
                float f = Mathf.Clamp01(t / 0.2f);
                if (part == null || !part.IsAlive) yield break;
                part.transform.position = Vector3.Lerp(startPos, PX_DrawingBoardData.PlayPosition, f);
                part.transform.localScale = Vector3.One * Mathf.Lerp(startScale, playScale, f);
                yield return null;
            }
        }
        finally { core._isItemMoving = false; }
    }

    /// <summary>The world point at <paramref name="depth"/> along the view under a screen point.</summary>
    static Vector3 ScreenToWorld(Camera cam, Vector2 screen, float depth)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        var fwd = cam.transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        if (MathF.Abs(along) < 1e-5f) return PX_DrawingBoardData.PlayPosition;
        // Depth is measured along the camera's forward axis, not along the ray, so a slanted ray
        // must go further: at depth 10 with along at 0.8, a ray from the camera's position needs
        // 12.5.
        float t = (depth - Vector3.Dot(ray.origin - cam.transform.position, fwd)) / along;
        return ray.origin + ray.direction * t;
    }

    // --- desktop keys ---------------------------------------------------------------------------

    void Shortcuts()
    {
        var game = Controller;
        if (game == null || game.GameState != EGameState.Playing || game._isForbidUI) return;
        // Comes before the pop-up test below, because Esc is the key that closes pop-ups and the
        // picture card.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            OnEscape();
            return;
        }
        // With a pop-up or the picture card up, the keys belong to it.
        if (TopPopUp() != null || (_shareRoot != null && _shareRoot.activeSelf)) return;
        var bm = PX_BrushManager._instance;
        // If several number keys go down in one frame, the lowest wins; null leaves the size
        // alone.
        EBrushSize? size = Input.GetKeyDown(KeyCode.Alpha1) ? EBrushSize.Big : Input.GetKeyDown(KeyCode.Alpha2) ? EBrushSize.Middle
            : Input.GetKeyDown(KeyCode.Alpha3) ? EBrushSize.Small : null;
        if (size is { } s)
        {
            bm.BrushSize = s;
            RefreshUIToolScale();
        }
        if (Input.GetKeyDown(KeyCode.Z)) OnUndo();
        if (Input.GetKeyDown(KeyCode.Tab)) SelectNextPart();
    }

    static BaseUIForm TopPopUp() => UIManager.HasInstance ? UIManager.GetInstance().ReturnPopRootLastActiveUI() : null;

    /// <summary>Esc: the top pop-up closes first, then the picture card, then the big view; else back.</summary>
    void OnEscape()
    {
        var top = TopPopUp();
        if (top != null)
        {
            UIManager.GetInstance().CloseUIForms(NodeHelper.GetUIName(top));
            return;
        }
        if (_shareRoot != null && _shareRoot.activeSelf)
        {
            // While the cancel button is hidden, Esc does nothing but is still used up.
            if (_btnSsCancel != null && _btnSsCancel.activeSelf) OnShareCancel();
            return;
        }
        if (_bigShowRoot != null && _bigShowRoot.activeSelf)
        {
            // When the close button is hidden, or the part is finished and isShow is false, the
            // big view isn't closed and Esc goes on to OnBack.
            if (_btnCloseShow != null && _btnCloseShow.activeSelf && (!IsPartFinished || isShow))
            {
                OnCloseShow();
                return;
            }
        }
        OnBack();
    }
}
