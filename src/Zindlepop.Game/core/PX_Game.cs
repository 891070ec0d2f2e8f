/*
 * Start-up runs in two halves: Awake brings up the first services and enters Loading, then Init
 * brings up the rest and enters GameMain. State changes made through the GameState property pass
 * through ChangeState, which does the work of leaving and entering a state and queues an event for
 * listeners. Entering and leaving painting are coroutines, timed so that models and boards are
 * swapped during the camera transition. They share _curTotalSceneModel, the chosen model, and
 * _drawingBoardData, the board being painted, and either can be null.
 */
using System.Collections;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The spine of the game: brings the services up in a fixed order, owns the global state,
/// drives the per-frame work of the other services and runs the routines that enter and leave painting.
/// </summary>
public class PX_Game : Mono_Singleton_DontDestroyOnLoad<PX_Game>
{
    public const int TargetFrameRate = 40;

    public EGameState _gameState = EGameState.None;
    /// <summary>
    /// The state Playing was entered from, kept so that leaving can return there; None means that
    /// there is nothing to return to.
    /// </summary>
    public EGameState _lastGameState = EGameState.None;
    public PX_DrawingBoardData _drawingBoardData;
    public PX_TotalSceneModel _curTotalSceneModel;
    public RenderTexture _modelTexture;
    public float _timer;
    /// <summary>
    /// Set when a routine enters or leaves painting and cleared by RealEnterLevel or
    /// RefreshSceneModel once the closing transition has been triggered.
    /// </summary>
    public bool _isForbidUI;
    public PX_Sound _bgm;
    public EGameState _tempState;

    bool _initDone;

    protected override void Awake()
    {
        base.Awake();
        Application.targetFrameRate = TargetFrameRate;
        PX_AD_Logic._instance.Init();
        DataModuleManager._instance.LoadAllDataModule();
        PX_Time._instance.SetInitialTime(new DateTime(1970, 1, 1, 0, 0, 0));
        PX_CoreData._instance.Init();
        UI_Diplomats._instance.Init();
        // DoFrame does nothing in this state, so the services get no per-frame work until Init
        // moves on to GameMain.
        GameState = EGameState.Loading;
        PX_SceneModelManager._instance.Init1();
    }

    /// <summary>Second half of start-up, called once by the loading form.</summary>
    public void Init()
    {
        // The flag is set before the work starts, so a repeated call returns at once and no
        // service is initialised twice from here.
        if (_initDone) return;
        _initDone = true;
        PX_BrushManager._instance.Init();
        PX_Scene_Color._instance.Init();
        PX_CameraMove._instance.Init();
        PX_NewbieGuide._instance.Init();
        PX_PushLogic._instance.Init();
        PX_CommunitySystem._instance.Init();
        PX_ImagePooling._instance.Init();
        PX_AD_Logic._instance.IsAvailableAD(PX_ConstData.AD_Banner, 0);
        PX_AD_Logic._instance.ChangeSiteVisibility(PX_ConstData.AD_Banner, false);
        PX_AudioPlayback._instance.Init();
        // This ends the Loading block in DoFrame. It also runs the GameMain branch of ChangeState,
        // which calls the community system, so that system's Init has to come earlier.
        GameState = EGameState.GameMain;
        var rec = PX_CoreData._instance._archivedData;
        // The saved audio switches are applied before the first sound is started below.
        PX_CoreData._instance.BGMAudioOn = rec._isAudioBGM;
        PX_CoreData._instance.AudioOn = rec._isAudio;
        PlayAudio(EAudioType.BGMSound);
        PX_SceneModelManager._instance.UnlockAllScene();
        PX_FB._instance.Init();
        Debug.Log("~~~Game Initialize success");
    }

    public bool IsInitDone => _initDone;

    public EGameState GameState
    {
        get => _gameState;
        set => ChangeState(value);
    }

