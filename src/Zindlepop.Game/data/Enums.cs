namespace Zindlepop;

/// <summary>Interface languages; only EN and CN change anything on screen.</summary>
public enum ELanguage
{
    EN = 0,
    CN = 1,
    HK = 2,
    FR = 3,
    DE = 4,
    IT = 5,
    JA = 6,
    PT = 7,
    ES = 8,
    KO = 9,
}

/// <summary>Sound roles, looked up in the game's sound set by <see cref="PX_GameData.GetAudioClip"/>.</summary>
public enum EAudioType
{
    None = 0,
    BGM = 1,
    Blast = 2,
    Shoot = 3,
    ScreenShot = 4,
    BGMSound = 5,
    GainDiamond = 6,
    RandomModel = 7,
    GainModel = 8,
    OpenGift = 9,
}
