using Zindlepop;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>Where the localized widgets get their faces.</summary>
public static class LocalizationFonts
{
    /// <summary>The Chinese face the text widgets switch to.</summary>
    public const string CN_WIDGET_FONT_PATH = "ui/Font/SourceHanSansCN-Heavy";

    /// <summary>A face by resource path, or null (quietly: the Chinese face may not be shipped).</summary>
    public static Font Load(string path) => string.IsNullOrEmpty(path) ? null : Resources.LoadQuiet<Font>(path);
}

/// <summary>
/// A node that follows the language: shown in the current language when it first becomes active,
/// then changed by every language event until it is destroyed.
/// </summary>
public abstract class LocalizationWidget : MonoBehaviour
{
    bool _registered;

    public abstract void ChangeLanguage(ELanguage lan);

    /// <summary>Shows the current language and starts listening (once).</summary>
    protected void Follow()
    {
        ChangeLanguage(PX_CoreData._instance._language);
        if (_registered) return;
        _registered = true;
        PX_GameEvent._instance.RegisterEvent(EEventID.EID_ChangeLanguage, OnLanguage, false);
    }

    void OnLanguage(EventParam p) => ChangeLanguage(((EventParam<ELanguage>)p)._param);

    protected override void OnDestroy()
    {
        if (_registered && PX_GameEvent.HasInstance) PX_GameEvent._instance.UnregisterEvent(EEventID.EID_ChangeLanguage, OnLanguage, false);
    }
}

/// <summary>A text node with an English text (as laid out) and a Chinese text, face and size.</summary>
public class Widget_LocalizationText : LocalizationWidget
{
    public string strCN = "";
    public Font fontCN;
    public int fontSizeCN;
    public Color fontColor = Color.white;

    public Text text;
    public string saveStr;
    public Font saveFont;
    public int saveFontSize;
    public Color saveFontColor;

    protected override void Start()
    {
        if (text == null)
        {
            text = GetComponent<Text>();
            if (text == null) return;
            saveStr = text.text;
            saveFont = text.font;
            saveFontSize = text.fontSize;
            saveFontColor = text.color;
            if (fontSizeCN == 0) fontSizeCN = saveFontSize;
            // The Chinese face comes from its fixed path; until it ships the English face stays.
            fontCN = LocalizationFonts.Load(LocalizationFonts.CN_WIDGET_FONT_PATH);
        }
        Follow();
    }

    public override void ChangeLanguage(ELanguage lan)
    {
        if (text == null) return;
        if (lan == ELanguage.CN)
        {
            if (!string.IsNullOrEmpty(strCN)) text.text = strCN;
            if (fontSizeCN != 0) text.fontSize = fontSizeCN;
            if (fontCN != null) text.font = fontCN;
        }
        else if (lan == ELanguage.EN)
        {
            text.text = saveStr;
            text.fontSize = saveFontSize;
            if (saveFont != null) text.font = saveFont;
        }
    }
}

/// <summary>A picture node with a Chinese version of its picture.</summary>
public class Widget_LocalizationImage : LocalizationWidget
{
    public Sprite imgCN;
    public Image image;
    public Sprite saveImg;

    protected override void Start()
    {
        if (image == null)
        {
            image = GetComponent<Image>();
            saveImg = image?.sprite;
        }
        Follow();
    }

    public override void ChangeLanguage(ELanguage lan)
    {
        if (image == null) return;
        Sprite pick = lan == ELanguage.CN ? imgCN : lan == ELanguage.EN ? saveImg : null;
        if (pick == null) return;
        image.sprite = pick;
        image.SetNativeSize();
    }
}

/// <summary>A text node showing one numbered text of the text table.</summary>
public class Widget_LocalizationTextByID : LocalizationWidget
{
    public int _id;
    public bool isBold;
    public bool isTextMesh;
    public bool isTextMeshPro;

    public Text text;
    public ELanguage _curLanguage;
    public const string EN_FONT_PATH = LanguageMgr.EN_FONT_PATH;
    public const string CN_FONT_PATH = LanguageMgr.CN_FONT_PATH;
    bool OtherTextKind => isTextMesh || isTextMeshPro;

    protected override void Start()
    {
        if (!OtherTextKind)
        {
            text = GetComponent<Text>();
            if (text != null) text.fontStyle = isBold ? FontStyle.Bold : FontStyle.Normal;
        }
        _curLanguage = PX_CoreData._instance._language;
        Follow();
    }

    public override void ChangeLanguage(ELanguage lan)
    {
        var s = LanguageMgr.GetInstance().ShowText(_id);
        if (!OtherTextKind && text != null)
        {
            text.text = s;
            var f = LocalizationFonts.Load(SetFont(lan));
            if (f != null) text.font = f;
        }
        _curLanguage = lan;
    }

    /// <summary>The face for a language: the game face for every language (the hook for a Chinese face).</summary>
    public string SetFont(ELanguage lan) => EN_FONT_PATH;
}
