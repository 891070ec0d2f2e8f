/*
 * Puts one of the player's models on a page where it can be turned, and sends it to the community
 * once enough of it is painted. Init looks up the nodes BuildTemplate named and wires the buttons;
 * Refresh picks the model for the current game state, mounts it and sets the controls from it.
 * onUpdate then drives the upload cover, the ranking icon that arrives late and the guide bubble.
 * OnClickUpload starts an upload, and CallBack_UnloadFinish takes its cover down. _shownTotal and
 * CurSceneModel tie these together: Refresh sets them, OnHide and CloseWindow empty them, so
 * handlers must expect null.
 */
using System.Numerics;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The model page "UploadModel": one of the player's models large on screen, turned by dragging, with
/// paint, background, ranking and upload. In the upload state the arrows walk through the unlocked
/// models. An upload in progress covers the page with the game badge filling up as the bytes go out.
/// </summary>
public class UI_IF_UploadModel : BaseUIForm, IUploadFormRelays
{
    /// <summary>
    /// UploadAt is a share from 0 to 1, compared with UnlockPer; TimeOut is in seconds, as it is
    /// held against summed frame times.
    /// </summary>
    public const float UploadAt = 0.8f, TimeOut = 60f;

    /// <summary>
    /// Position in the list of unlocked models. It outlives a Refresh, so it can lie outside a list
    /// that has changed; Refresh wraps it before use.
    /// </summary>
    public int CurModelIndex;
    /// <summary>
    /// The instance mounted for _shownTotal, or null when there is nothing to show, in which case
    /// dragging does nothing.
    /// </summary>
    public PX_SceneModel CurSceneModel;
    /// <summary>
    /// Both count seconds only while the upload cover is up: the first holds the badge back for 0.2
    /// s, the second runs towards TimeOut.
    /// </summary>
    public float _prograssTimer, _uploadTimer;
    public float guideTime;
    /// <summary>
    /// Rises from 0 to 1 in half a second, falls back in the next half and repeats; onUpdate turns
    /// it into the bubble's bobbing.
    /// </summary>
    public AnimationCurve TipsAnim = new(new Keyframe(0, 0), new Keyframe(0.5f, 1f), new Keyframe(1f, 0)) { postWrapMode = WrapMode.Loop };
    /// <summary>
    /// The tilt in degrees. It is kept as a number so that it can be clamped, and the root's
    /// rotation is rebuilt from it.
    /// </summary>
    public float _pitch;
    /// <summary>
    /// Sensitivities are degrees per unit of drag: 100 units tilt the model by 20 degrees or turn
    /// it by 40.
    /// </summary>
    public float _pitchMin = -90f, _pitchMax = 90f, _pitchSensitivity = 0.2f, _yawSensitivity = 0.4f;

    /// <summary>
    /// Carries the tilt and the zoom, while the turn to left or right sits on the model mounted
    /// below it.
    /// </summary>
    Transform _showModelRoot;
    GameObject _up, _bottom, _btnUpload, _tittle, _textTips, _switchRoot, _loading, _effect, _guideTips, _imageGuideTips;
    GameObject _buttonShop, _btnModelRank, _centerHide, _btnShare;
    Text _textModelName, _textProgress, _textUploadProgress, _textShopMoney;
    Image _imgLogo, _imgShopIcon, _imgRankIcon;
    Button _btnUploadButton;
    /// <summary>
    /// In the upload state this is the entry browsed to, whose instance the page creates and
    /// clears; otherwise it is the game's current model.
    /// </summary>
    PX_TotalSceneModel _shownTotal;

    static PX_Game Game => PX_Game._instance;
    static bool InUploadPage => Game.GameState == EGameState.UploadPage;

