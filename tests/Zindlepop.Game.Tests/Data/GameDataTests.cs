/*
 * Checks which sound the game data hands out for each audio role. Tests fill the sound set with
 * components on named objects and recognise the answer by the object's name. Roles without a
 * sound, and sets with nothing in them, must give null and not throw.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Data;

public class GameDataTests : DataTestBase
{
    static PX_Sound Sound(string name) => new GameObject(name).AddComponent<PX_Sound>();

    /// <summary>
    /// Both music roles share one sound. None and the undefined value 42 give null.
    /// </summary>
    [Theory]
    [InlineData(EAudioType.BGM, "bgm")]
    [InlineData(EAudioType.BGMSound, "bgm")]
    [InlineData(EAudioType.Shoot, "shoot")]
    [InlineData(EAudioType.ScreenShot, "screenShot")]
    [InlineData(EAudioType.GainDiamond, "gainDiamond")]
    [InlineData(EAudioType.RandomModel, "randomModel")]
    [InlineData(EAudioType.GainModel, "gainModel")]
    [InlineData(EAudioType.OpenGift, "openGift")]
    [InlineData(EAudioType.None, null)]
    [InlineData((EAudioType)42, null)]
    public void Each_role_has_its_sound(EAudioType type, string expected)
    {
        var gd = PX_GameData._instance;
        gd._audioData = new SAudioData
        {
            _bgm = Sound("bgm"), _blast1 = Sound("blast1"), _blast3 = Sound("blast3"), _shoot = Sound("shoot"),
            _screenShot = Sound("screenShot"), _gainDiamond = Sound("gainDiamond"), _randomModel = Sound("randomModel"),
            _gainModel = Sound("gainModel"), _openGift = Sound("openGift"),
        };
        Assert.Equal(expected, gd.GetAudioClip(type)?.gameObject.name);
    }

    [Theory]
    [InlineData(0, "blast1")]
    [InlineData(1, "blast3")]
    public void Blast_picks_one_of_its_two_sounds(int pick, string expected)
    {
        var gd = PX_GameData._instance;
        gd._audioData = new SAudioData { _blast1 = Sound("blast1"), _blast3 = Sound("blast3") };
        int asked = 0;
        // Replaces the random choice and notes the upper bound it was asked for, which must be 2,
        // one for each blast sound.
        gd._randomIndex = n => { asked = n; return pick; };
        Assert.Equal(expected, gd.GetAudioClip(EAudioType.Blast).gameObject.name);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void An_empty_sound_set_gives_null()
    {
        var gd = PX_GameData._instance;
        // No sounds have been assigned at this point. The next check goes further and removes the
        // set itself.
        Assert.Null(gd.GetAudioClip(EAudioType.Shoot));
        gd._audioData = null;
        Assert.Null(gd.GetAudioClip(EAudioType.BGM));
    }
}