    /// <summary>
    /// Setting the current state again does nothing and sends no event. Otherwise the leave steps
    /// for Playing run first, then the field changes, then the enter steps run, and the event goes
    /// out last, so listeners find the new state in place.
    /// </summary>
    void ChangeState(EGameState v)
    {
        var s = _gameState;
        if (v == s) return;
        if (s == EGameState.Playing)
        {
            StartCoroutine(RefreshSceneModel());
            PX_AD_Logic._instance.ChangeSiteVisibility(PX_ConstData.AD_Banner, false);
            // A request for ScenesPage is redirected to the state Playing was entered from.
            // Entered from GameMain, for example, it ends in GameMain and runs that branch below.
            // The record is used once and reset; if it is None, ScenesPage itself is set.
            if (v == EGameState.ScenesPage)
            {
                var l = _lastGameState;
                if (l == EGameState.None)
                {
                    _gameState = EGameState.ScenesPage;
                    SendState(EGameState.ScenesPage);
                    return;
                }
                _lastGameState = EGameState.None;
                v = l;
            }
        }
        _gameState = v;
        if (v == EGameState.Playing)
        {
            _lastGameState = s;
            PX_CoreData._instance.StartNewGame();
            PX_CoreData._instance._isADPlayer = true;
        }
        if (v == EGameState.GameMain)
        {
            // Returning to the main state clears the chosen model and forgets it. RealEnterLevel
            // copes with the null by taking the first unlocked model.
            if (_curTotalSceneModel != null)
            {
                _curTotalSceneModel.ClearSceneModel();
                _curTotalSceneModel = null;
            }
            PX_CommunitySystem._instance.SendUpdateGiveNumber();
        }
        SendState(v);
    }

    /// <summary>
    /// The event is queued, not immediate, so handlers run when the bus next delivers. Delivery is
    /// newest first: after two changes before one delivery, the later state is reported first, so a
    /// handler needing the present state should read GameState.
    /// </summary>
    static void SendState(EGameState v)
    {
        Debug.Log($"game state: {v}");
        PX_GameEvent._instance.SendEvent(EEventID.GameState, new EventParam<EGameState>(v), false);
    }

    protected override void Update() => DoFrame(Time.deltaTime);

    /// <summary>The fixed per-frame order; nothing at all while loading.</summary>
    public void DoFrame(float dt)
    {
        if (_gameState == EGameState.Loading) return;
        PX_CoreData._instance.DoUpdate(dt);
        PX_Import.DoUpdate();
        PX_CameraMove._instance.DoUpdate(dt);
        PX_BulletManager._instance.DoUpdate(dt);
        Px_EffectManager._instance.DoUpdate(dt);
        // Brushes advance only while painting; the services above run in each state except
        // Loading.
        if (_gameState == EGameState.Playing) PX_BrushManager._instance.DoUpdate(dt);
        _timer += dt;
        if (_timer > 60f)
        {
            PX_CoreData._instance.RecordMinute();
            // Subtracting keeps the remainder, so minutes do not drift: 60.02 leaves 0.02. One
            // frame records at most one minute; a timer at 130 drops to 70, and the next frame
            // records another.
            _timer -= 60f;
        }
    }

    protected override void OnDestroy()
    {
        UI_Diplomats._instance.DoDestroy();
        base.OnDestroy();
    }

    // --- selection and play -------------------------------------------------------------

    public void SelectTotalModel(PX_TotalSceneModel totalSM)
    {
        _curTotalSceneModel = totalSM;
        if (totalSM != null)
        {
            totalSM._isNewUnlock = false;
            if (totalSM.CurSceneModel == null) totalSM.CreateSceneModel();
        }
        GameState = EGameState.ScenesPage;
    }

    /// <summary>
    /// Chooses the model without changing state or building its scene model; EnterLevel builds that
    /// when it is missing.
    /// </summary>
    public void SelectTotalModelToZindle(PX_TotalSceneModel totalSM)
    {
        _curTotalSceneModel = totalSM;
        if (totalSM != null) totalSM._isNewUnlock = false;
    }

    public void ShareModel() => GameState = EGameState.UploadPage;

    public void EnterLevel()
    {
        if (_curTotalSceneModel != null && _curTotalSceneModel.CurSceneModel == null) _curTotalSceneModel.CreateSceneModel();
        StartCoroutine(RealEnterLevel());
    }

