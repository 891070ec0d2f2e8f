/*
 * Owns the player's record and passes changes to it through properties and Refresh methods that
 * write the whole record back. LoadArchivedData must run first: it fetches the global values,
 * opens the store, then adopts the saved record or starts a new player, and finally checks the
 * daily bonus. Until then the getters answer from a default record and SaveData does nothing. Some
 * setters also tell the audio, text lookup or event services about the new value.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Everything remembered about the player: one record, stored whole in "CharacterData" after
/// every change, plus run-time flags several screens share.
/// </summary>
public class PX_CoreData : Singleton<PX_CoreData>
{
    public const string CharacterDataFile = "CharacterData";

    /// <summary>The global variables record with id 1, taken at load.</summary>
    public static TableGlobalVariableData _globalData;
    static PX_CoreData() => Runtime.OnReset(() => _globalData = null);

    public SCurrentGameData _curGameData = new();
    public bool _isFirstGame;
    public bool _isADPlayer;
    public bool _isPlayEffect;
    public bool _isItemMoving;
    public bool _isShowOfflineEarningsBall;
    public bool _isOpenOtherPage;
    /// <summary>The shared model a community browse started from (run-time only).</summary>
    public PX_ArtworksInfo _firstSelectArtworks;
    public ArchivedData_Character _archivedData = new();
    /// <summary>
    /// Null until LoadArchivedData runs, which is what turns earlier saves into no-ops.
    /// </summary>
    public PX_FileReadWirte _fileReadWirte_Character;
    public ELanguage _language = ELanguage.EN;

    public void Init() => LoadArchivedData();

    public void LoadArchivedData()
    {
        _globalData = GameDataTable.GetTableGlobalVariableData(1);
        if (_globalData == null) Debug.LogError("~~~TableGlobalVariable has no record with ID 1: the daily bonus pays nothing");

        _fileReadWirte_Character = new PX_FileReadWirte();
        _fileReadWirte_Character.Init(CharacterDataFile);
        var record = _fileReadWirte_Character.Read<ArchivedData_Character>();
        // Read gives null both for a new player and for a damaged file; LastReadFailed tells the
        // two apart.
        if (record == null && _fileReadWirte_Character.LastReadFailed)
        {
            // Keep the damaged record for inspection instead of letting the first save overwrite it.
            var aside = _fileReadWirte_Character.KeepAside();
            Debug.LogError("~~~" + CharacterDataFile + " unreadable, kept aside as " + Path.GetFileName(aside) + "; starting as a new player");
        }

        if (record != null)
        {
            // Must come before the Language assignment: that setter saves the current record, so
            // the order reversed would write the default record over the stored one.
            _archivedData = record;
            Language = (ELanguage)record._languageIndex;
            // A record without unlock information gets a fresh time stamp, as a new player's does.
            if (record._sceneUnlockInfo == null || record._sceneUnlockInfo.Count == 0) RecordMinute();
        }
        else
        {
            RecordMinute();
            _isFirstGame = true;
            // Goes through the Language setter, so it also saves and sends the language event.
            PX_Tools.SetLanguage();
            PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.NewUser, 0);
        }
        // Runs for both branches. A new record has the date 0/0/0, so the bonus is due on the
        // first run.
        CalculatedVipReward();
    }

    /// <summary>Writes the whole record. Before the record is loaded there is no store, so nothing can overwrite it.</summary>
    public void SaveData() => _fileReadWirte_Character?.Wirte(_archivedData);

    public int Diamond
    {
        get => _archivedData._diamondNumber;
        set
        {
            // A balance of 50 less 80 is stored as 0, not -30. Spending code must check the
            // balance itself, because the shortfall is not reported.
            _archivedData._diamondNumber = Math.Max(0, value);
            SaveData();
        }
    }

    /// <summary>Paint balls are unlimited: reads -1. A write only ever raises the stored count.</summary>
    public int BallNumber
    {
        // Because reads give -1, compound updates do not work: += 10 tries to store 9, which the
        // setter ignores when the stored count is 600.
        get => -1;
        set
        {
            if (value <= _archivedData._ballTotalNumber) return;
            _archivedData._ballTotalNumber = Math.Max(0, value);
            SaveData();
        }
    }

    public bool AudioOn
    {
        get => _archivedData._isAudio;
        set
        {
            _archivedData._isAudio = value;
            PX_AudioPlayback._instance.AudioOnOff(value);
            SaveData();
        }
    }

    public bool BGMAudioOn
    {
        get => _archivedData._isAudioBGM;
        set
        {
            _archivedData._isAudioBGM = value;
            PX_AudioPlayback._instance.BGMOnOff(value, true);
            SaveData();
        }
    }

    public bool IsVibrate
    {
        get => _archivedData._isVibrate;
        set
        {
            // An unchanged value returns early and saves a write of the whole record.
            if (_archivedData._isVibrate == value) return;
            _archivedData._isVibrate = value;
            SaveData();
        }
    }

    public ELanguage Language
    {
        get => _language;
        set
        {
            _language = value;
            SwitchTextLookupLanguage(value);
            _archivedData._languageIndex = (int)value;
            SaveData();
            // Sent last, so listeners already find the new language in the text lookup and in the
            // record.
            PX_GameEvent._instance.SendEvent(EEventID.EID_ChangeLanguage, new EventParam<ELanguage>(value), false);
        }
    }

    /// <summary>The one place the text lookup is told the new language (it refreshes every form).</summary>
    static void SwitchTextLookupLanguage(ELanguage value)
    {
        // The cast goes by number, so both enumerations must give each language the same value.
        if (SUIFW.LanguageMgr._Instance != null) SUIFW.LanguageMgr._Instance.Language = (SUIFW.Language)value;
    }

    /// <summary>
    /// A negative value spends diamonds, with the balance stopping at 0.
    /// </summary>
    public void AddDiamondNumber(int value) => Diamond = _archivedData._diamondNumber + value;

    public void AddGameNormalNumber()
    {
        _archivedData._gameNumber += 1;
        SaveData();
    }

    public void StartNewGame()
    {
        AddGameNormalNumber();
        // A fresh object rather than a reset one: code still holding the previous counters keeps
        // the old numbers.
        _curGameData = new SCurrentGameData();
        _curGameData.InitData();
    }

    public void DoUpdate(float dt)
    {
        // Asks the controller only if it exists: the data layer never creates it.
        if (PX_Game.HasInstance && PX_Game._instance.GameState == EGameState.Playing)
            _curGameData._gameTime += dt;
    }

    public void GameDataSettlement() { }

    public void RecordMinute()
    {
        _archivedData._recordMinute = PX_Time._instance.CalculateMinute();
        SaveData();
    }

    /// <summary>The daily bonus is due when the last claimed date lies before today's local date.</summary>
    public void CalculatedVipReward()
    {
        var today = PX_Time.Now();
        var r = _archivedData;
        // Tuples compare year first, then month, then day, so month 1 day 31 lies before month 2
        // day 1. An equal or later stored date, as after the clock is set back, leaves the flag as
        // it was.
        if ((r._timeYear, r._timeMonth, r._timeDay).CompareTo((today.Year, today.Month, today.Day)) < 0)
            _isShowOfflineEarningsBall = true;
    }

    /// <summary>Collects the daily bonus: records today and pays the bonus diamonds (one save).</summary>
    public void UI_VipReward()
    {
        var today = PX_Time.Now();
        _archivedData._timeYear = today.Year;
        _archivedData._timeMonth = today.Month;
        _archivedData._timeDay = today.Day;
        // The date is set first because this setter does the saving. Without global values the
        // bonus is 0, yet the day still counts as claimed.
        Diamond = _archivedData._diamondNumber + (_globalData?.VipRewardDiamond ?? 0);
    }

    public void ClearData_Character()
    {
        // Replaces only the stored record; _language and the run-time flags keep their values.
        _archivedData = new ArchivedData_Character();
        SaveData();
    }

    /// <summary>
    /// The list is kept by reference here and in the other list methods, so later edits by the
    /// caller change the record and reach the disk with the next save.
    /// </summary>
    public void RefreshUnlockInfo(List<SSceneUnlockInfo> list) { _archivedData._sceneUnlockInfo = list; SaveData(); }
    public void RefreshSceneSortInfo(List<int> list) { _archivedData._sceneSortList = list; SaveData(); }

    public void RefreshBrushIndex(EBrushType brushType, int paintIndex, EBrushSize brushSize, int printingIndex)
    {
        _archivedData._brushType = (int)brushType;
        _archivedData._paintIndex = paintIndex;
        _archivedData._brushSize = (int)brushSize;
        _archivedData._decalIndex = printingIndex;
        SaveData();
    }

    public void RefreshPaintingIndex(int Index) { _archivedData._paintIndex = Index; SaveData(); }
    public void RefreshDecalIndex(int Index) { _archivedData._decalIndex = Index; SaveData(); }

    public void RefreshDecalUnlock(List<bool> list1, List<bool> list2)
    {
        _archivedData._paintBallUnlock = list1;
        _archivedData._printingUnlock = list2;
        SaveData();
    }

    /// <summary>
    /// The index must already exist. The unlock lists of a new record are empty, so a call before
    /// they are filled throws and saves nothing.
    /// </summary>
    public void RefreshPaintBallUnlock(int index) { _archivedData._paintBallUnlock[index] = true; SaveData(); }
    public void RefreshDecalUnlock(int index) { _archivedData._printingUnlock[index] = true; SaveData(); }
    public void RefreshBGUnlock(List<bool> list) { _archivedData._bgUnlock = list; SaveData(); }
    public void RefreshBGUnlock(int index) { _archivedData._bgUnlock[index] = true; SaveData(); }
    public void RefreshBGIndex(int index) { _archivedData._bgIndex = index; SaveData(); }
    public void RefreshRateUsIndex(int index) { _archivedData._isRateUs = index; SaveData(); }
    public void RefreshNewbieGuide(SNewbieGuideInfo guideInfo) { _archivedData._guideInfo = guideInfo; SaveData(); }
    public void RefreshColorUnlock(List<bool> list) { _archivedData._colorUnlock = list; SaveData(); }
    /// <summary>
    /// Stores the value as given, so unlike BallNumber it can also lower the count.
    /// </summary>
    public void RefreshBallNumber(int paintBallNumber) { _archivedData._ballTotalNumber = paintBallNumber; SaveData(); }
}
