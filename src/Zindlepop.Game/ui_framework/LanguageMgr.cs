using Zindlepop;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace SUIFW;

/// <summary>The text lookup's languages (same values as the game's <see cref="ELanguage"/>).</summary>
public enum Language { EN = 0, CN = 1, HK = 2, FR = 3, DE = 4, IT = 5, JA = 6, PT = 7, ES = 8, KO = 9 }

/// <summary>
/// Interface texts by number from the text table. The shipped game reads the English column in
/// every language; the Chinese texts reach the screen through the localized widgets.
/// </summary>
public class LanguageMgr
{
    public static LanguageMgr _Instance;
    static LanguageMgr() => Runtime.OnReset(() => _Instance = null);

    public const string EN_FONT_PATH = "Fonts/GrilledCheese BTN Toasted";
    public const string CN_FONT_PATH = "Fonts/方正胖娃简体";

    public OrderedDictionary<int, TableTextData> _DicLauguageCache;
    Language _language = Language.CN;

    LanguageMgr()
    {
        _DicLauguageCache = GameDataTable.GetTableTextDic();
        if (_DicLauguageCache == null || _DicLauguageCache.Count == 0) Debug.LogError("多语言字典为空");
    }

    public static LanguageMgr GetInstance(object data = null) => _Instance ??= new LanguageMgr();

    public Language Language
    {
        get => _language;
        set
        {
            _language = value;
            // Forms exist only once the form manager does; before that there is nothing to refresh.
            if (UIManager.HasInstance) UIManager.GetInstance().RefreshLanguage();
        }
    }

    public string ShowText(int lauguageID)
    {
        if (lauguageID < 0) return null;
        if (_DicLauguageCache != null && _DicLauguageCache.Count > 0 && _DicLauguageCache.TryGetValue(lauguageID, out var row) && row != null)
        {
            return ReplaceJson(row.EN);
        }
        Debug.LogWarning(GetType().FullName + "/ShowText()/ Query is Null!  Parameter lauguageID: " + lauguageID);
        return null;
    }

    /// <summary>Gives <paramref name="text"/> the game face, whatever the language.</summary>
    public void SetFont(Text text)
    {
        if (text == null) return;
        var f = LocalizationFonts.Load(EN_FONT_PATH);
        if (f != null) text.font = f;
    }

    /// <summary>Table texts write line breaks as backslash + n.</summary>
    public string ReplaceJson(string res) => string.IsNullOrEmpty(res) ? "" : res.Replace("\\n", "\n");
}