    static void Transition(bool isEnter)
    {
        if (PX_Camera.HasInstance) PX_Camera._instance.TriggerCameraTransition(isEnter);
    }

    /// <summary>
    /// Enters Playing only after the 0.3 second transition wait, then builds the UI copies and
    /// picks the board. The null checks repeat those in EnterLevel because the model may be chosen
    /// only here, from the unlocked list.
    /// </summary>
    IEnumerator RealEnterLevel()
    {
        Transition(false);
        _isForbidUI = true;
        yield return new WaitForSeconds(PX_ConstData._cameraTransitionTime);
        GameState = EGameState.Playing;
        var manager = PX_SceneModelManager._instance;
        if (_curTotalSceneModel == null && manager._unlockSceneModelList.Count > 0) _curTotalSceneModel = manager._unlockSceneModelList[0];
        var model = _curTotalSceneModel;
        if (model != null)
        {
            if (model.CurSceneModel == null) model.CreateSceneModel();
            model.CreateSceneModelUI();
            var copies = model._uiDrawingBoardList;
            var info = model._unlockInfo;
            // The stored index can lie beyond the present list: index 3 with 3 copies becomes 0.
            // With no copies at all the board is null, and the refresh below is skipped.
            if (info != null && info._selectModelIndex >= copies.Count) info._selectModelIndex = 0;
            int index = info?._selectModelIndex ?? 0;
            _drawingBoardData = copies.Count > 0 ? copies[index] : null;
            PX_CameraMove._instance.RefreshCameraZoom();
            _drawingBoardData?.EnterGameRefresh(true);
        }
        yield return new WaitForSeconds(0.15f);
        Transition(true);
        _isForbidUI = false;
    }

    /// <summary>
    /// Started by ChangeState whenever Playing is left, whichever state follows. It finishes the
    /// transition and gives the UI back.
    /// </summary>
    IEnumerator RefreshSceneModel()
    {
        _drawingBoardData?.ExitGameRefresh();
        PX_CameraMove._instance.RefreshPostion();
        PX_BrushManager._instance.RefreshBrushIndex();
        yield return new WaitForSeconds(0.15f);
        Transition(true);
        _isForbidUI = false;
        var m = _curTotalSceneModel;
        // The flag makes a model count once, at the first departure where its stored unlock figure
        // is above zero.
        if (m != null && !m._isStartZindle && m._unlockInfo != null && m._unlockInfo._unlockPer > 0f)
        {
            m._isStartZindle = true;
            PX_SceneModelManager._instance.AddZindleModelNumber();
        }
    }

    public Coroutine ExitPlaying(Action action) => StartCoroutine(ExitPlayingRoutine(action));

    /// <summary>
    /// The order matters: boards are saved before their UI copies are cleared, the caller's action
    /// runs next, and the picture is taken before the state changes. The routine does not clear
    /// _isForbidUI itself; the state change at its end starts RefreshSceneModel, which does.
    /// </summary>
    IEnumerator ExitPlayingRoutine(Action action)
    {
        PX_CoreData._instance._isPlayEffect = true;
        _isForbidUI = true;
        Transition(false);
        yield return new WaitForSeconds(PX_ConstData._cameraTransitionTime);
        var model = _curTotalSceneModel;
        if (model != null && model.CurSceneModel != null)
        {
            foreach (var board in model.CurSceneModel._drawingBoardList) board.SaveMode();
            model.SaveUnlockPer();
            model.ClearSceneModelUI();
        }
        action?.Invoke();
        var capture = PaintingScene.PoseForPicture(model);
        // The model has just been posed, so the frame must finish drawing before the render
        // texture is read below.
        yield return new WaitForEndOfFrame();
        if (model != null && _modelTexture != null)
        {
            model._modelTexture = PX_Tools.RenderTexture2Texture2D(_modelTexture);
            PX_Tools.SaveRenderTextureToPNG(_modelTexture, PX_ConstData.ModelTexturePath, model.SceneName);
        }
        PaintingScene.EndPicture(model, capture);
        PX_AD_Logic._instance.CheckNumber(false);
        GameState = EGameState.ScenesPage;
    }