    /// <summary>
    /// The names looked up here must match those in BuildTemplate, so rename a node in both places.
    /// </summary>
    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        var go = gameObject;
        _showModelRoot = NodeHelper.FindTheChildNode(go, "ShowModelRoot");
        _up = FindGo(go, "up");
        _bottom = FindGo(go, "bottom");
        _centerHide = FindGo(go, "centerHide");
        _textModelName = Find<Text>(go, "TextModelName");
        _textProgress = Find<Text>(go, "TextProgress");
        _textUploadProgress = Find<Text>(go, "TextUploadProgress");
        _btnUpload = FindGo(go, "BtnUpload");
        _btnUploadButton = _btnUpload?.GetComponent<Button>();
        _tittle = FindGo(go, "Tittle");
        _textTips = FindGo(go, "TextTips");
        _switchRoot = FindGo(go, "SwitchRoot");
        _loading = FindGo(go, "Loading");
        _imgLogo = Find<Image>(go, "ImgLogo");
        _effect = FindGo(go, "effect");
        _guideTips = FindGo(go, "GuideTips");
        _imageGuideTips = FindGo(go, "ImageGuideTips");
        _buttonShop = FindGo(go, "ButtonShop");
        _textShopMoney = Find<Text>(go, "TextShopMoney");
        _imgShopIcon = Find<Image>(go, "ImgShopIcon");
        _btnModelRank = FindGo(go, "BtnModelRank");
        _imgRankIcon = Find<Image>(go, "ImgRankIcon");
        _btnShare = FindGo(go, "BtnShare");

