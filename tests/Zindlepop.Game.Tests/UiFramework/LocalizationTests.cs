/*
 * Checks how texts and pictures follow the chosen language. The first tests ask the lookup for
 * rows they put into the text table themselves. The others place a localization widget on a node,
 * run a frame, switch the language and look at the node. A switch reaches the widgets through the
 * event bus, so SetLanguage runs a frame before anything is checked.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.UiFramework;

public class LocalizationTests : GameTestBase
{
    LanguageMgr Lookup => LanguageMgr.GetInstance();

    /// <summary>
    /// Writes through the indexer, so a second call with the same id replaces the row.
    /// </summary>
    void Row(int id, string en, string cn) =>
        GameDataTable.GetTableTextDic()[id] = new TableTextData { ID = id, EN = en, CN = cn };

    void SetLanguage(ELanguage lan)
    {
        PX_CoreData._instance.Language = lan;
        Host.RunFrame(); // the widgets change when the event bus delivers
    }

    [Fact]
    public void TextsComeByNumberWithLineBreaksAndMissingOnesAreLogged()
    {
        // The table holds a backslash followed by the letter n, and the lookup turns the pair into
        // a real line break.
        Row(9001, "Two\\nlines", "两\\n行");
        Row(9002, "", "");
        Row(9003, "Only English", "");
        // -1 gives null without a log line, unlike an unknown number such as 99999, which gives
        // null and is logged. A row that exists but is empty gives an empty text.
        Assert.Null(Lookup.ShowText(-1));
        Assert.False(Logged("ShowText()"));
        Assert.Equal("Two\nlines", Lookup.ShowText(9001));
        Assert.Equal("", Lookup.ShowText(9002));
        Assert.Null(Lookup.ShowText(99999));
        Assert.True(Logged("SUIFW.LanguageMgr/ShowText()/ Query is Null!  Parameter lauguageID: 99999"));
        PX_CoreData._instance.Language = ELanguage.CN;
        Assert.Equal("Two\nlines", Lookup.ShowText(9001)); // the English column in every language
        Assert.Equal("Only English", Lookup.ShowText(9003));
        PX_CoreData._instance.Language = ELanguage.FR;
        Assert.Equal("Two\nlines", Lookup.ShowText(9001));
    }

    [Fact]
    public void WithoutATextTableEveryNumberIsLogged()
    {
        // An empty table leads to two messages, one for the table and one for the number that was
        // asked for.
        GameDataTable.GetTableTextDic().Clear();
        Assert.Null(Lookup.ShowText(1));
        Assert.True(Logged("多语言字典为空"));
        Assert.True(Logged("Parameter lauguageID: 1"));
    }

    static Text Label(string name, string text, int size)
    {
        var go = UiBuild.Node(name, UiBuild.Box(600, 80)).Build();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        return t;
    }

    [Fact]
    public void AStoredPairSwitchesToChineseAndBackToTheLayoutsOwnText()
    {
        var t = Label("Title", "Settings", 40);
        var w = t.gameObject.AddComponent<Widget_LocalizationText>();
        w.strCN = "设置";
        w.fontSizeCN = 46;
        // Kept so that the return to English can be checked against the very same font object.
        var startFont = t.font;
        Host.RunFrame();
        SetLanguage(ELanguage.CN);
        Assert.Equal("设置", t.text);
        Assert.Equal(46, t.fontSize);
        Assert.Same(Resources.Load<Font>(LocalizationFonts.CN_WIDGET_FONT_PATH), t.font);
        SetLanguage(ELanguage.EN);
        Assert.Equal("Settings", t.text);
        Assert.Equal(40, t.fontSize);
        Assert.Same(startFont, t.font);
    }

    [Fact]
    public void AnEmptyChineseTextKeepsTheEnglishButTakesTheChineseSizeAndOtherLanguagesChangeNothing()
    {
        var t = Label("Body", "Hello", 40);
        var w = t.gameObject.AddComponent<Widget_LocalizationText>();
        // No Chinese text is set, just a size, so the two are applied independently of each other.
        w.fontSizeCN = 30;
        Host.RunFrame();
        SetLanguage(ELanguage.CN);
        Assert.Equal("Hello", t.text);
        Assert.Equal(30, t.fontSize);
        SetLanguage(ELanguage.FR);
        // French leaves the label as Chinese left it, at 30, and does not bring back the layout's
        // 40 as English would.
        Assert.Equal(30, t.fontSize);
        // The choice itself was still stored, so the unchanged label is not due to a refused
        // switch.
        Assert.Equal(ELanguage.FR, (ELanguage)PX_CoreData._instance._archivedData._languageIndex);
    }

    [Fact]
    public void ANumberedTextIsReadAgainOnALanguageChange()
    {
        Row(9010, "Play", "开始");
        var t = Label("Btn", "", 40);
        var w = t.gameObject.AddComponent<Widget_LocalizationTextByID>();
        w._id = 9010;
        w.isBold = true;
        Host.RunFrame();
        Assert.Equal("Play", t.text);
        Assert.Equal(FontStyle.Bold, t.fontStyle);
        // The lookup answers from the English column in every language; the change re-reads it.
        Row(9010, "Play now", "开始");
        SetLanguage(ELanguage.CN);
        Assert.Equal("Play now", t.text);
        // The widget also keeps the language it last took up.
        Assert.Equal(ELanguage.CN, w._curLanguage);
    }

    [Fact]
    public void AChinesePictureSwapsInAndTheNodeTakesItsSize()
    {
        // The node starts at 10 by 10, a size neither picture has, so every width seen below must
        // come from a sprite.
        var go = UiBuild.Node("Logo", UiBuild.Box(10, 10)).Build();
        var img = go.AddComponent<Image>();
        var en = Sprite.Create(new Texture2D(64, 32));
        var cn = Sprite.Create(new Texture2D(48, 48));
        img.sprite = en;
        go.AddComponent<Widget_LocalizationImage>().imgCN = cn;
        Host.RunFrame();
        SetLanguage(ELanguage.CN);
        Assert.Same(cn, img.sprite);
        Assert.Equal(48f, ((RectTransform)go.transform).rect.width);
        SetLanguage(ELanguage.EN);
        Assert.Same(en, img.sprite);
        // Going back gives the English picture's width of 64, not the 10 the node was built with.
        Assert.Equal(64f, ((RectTransform)go.transform).rect.width);
    }
}
