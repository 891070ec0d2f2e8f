using System.Numerics;

namespace Zindlepop;

public class PX_NewbieGuide : Singleton<PX_NewbieGuide>
{
    public bool IsInited { get; private set; }
    public SNewbieGuideInfo _guideInfo;
    public float _slideValue;
    public int _paintValue;

    public void Init()
    {
        IsInited = true;
        var rec = PX_CoreData._instance._archivedData;
        _guideInfo = rec._guideInfo ?? new SNewbieGuideInfo();
        if (_guideInfo._guideStart != -1) _guideInfo._guideStart = 0;
    }

    /// <summary>True while the strong guide asks the player to turn or zoom (taps do not shoot then).</summary>
    public bool IsGuideSlide() => _guideInfo != null && _guideInfo._guideStart is >= 2 and <= 5;

    /// <summary>True while the strong guide runs.</summary>
    public bool IsGuideRunning => _guideInfo != null && _guideInfo._guideStart != -1;

    public void StrongGuideContinue()
    {
        if (_guideInfo == null) return;
        _guideInfo._guideStart++;
        if (_guideInfo._guideStart >= 6)
        {
            _guideInfo._guideStart = -1;
            PX_CoreData._instance.RefreshNewbieGuide(_guideInfo);
        }
    }

    public void RefreshSlideValue(Vector2 value)
    {
        if (_guideInfo == null) return;
        if (_guideInfo._guideStart == 2) _slideValue += MathF.Abs(value.X);
        else if (_guideInfo._guideStart == 3) _slideValue += MathF.Abs(value.Y);
        else return;
        if (_slideValue > 350f)
        {
            _slideValue = 0;
            StrongGuideContinue();
        }
    }

    public void RefreshScaleValue(float value)
    {
        if (_guideInfo == null) return;
        if ((_guideInfo._guideStart == 4 && value > -7f) || (_guideInfo._guideStart == 5 && value < -8f)) StrongGuideContinue();
    }

    public void RefreshPaintNumber()
    {
        if (_guideInfo == null || _guideInfo._guidePaint != 0) return;
        _paintValue++;
        if (_paintValue > 2)
        {
            _guideInfo._guidePaint = 1;
            UI_Diplomats._instance.CheckGuide();
        }
    }

    void Store() => PX_CoreData._instance.RefreshNewbieGuide(_guideInfo);

    /// <summary>The colour tool was used: the hint moves on to the sticker tool.</summary>
    public void RefreshPaintGuide()
    {
        if (_guideInfo == null || _guideInfo._guidePaint != 1) return;
        _guideInfo._guidePaint = 2;
        Store();
    }

    /// <summary>The sticker tool was used: the hint moves on to the part list.</summary>
    public void RefreshDecalGuide()
    {
        if (_guideInfo == null || _guideInfo._guidePaint != 2) return;
        _guideInfo._guidePaint = 3;
        Store();
    }

    /// <summary>Another part was chosen from the list: the play-screen hints are done.</summary>
    public void RefreshItemGuide()
    {
        if (_guideInfo == null || _guideInfo._guidePaint != 3) return;
        _guideInfo._guidePaint = -1;
        Store();
    }

    public void RefreshScaleGuide() { }

    /// <summary>The finished part's banner was tapped.</summary>
    public void RefreshGameOver()
    {
        if (_guideInfo == null || _guideInfo._guideGameOver) return;
        _guideInfo._guideGameOver = true;
        Store();
    }
    /// <summary>The upload form's background button was used.</summary>
    public void RefershSelectBG()
    {
        if (_guideInfo == null || _guideInfo._guideSelectBG) return;
        _guideInfo._guideSelectBG = true;
        Store();
    }

    static bool PlayedBefore => PX_CoreData._instance._archivedData._gameNumber > 1;

    /// <summary>The community tab was opened: from the second game on, its hint moves on to the "world" button.</summary>
    public void RefershShareToggle()
    {
        if (_guideInfo == null || !PlayedBefore || _guideInfo._guideShareModel != 0 || _guideInfo._guideStart != -1) return;
        _guideInfo._guideShareModel = 1;
        Store();
    }

    /// <summary>The community page's "world" button was used: the community hints are done.</summary>
    public void RefershShareBtn()
    {
        if (_guideInfo == null || !PlayedBefore || _guideInfo._guideShareModel != 1 || _guideInfo._guideStart != -1) return;
        _guideInfo._guideShareModel = -1;
        Store();
    }

    public void RefreshSlideColor()
    {
        if (_guideInfo == null) return;
        _guideInfo._guideSlideColor = true;
        Store();
    }

    public void RefershCollection()
    {
        if (_guideInfo == null || _guideInfo._guideUnlockModel != 0) return;
        _guideInfo._guideUnlockModel = 1;
        Store();
    }

    public void RefershUnlockModel()
    {
        if (_guideInfo == null || _guideInfo._guideUnlockModel != 1) return;
        _guideInfo._guideUnlockModel = -1;
        Store();
    }
}
