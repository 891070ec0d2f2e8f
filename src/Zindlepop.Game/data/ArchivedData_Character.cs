namespace Zindlepop;

/// <summary>The stored player record ("CharacterData"); the initial values are a new player's.</summary>
[Serializable]
public class ArchivedData_Character
{
    public double _recordMinute;
    public bool _isAudio = true;
    public bool _isAudioBGM = true;
    public int _languageIndex;
    public int _gameNumber;
    public int _windowsADIdentifier;
    public List<SSceneUnlockInfo> _sceneUnlockInfo;
    public List<int> _sceneSortList;
    public int _brushType;
    public int _brushSize;
    public int _paintIndex;
    public int _decalIndex;
    public int _bgIndex;
    public int _diamondNumber = 1000;
    public int _ballTotalNumber = 600;
    public List<bool> _paintBallUnlock = new();
    public List<bool> _printingUnlock = new();
    public List<bool> _bgUnlock = new();
    public int _undoNumber = 999;
    public bool _isVibrate = true;
    public int _isRateUs;
    public SNewbieGuideInfo _guideInfo;
    public List<bool> _colorUnlock = new();
    public int _timeYear;
    public int _timeMonth;
    public int _timeDay;
    public bool _isUploadModel;
    /// <summary>Server login token: stored here only, never logged.</summary>
    public string _jwtToken;
}

/// <summary>Unlock state, progress and selected part of one catalogue model.</summary>
[Serializable]
public class SSceneUnlockInfo
{
    public int _sceneID;
    public int _sceneUnlockIndex;
    public int _sceneSelectIndex;
    public int _selectModelIndex;
    public bool _isAward;
    public float _unlockPer;
}

/// <summary>Progress of the strong guide and the soft hints.</summary>
[Serializable]
public class SNewbieGuideInfo
{
    public int _guideStart;
    public int _guidePaint;
    public bool _guideSlideColor;
    public bool _guideGameOver;
    public int _guideUnlockModel;
    public bool _guideSelectBG;
    public int _guideShareModel;
}

/// <summary>Counters of the current play; not stored.</summary>
public class SCurrentGameData
{
    public float _gameTime;
    public int _reviveNum;

    public void InitData()
    {
        _gameTime = 0f;
        _reviveNum = 0;
    }
}
