using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The game's sound templates by role.</summary>
[Serializable]
public class SAudioData
{
    public PX_Sound _bgm;
    public PX_Sound _blast1;
    public PX_Sound _blast3;
    public PX_Sound _shoot;
    public PX_Sound _screenShot;
    public PX_Sound _gainDiamond;
    public PX_Sound _randomModel;
    public PX_Sound _gainModel;
    public PX_Sound _openGift;
}

/// <summary>Holds the game's sound set; filled with the scene.</summary>
public class PX_GameData : Mono_Singleton<PX_GameData>
{
    public SAudioData _audioData = new();

    /// <summary>Picks between the two blast sounds; replaceable so the choice can be pinned.</summary>
    internal Func<int, int> _randomIndex = n => Random.Shared.Next(n);

    /// <summary>The sound template of a role, or null.</summary>
    public PX_Sound GetAudioClip(EAudioType type)
    {
        var a = _audioData;
        if (a == null) return null;
        return type switch
        {
            EAudioType.BGM or EAudioType.BGMSound => a._bgm,
            EAudioType.Blast => _randomIndex(2) == 0 ? a._blast1 : a._blast3,
            EAudioType.Shoot => a._shoot,
            EAudioType.ScreenShot => a._screenShot,
            EAudioType.GainDiamond => a._gainDiamond,
            EAudioType.RandomModel => a._randomModel,
            EAudioType.GainModel => a._gainModel,
            EAudioType.OpenGift => a._openGift,
            _ => null,
        };
    }
}
