using System.Globalization;
using System.Text;
using Zindlepop.Server.Protocol;

namespace Zindlepop.Server.Accounts;

/// <summary>
/// Player names as accounts see them: the shown form (NFKC), and the key two names collide on
/// (NFKC, case-folded, blanks collapsed), so "Bob", "BOB" and "Ｂｏｂ" are one account.
/// </summary>
public static class AccountNames
{
    public const int MaxLength = 64;

    /// <summary>The name as it is stored and shown, or null with the reason in <paramref name="problem"/>.</summary>
    public static string Normalize(string name, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(name))
        {
            problem = "name is missing";
            return null;
        }
        string shown;
        try
        {
            shown = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            problem = "name is not valid text";
            return null;
        }
        if (!Names.IsSafe(shown, MaxLength) || shown.Contains("  ", StringComparison.Ordinal))
        {
            problem = $"name must be 1 to {MaxLength} letters, digits, single blanks or _ - . ( )";
            return null;
        }
        if (!shown.Any(char.IsLetter))
        {
            problem = "name must hold at least one letter";
            return null;
        }
        if (MixesScripts(shown))
        {
            problem = "name mixes letters of different alphabets";
            return null;
        }
        return shown;
    }

    /// <summary>What uniqueness is checked on.</summary>
    public static string Key(string shown)
    {
        // Upper then lower folds the one-to-one cases (final sigma, Kelvin sign...); ß has no such pair.
        var folded = shown.ToUpperInvariant().ToLowerInvariant().Replace("ß", "ss", StringComparison.Ordinal);
        return folded.Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// True when the letters come from more than one script, the usual trick for a look-alike name
    /// (a Cyrillic "а" among Latin letters). Han with kana, or with Hangul, is one writing system.
    /// </summary>
    public static bool MixesScripts(string name)
    {
        string first = null;
        bool han = false, kana = false, hangul = false, other = false;
        for (int i = 0; i < name.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                cp = char.ConvertToUtf32(name[i], name[i + 1]);
                i++;
            }
            else
            {
                cp = name[i];
            }
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (cat is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter)) continue;
            var script = ScriptOf(cp);
            switch (script)
            {
                case "Han": han = true; break;
                case "Kana": kana = true; break;
                case "Hangul": hangul = true; break;
                default:
                    if (first == null) first = script;
                    else if (first != script) return true;
                    other = true;
                    break;
            }
        }
        if (other && (han || kana || hangul)) return true;
        return kana && hangul;
    }

    static readonly (int From, int To, string Script)[] Ranges =
    {
        (0x0041, 0x024F, "Latin"), (0x0250, 0x02AF, "Latin"), (0x1D00, 0x1DBF, "Latin"), (0x1E00, 0x1EFF, "Latin"),
        (0x2C60, 0x2C7F, "Latin"), (0xA720, 0xA7FF, "Latin"), (0xAB30, 0xAB6F, "Latin"), (0xFF21, 0xFF5A, "Latin"),
        (0x0370, 0x03FF, "Greek"), (0x1F00, 0x1FFF, "Greek"),
        (0x0400, 0x052F, "Cyrillic"), (0x1C80, 0x1C8F, "Cyrillic"), (0x2DE0, 0x2DFF, "Cyrillic"), (0xA640, 0xA69F, "Cyrillic"),
        (0x0530, 0x058F, "Armenian"), (0x0590, 0x05FF, "Hebrew"),
        (0x0600, 0x06FF, "Arabic"), (0x0750, 0x077F, "Arabic"), (0x08A0, 0x08FF, "Arabic"), (0xFB50, 0xFDFF, "Arabic"), (0xFE70, 0xFEFF, "Arabic"),
        (0x0900, 0x097F, "Devanagari"), (0x0980, 0x09FF, "Bengali"), (0x0E00, 0x0E7F, "Thai"), (0x10A0, 0x10FF, "Georgian"),
        (0x3040, 0x309F, "Kana"), (0x30A0, 0x30FF, "Kana"), (0x31F0, 0x31FF, "Kana"), (0xFF66, 0xFF9F, "Kana"),
        (0x1100, 0x11FF, "Hangul"), (0x3130, 0x318F, "Hangul"), (0xAC00, 0xD7AF, "Hangul"),
        (0x2E80, 0x2FDF, "Han"), (0x3005, 0x3007, "Han"), (0x3400, 0x4DBF, "Han"), (0x4E00, 0x9FFF, "Han"), (0xF900, 0xFAFF, "Han"),
        (0x20000, 0x3134F, "Han"),
    };

    static string ScriptOf(int cp)
    {
        foreach (var (from, to, script) in Ranges)
            if (cp >= from && cp <= to) return script;
        // Scripts not in the table are told apart by their block.
        return "U+" + (cp >> 7).ToString("X", CultureInfo.InvariantCulture);
    }
}