        RigisterButtonObjectEvent("BtnZindle", _ => OnClickZindle());
        RigisterButtonObjectEvent("BtnCloseShow", _ => CloseWindow());
        RigisterButtonObjectEvent("BtnSelectBG", _ => OnClickSelectBG());
        RigisterButtonObjectEvent("BtnSwitchRight", _ => OnClickSwitch(true));
        RigisterButtonObjectEvent("BtnSwitchLeft", _ => OnClickSwitch(false));
        RigisterButtonObjectEvent("BtnUpload", _ => OnClickUpload());
        RigisterButtonObjectEvent("BtnModelRank", _ => OpenUIForm(SysDefine.UI_PATH_MODELRANK));
        RigisterButtonObjectEvent("ButtonShop", _ => OnClickShop());
        // Drags are taken by the transparent panel behind the model, so the player need not hit
        // the model itself.
        RigisterObjectEventDrag("BigShowRoot", e => OnDragShowModel(e.delta));
        PlaceTitle(_tittle);
    }

    /// <summary>Tall phones have their title lower, clear of the camera notch.</summary>
    public static void PlaceTitle(GameObject tittle)
    {
        // Only the height changes, and -100 is also the template's own value. A null title fails
        // the type test and is left alone.
        if (tittle?.transform is RectTransform rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, IsTallScreen ? -150 : -100);
    }

    public override void RefreshLanguage()
    {
        SetLabel("TextTips/Label", 203);
        SetLabel("CaptionZindle", 200);
        SetLabel("CaptionUpload", 201);
        SetLabel("CaptionRank", 202);
        SetLabel("CaptionBG", 212);
        SetLabel("CaptionShop", 210);
        SetLabel("TextUploading", 44);
        SetLabel("TextGuideTips", 182);
    }

    /// <summary>
    /// A text that Show does not have becomes an empty label. The call names ScreenKit because this
    /// method hides the imported one with the same name.
    /// </summary>
    void SetLabel(string node, int id) => ScreenKit.SetLabel(gameObject, node, Show(id) ?? "");

    /// <summary>
    /// Also runs on each step of the arrows, so it must undo what the previous model left behind:
    /// release the old instance first, then choose and mount the new one, then set the controls
    /// that depend on its painted share.
    /// </summary>
    public override void Refresh()
    {
        PX_CommunitySystem._instance._browseModel?.ClearBrowseModel();
        ShowStage(false);
        var unlocked = PX_SceneModelManager._instance._unlockSceneModelList;
        if (InUploadPage)
        {
            // Stepping from one model to the next releases the instance made for the first. The
            // game's current model is spared, since its instance is not the page's own.
            if (_shownTotal != null && _shownTotal != Game._curTotalSceneModel) _shownTotal.ClearSceneModel();
            // With nothing unlocked the page still opens, showing no model, an empty name, 0% and
            // no upload button.
            if (unlocked.Count == 0) { CurSceneModel = null; _shownTotal = null; }
            else
            {
                // The remainder keeps the sign of the index in C#, so the count is added and the
                // remainder taken again: with 5 models, 7 becomes 2 and -1 becomes 4.
                CurModelIndex = ((CurModelIndex % unlocked.Count) + unlocked.Count) % unlocked.Count;
                _shownTotal = unlocked[CurModelIndex];
                CurSceneModel = _shownTotal.CreateSceneModel();
            }
        }
        else
        {
            _shownTotal = Game._curTotalSceneModel;
            // An instance that already exists is used again; a new one is made only when there is
            // none.
            CurSceneModel = _shownTotal == null ? null : _shownTotal.CurSceneModel ?? _shownTotal.CreateSceneModel();
            int at = _shownTotal == null ? -1 : unlocked.IndexOf(_shownTotal);
            // Lines the index up with the current model, so that browsing later starts from it. A
            // model outside the unlocked list leaves the index as it was.
            if (at >= 0) CurModelIndex = at;
            PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Page, "Model");
        }

        // Stays 0 when there is no model or no root to hang it on, which also keeps the upload
        // button hidden below.
        float per = 0;
        if (CurSceneModel != null && _showModelRoot != null)
        {
            FitZoom(_showModelRoot, transform);
            CurSceneModel.SetShowBig(_showModelRoot);
            // This factor goes on top of the scale the model has after SetShowBig, so it belongs
            // after that call.
            CurSceneModel.transform.localScale *= UI_IF_Game.PreviewPixelsPerUnit;
            CurSceneModel.SetUINormalType();
            per = _shownTotal.UnlockPer;
        }
        if (_textProgress != null) _textProgress.text = ProgressText(per);
        if (_textModelName != null)
        {
            LanguageMgr.GetInstance().SetFont(_textModelName);
            _textModelName.text = _shownTotal?.GetModelName() ?? "";
        }
        // Uses the exact share, not the text above: 0.796 reads as 80% but is below 0.8, so the
        // tip appears instead of the button.
        bool canUpload = CanUpload(per);
        SetActive(_btnUpload, canUpload);
        // The row must follow the button's visibility, or three buttons would stand in the places
        // meant for four.
        LayoutRow(canUpload);
        if (_btnUploadButton != null) _btnUploadButton.interactable = canUpload;
        SetActive(_textTips, !canUpload);

        // Each model starts slightly tilted, whatever tilt the last one was dragged to.
        _pitch = -20f;
        if (_showModelRoot != null) _showModelRoot.localRotation = Rotations.Euler(_pitch, 0, 0);
        var core = PX_CoreData._instance;
        SetActive(_effect, core._isPlayEffect);
        // The flag works once: the burst plays on the first Refresh after it was set, and the next
        // Refresh, such as a step of the arrows, switches it off.
        core._isPlayEffect = false;
        SetActive(_btnShare, false);
        // Brings back what an upload hides, so a page left in the middle of one opens in its
        // normal state.
        SetActive(_loading, false);
        SetActive(_up, true);
        SetActive(_bottom, true);

        bool shop = _shownTotal != null && _shownTotal._isMallModle;
        SetActive(_buttonShop, shop);
        if (shop)
        {
            if (_textShopMoney != null) _textShopMoney.text = _shownTotal._mallPrice ?? "";
            var icon = Resources.LoadQuiet<Texture2D>("Image/Shop/" + _shownTotal._mallIcon);
            if (_imgShopIcon != null) _imgShopIcon.sprite = ScreenArt.Of(icon);
            // The event name hangs on the icon name; an icon other than these two is logged with
            // an empty name.
            PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Shop, _shownTotal._mallIcon switch { "ico_goods1" => "longdress", "ico_goods2" => "boots", _ => "" });
        }

        SetActive(_switchRoot, InUploadPage);
        // The ranking button starts hidden for each model. The request below asks for its icon,
        // and onUpdate shows the button once _modelRankIcon is there.
        SetActive(_btnModelRank, false);
        if (_shownTotal?._smData != null) PX_CommunitySystem._instance.Send_RefreshModelIcon(_shownTotal._smData.PrefabName);

        var guide = PX_NewbieGuide.HasInstance ? PX_NewbieGuide._instance._guideInfo : null;
        // The bubble needs a running guide object whose _guideStart is -1 and whose _guideSelectBG
        // is still false; without a guide it stays away.
        SetActive(_guideTips, guide != null && guide._guideStart == -1 && !guide._guideSelectBG);
        guideTime = 0;
    }

    /// <summary>The painted share as a whole percent, rounded half away from zero (79.9 % shows 80 %).</summary>
    public static string ProgressText(float per) =>
        ((int)MathF.Round(per * 100f, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Only a model painted to at least 80 % may be shared (the rounded figure does not count).</summary>
    public static bool CanUpload(float per) => per >= UploadAt;

    public override void onUpdate()
    {
        if (!IsShow()) return;
        // Escape is ignored while the cover is up. After CloseWindow the rest of this method still
        // runs in the same frame, so the parts below have to cope with a null _shownTotal.
        if (CommunityScreens.EscapePressed(SysDefine.UI_PATH_UPLOADMODEL) && (_loading == null || !_loading.activeSelf)) CloseWindow();
        if (_loading != null && _loading.activeSelf)
        {
            _prograssTimer += Time.deltaTime;
            _uploadTimer += Time.deltaTime;
            // The reported progress is held to the range 0 to 1 before it is compared with the
            // badge's fill.
            float target = Mathf.Clamp01(PX_ServerCommunication._instance.UploadPrograss);
            if (_imgLogo != null && _imgLogo.fillAmount < target && _prograssTimer > 0.2f)
            {
                // The badge follows the real progress by one hundredth per frame, so a sudden jump
                // still fills smoothly: from empty to full takes about 100 frames, however fast
                // the bytes go. The step can pass the target by less than 0.01, and the minimum
                // stops it at 1.
                _imgLogo.fillAmount = MathF.Min(1f, _imgLogo.fillAmount + 0.01f);
                SetUploadText(_imgLogo.fillAmount);
            }
            // Tested before the timeout so that only one of the two tips appears. Taking the cover
            // down first also ends this block for the next frame, so the tip is not shown again
            // and again.
            if (!PX_NetworkReachability.IsNetwork())
            {
                CallBack_UnloadFinish();
                UI_Diplomats._instance.ShowTips(Show(43), Show(45) + "\n" + Show(67));
            }
            else if (_uploadTimer > TimeOut)
            {
                CallBack_UnloadFinish();
                UI_Diplomats._instance.ShowTips(43, 45);
            }
        }
        // Waits for the ranking icon asked for in Refresh or after an upload. Once the button is
        // active the test fails, so the sprite is set once per model shown.
        if (_btnModelRank != null && !_btnModelRank.activeSelf && _shownTotal != null && _shownTotal._modelRankIcon != null)
        {
            if (_imgRankIcon != null) _imgRankIcon.sprite = _shownTotal._modelRankIcon;
            _btnModelRank.SetActive(true);
        }
        if (_guideTips != null && _guideTips.activeSelf && _imageGuideTips != null)
        {
            guideTime += Time.deltaTime;
            // The bubble moves between -140, its place in the template, and -130, reached half a
            // second into each cycle.
            _imageGuideTips.transform.localPosition = Vector3.UnitY * (TipsAnim.Evaluate(guideTime) * 10f) + Vector3.UnitY * -140f;
        }
    }

    void SetUploadText(float fill)
    {
        // The figure is cut, not rounded, unlike ProgressText: a fill of 0.999 reads 99%, so 100%
        // appears only when the badge is full.
        if (_textUploadProgress != null)
            _textUploadProgress.text = Math.Clamp((int)(fill * 100f), 0, 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The bottom row's places: background, ranking, paint, and upload when it is there, so the row stays centred.</summary>
    static readonly float[] RowOfThree = { -240, 0, 240 }, RowOfFour = { -330, -115, 105, 330 };

    void LayoutRow(bool withUpload)
    {
        var xs = withUpload ? RowOfFour : RowOfThree;
        // The order of names decides the places. With four places BtnShare, the fifth name, falls
        // back to the last one at 330 and shares it with BtnUpload; with three places both go to
        // 240.
        string[] names = { "BtnSelectBG", "BtnModelRank", "BtnZindle", "BtnUpload", "BtnShare" };
        for (int i = 0; i < names.Length; i++)
            if (FindGo(gameObject, names[i])?.transform is RectTransform rt)
                rt.anchoredPosition = new Vector2(xs[System.Math.Min(i, xs.Length - 1)], rt.anchoredPosition.Y);
        // The guide's bubble points at the background button.
        if (_guideTips?.transform is RectTransform tips) tips.anchoredPosition = new Vector2(xs[0], tips.anchoredPosition.Y);
    }

    /// <summary>
    /// Kept from hiding to showing, so bringing the stage back does not depend on finding it by
    /// name again.
    /// </summary>
    GameObject _stage;

    /// <summary>
    /// The play scene's stage stands far below the model shown here, which floats over the background
    /// like the viewer's; it is put away while the page is up and back for painting.
    /// </summary>
    void ShowStage(bool on)
    {
        // Searches only when hiding and when no live stage is known, which covers one destroyed
        // since the last time.
        if (!on && (_stage == null || !_stage.IsAlive)) _stage = GameObject.Find(GameScenes.StageName);
        if (_stage != null && _stage.IsAlive) _stage.SetActive(on);
    }

    public override void OnHide()
    {
        // Comes first and does not depend on a model, so the stage returns even when CloseWindow
        // has already emptied the fields and nothing below is left to release.
        ShowStage(true);
        // The page owns the instance it made while browsing; the game's current model keeps its own.
        if (_shownTotal != null && _shownTotal != Game._curTotalSceneModel) _shownTotal.ClearSceneModel();
        else if (_shownTotal?.CurSceneModel != null && _shownTotal.CurSceneModel.transform.parent == _showModelRoot)
            _shownTotal.CurSceneModel.transform.SetParent(_shownTotal.transform, false);
        // Emptied only after the release above, which needs it. The next Refresh then has no old
        // model to clear.
        _shownTotal = null;
        CurSceneModel = null;
    }

    // --- buttons ---

    void OnClickZindle()
    {
        // While the game forbids UI input the tap is dropped before anything is changed.
        if (Game._isForbidUI) return;
        PX_CommunitySystem._instance._browseModel?.ClearBrowseModel();
        // A model reached with the arrows has to be handed to the game before EnterLevel; outside
        // the upload state the shown model is already the current one.
        if (InUploadPage && _shownTotal != null) Game.SelectTotalModelToZindle(_shownTotal);
        Game.EnterLevel();
    }

    public void CloseWindow()
    {
        // The fields are emptied before the state changes, so an OnHide that follows finds no
        // model to release a second time. Unlike OnHide, this clears the instance even when it
        // belongs to the game's current model.
        var shown = _shownTotal;
        _shownTotal = null;
        CurSceneModel = null;
        shown?.ClearSceneModel();
        Game.GameState = EGameState.GameMain;
    }

    void OnClickSelectBG()
    {
        // Lets the guide know of the step before the background page opens; the bubble has then
        // done its work.
        if (PX_NewbieGuide.HasInstance) PX_NewbieGuide._instance.RefershSelectBG();
        SetActive(_guideTips, false);
        OpenUIForm(SysDefine.UI_PATH_SELECTBG);
    }

    public void OnClickSwitch(bool isRight)
    {
        int n = PX_SceneModelManager._instance._unlockSceneModelList.Count;
        // An empty list would make the remainder below divide by zero.
        if (n == 0) return;
        // Wraps at both ends: with 4 models, left from 0 gives 3 and right from 3 gives 0. Refresh
        // then swaps the instances.
        CurModelIndex = ((CurModelIndex + (isRight ? 1 : -1)) % n + n) % n;
        Refresh();
    }

    void OnClickShop()
    {
        if (_shownTotal == null || !_shownTotal._isMallModle) return;
        var (what, _) = _shownTotal._mallIcon switch { "ico_goods1" => ("Gobuylongdress", 0), "ico_goods2" => ("Gobuyboots", 0), _ => ("", 0) };
        // The tap is logged even when the model has no link to open.
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Shop, what);
        if (!string.IsNullOrEmpty(_shownTotal._mallLink)) PX_Tools.OpenURL(_shownTotal._mallLink);
    }

    /// <summary>
    /// The checks run in order: network, login, painted share. A tap without a login only starts
    /// the login and ends there, so the upload needs another tap afterwards.
    /// </summary>
    public void OnClickUpload()
    {
        if (!PX_NetworkReachability.IsNetwork())
        {
            UI_Diplomats._instance.ShowTips(41, 42);
            return;
        }
        var fb = PX_FB._instance;
        if (!fb.IsLoginIn())
        {
            fb.LoginToCommunity();
            return;
        }
        // Checked again although the button is hidden below the limit, because this public method
        // can also be called without it.
        if (_shownTotal == null || !CanUpload(_shownTotal.UnlockPer)) return;
        Game.PlayAudio(EAudioType.ScreenShot);
        _prograssTimer = 0;
        _uploadTimer = 0;
        if (_imgLogo != null) _imgLogo.fillAmount = 0;
        SetUploadText(0);
        // The controls go at once, while the cover waits for the callback below.
        SetActive(_effect, false);
        SetActive(_up, false);
        SetActive(_bottom, false);
        SetActive(_switchRoot, false);
        SetActive(_guideTips, false);
        PX_CommunitySystem._instance.Send_UploadSceneModel(_shownTotal, () =>
        {
            // onUpdate advances the timers only under the cover, so the 60 seconds run from here
            // and not from the tap.
            _prograssTimer = 0;
            _uploadTimer = 0;
            SetActive(_loading, true);
        });
    }

    /// <summary>
    /// Ends the cover for a lost connection and a timeout as well, and puts the controls back. The
    /// burst and the guide bubble stay hidden until a Refresh decides on them again.
    /// </summary>
    public void CallBack_UnloadFinish()
    {
        SetActive(_loading, false);
        SetActive(_up, true);
        SetActive(_bottom, true);
        SetActive(_switchRoot, InUploadPage);
        // The first upload of a model starts its ranking: its icon can be asked for now.
        if (_btnModelRank != null && !_btnModelRank.activeSelf && _shownTotal?._smData != null)
            PX_CommunitySystem._instance.Send_RefreshModelIcon(_shownTotal._smData.PrefabName);
    }

    public void OnDragShowModel(Vector2 delta)
    {
        // Without a model there is nothing to turn, and under the upload cover the model must hold
        // still.
        if (CurSceneModel == null || _showModelRoot == null || _loading != null && _loading.activeSelf) return;
        // From -20, a drag of 500 units gives 80 degrees; another 100 would give 100 and is held
        // at 90.
        _pitch = System.Math.Clamp(_pitch + delta.Y * _pitchSensitivity, _pitchMin, _pitchMax);
        _showModelRoot.localRotation = Rotations.Euler(_pitch, 0, 0);
        // The turn goes on the model and the tilt on its parent, so the model spins round its own
        // upright axis however far it is tilted. This turn has no limit.
        CurSceneModel.transform.Rotate(new Vector3(0, -(delta.X * _yawSensitivity), 0));
    }

    // --- template ---

    public static GameObject BuildTemplate() =>
        Node(SysDefine.UI_PATH_UPLOADMODEL, Stretch,
            Node("Column", Column(),
                Node("centerHide", Stretch,
                    Node("BigShowRoot", Stretch, Flat(ScreenPalette.Clear, raycast: true)),
                    Node("effect", Box(1000, 1000, 0, 80),
                        Node("Burst", Stretch, Img(ScreenArt.Icon("sunburst"), new Color(1f, 1f, 1f, 0.5f)), With<Spin>()),
                        Node("Confetti", Box(1000, 1000, 0, 120), Img(ScreenArt.Icon("confetti"), Color.white)),
                        Inactive),
                    Node("ShowModelRoot", Box(0, 0, 0, 80), ViewerZoom()),
                    Node("SwitchRoot", Stretch,
                        IconButton("BtnSwitchLeft", At(UiAnchor.Left, 90, 80, 120, 120), "arrow_left"),
                        IconButton("BtnSwitchRight", At(UiAnchor.Right, -90, 80, 120, 120), "arrow_right"),
                        Inactive)),
                Node("up", Stretch,
                    IconButton("BtnCloseShow", At(UiAnchor.TopLeft, 90, -90, 120, 120), "btn_back"),
                    Node("Tittle", At(UiAnchor.Top, 0, -100, 620, 190),
                        ShadowOf(48, alpha: 0.2f),
                        Node("Face", Stretch, Rounded(ScreenPalette.Card, 48)),
                        Node("TextModelName", At(UiAnchor.Top, 0, -20, 580, 80), Txt("", 52, ScreenPalette.Ink, bold: true)),
                        Node("ProgressPill", At(UiAnchor.Bottom, 0, 22, 200, 64), Rounded(ScreenPalette.Green, 32),
                            Node("TextProgress", Stretch, Txt("0%", 40, Color.white, bold: true), LabelShadow(ScreenPalette.LabelShade, 2f)))),
                    Node("ButtonShop", At(UiAnchor.TopRight, -90, -90, 120, 120), Img(ScreenArt.Icon("btn_shop"), Color.white, raycast: true), Btn(0.92f), With<HoverLift>(),
                        Node("ImgShopIcon", At(UiAnchor.Bottom, -40, -10, 70, 70), Img(null, Color.white)),
                        Node("TextShopMoney", At(UiAnchor.Bottom, 0, -56, 200, 44), Txt("", 32, ScreenPalette.Ink, bold: true)),
                        Caption("CaptionShop", At(UiAnchor.Bottom, 0, -100, 200, 40), "Shop"),
                        Inactive)),
                Node("bottom", BottomBand(430),
                    // Above the row and the guide's bubble over "BtnSelectBG", which would hide it.
                    Node("TextTips", At(UiAnchor.Top, 0, TipsAboveRow, 900, 90), Rounded(new Color(1, 1, 1, 0.85f), 45),
                        Node("Label", Fill(30, 0, 30, 0), Txt("", 34, ScreenPalette.Ink, bold: true, wrap: true))),
                    BottomButton("BtnSelectBG", -330, "tool_bg", "CaptionBG", "Background", 150),
                    BottomButton("BtnModelRank", -115, "btn_rank", "CaptionRank", "Ranking", 150,
                        Node("RankIconFrame", At(UiAnchor.TopRight, 20, 10, 80, 80), Rounded(Color.white, 40),
                            Node("ImgRankIcon", Fill(6, 6, 6, 6), Img(null, Color.white)))),
                    BottomButton("BtnZindle", 105, "btn_paint", "CaptionZindle", "Paint", 180),
                    BottomButton("BtnUpload", 330, "btn_upload", "CaptionUpload", "Upload", 150),
                    BottomButton("BtnShare", 330, "btn_share", "CaptionShare", "Share", 150),
                    Node("GuideTips", At(UiAnchor.Bottom, -330, 480, 0, 0),
                        Node("ImageGuideTips", Box(360, 130, 0, -140), Img(ScreenArt.Icon("bubble"), Color.white),
                            Node("TextGuideTips", Fill(20, 30, 20, 12), Txt("", 34, ScreenPalette.Ink, bold: true))),
                        Inactive))),
            Node("Loading", Stretch, Flat(new Color(0.12f, 0.06f, 0.25f, 0.55f), raycast: true),
                Node("Panel", Box(620, 620), ShadowOf(60, alpha: 0.3f), Node("Face", Stretch, Rounded(Color.white, 60)),
                    Node("LogoBack", Box(300, 300, 0, 70), Img(ScreenArt.Icon("logo_badge"), new Color(1, 1, 1, 0.25f))),
                    Node("ImgLogo", Box(300, 300, 0, 70), Img(ScreenArt.Icon("logo_badge"), Color.white),
                        Do(g => { var i = g.GetComponent<Image>(); i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Vertical; i.fillAmount = 0; })),
                    Node("TextUploadProgress", At(UiAnchor.Bottom, 0, 130, 400, 80), Txt("0%", 60, ScreenPalette.Purple, bold: true)),
                    Node("TextUploading", At(UiAnchor.Bottom, 0, 60, 560, 60), Txt("Uploading…", 38, ScreenPalette.Muted, bold: true))),
                Inactive),
            Node("UILightUpload", Layer(PX_ConstData.Layer_UI), With<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; })),
            Do(g => g.AddComponent<UI_IF_UploadModel>())
        ).Build();

    /// <summary>The catalogue's big-preview size is for a small box; the model pages show it larger, filling the free middle.</summary>
    public const float ModelZoom = 1.6f;

    /// <summary>
    /// Only the starting size in the template; FitZoom sets the scale anew when a page refreshes
    /// with a model.
    /// </summary>
    internal static UiPart ViewerZoom() => Do(g => g.transform.localScale = Vector3.One * ModelZoom);

    /// <summary>On a canvas shorter than the portrait one (a wide window) the model shrinks with the free middle.</summary>
    internal static void FitZoom(Transform holder, Transform form)
    {
        // Without a holder or a rectangle to measure, the scale stays as it is.
        if (holder == null || form is not RectTransform rt) return;
        float h = rt.rect.height;
        // Sets the scale instead of multiplying it, so repeated calls do not add up. A height of
        // 960 gives 0.8, 1920 and more give 1.6, and a height of 0, not yet laid out, counts as
        // full size.
        holder.localScale = Vector3.One * (ModelZoom * (h > 0 ? MathF.Min(1f, h / 1920f) : 1f));
    }

    /// <summary>How far the tip pill's top stands above the bottom band.</summary>
    const float TipsAboveRow = 100;

    /// <summary>A round button of the bottom row with its caption.</summary>
    internal static UiNode BottomButton(string name, float x, string icon, string caption, string text, float size, params object[] children) =>
        Node(name, At(UiAnchor.Bottom, x, 110, size, size), Img(ScreenArt.Icon(icon), Color.white, raycast: true), Btn(0.92f), With<HoverLift>(),
            Caption(caption, At(UiAnchor.Bottom, 0, -48, 220, 44), text, 32),
            children);
}