    /// <summary>
    /// An unknown index returns before anything is touched, so the current board stays in play.
    /// Otherwise the old board exits before the new one enters, and the choice is saved in
    /// _selectModelIndex, which RealEnterLevel reads at the next entry.
    /// </summary>
    public void SwitchModel(int indexScene, int indexModel)
    {
        var board = PX_SceneModelManager._instance.GetModelByIndex(indexScene, indexModel);
        if (board == null) return;
        _drawingBoardData?.ExitGameRefresh();
        _drawingBoardData = board;
        _drawingBoardData.EnterGameRefresh(false);
        var m = PX_SceneModelManager._instance.GetTotalSceneModel(indexScene);
        if (m?._unlockInfo != null)
        {
            m._unlockInfo._selectModelIndex = indexModel;
            PX_SceneModelManager._instance.SaveSceneUnlockInfo();
        }
    }

    /// <summary>
    /// Switches to part <paramref name="indexModel"/> of the model being painted and shows it alone in the
    /// play area: the other copies go back under the hidden "UIroot", the new one to the play position.
    /// For callers without a part list of their own (scripts, the keyboard mode).
    /// </summary>
    public void SwitchPartInPlay(int indexModel)
    {
        var m = _curTotalSceneModel;
        if (m == null || indexModel < 0 || indexModel >= m._uiDrawingBoardList.Count) return;
        // SwitchModel replaces _drawingBoardData, so the refresh after ResetUIList acts on the
        // newly chosen board.
        SwitchModel(m._indexScene1, indexModel);
        m.ResetUIList();
        _drawingBoardData?.EnterGameRefresh(true);
    }

    public void RefreshSceneNewTips(int indexScene)
    {
        var m = PX_SceneModelManager._instance.GetTotalSceneModel(indexScene);
        if (m != null) m._isNewUnlock = false;
    }

    public void StartSettlement()
    {
        GameState = EGameState.Settlement;
        PX_CoreData._instance.GameDataSettlement();
    }

    public float LevelPer => _drawingBoardData == null ? 0f : _drawingBoardData.UnlockPer;

    public bool CanUndo => _drawingBoardData != null && _drawingBoardData.CanUndo;

    public int UndoNumber => PX_CoreData._instance._archivedData._undoNumber;

    /// <summary>
    /// Spends one undo if any is left and returns the remainder: 3 gives 2. A result of 0 can mean
    /// that the last one was just used or that none was left and nothing was undone.
    /// </summary>
    public int CheckUndoNumber()
    {
        var rec = PX_CoreData._instance._archivedData;
        if (rec._undoNumber > 0)
        {
            rec._undoNumber--;
            _drawingBoardData?.Undo();
        }
        return rec._undoNumber;
    }

    public void StoreState() => _drawingBoardData?.StoreState();
    public void ClearStates() => _drawingBoardData?.ClearStates();
    public PX_DrawingBoardData GetCurUIMetaData() => _drawingBoardData?._metadataDrawingBoardData;

    public void GamePause(bool set)
    {
        if (set)
        {
            _tempState = _gameState;
            GameState = EGameState.Pause;
        }
        else GameState = _tempState;
    }

    public PX_Sound PlayAudio(EAudioType type)
    {
        var template = PX_GameData._instance.GetAudioClip(type);
        if (template == null) return null;
        // BGM has its own playback channel and stops the _goldMode sound, while BGMSound plays
        // through Play2D like other sounds but is also kept in _bgm. A type without a template
        // returns null and leaves _bgm unchanged.
        if (type == EAudioType.BGM)
        {
            PX_AudioPlayback._instance.Play2D_BGM(template, type);
            PX_AudioPlayback._instance._goldMode?.StopAudio();
            _bgm = PX_AudioPlayback._instance._bgmAudio;
            return _bgm;
        }
        var s = PX_AudioPlayback._instance.Play2D(template);
        if (type == EAudioType.BGMSound) _bgm = s;
        return s;
    }
}
