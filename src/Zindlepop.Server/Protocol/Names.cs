namespace Zindlepop.Server.Protocol;

/// <summary>What the server accepts as names and ids; anything else is refused before it reaches storage or a URL.</summary>
public static class Names
{
    public const int MaxName = 128;

    /// <summary>Model, background and part names, and display names: letters, digits, blank and _ - . ( ), no "..".</summary>
    public static bool IsSafe(string name, int max = MaxName)
    {
        if (string.IsNullOrEmpty(name) || name.Length > max) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var ch in name)
        {
            if (char.IsLetterOrDigit(ch)) continue;
            if (ch is ' ' or '_' or '-' or '.' or '(' or ')') continue;
            return false;
        }
        return name.Trim().Length == name.Length;
    }

    /// <summary>Social-network user ids are decimal digits.</summary>
    public static bool IsUserId(string id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(char.IsAsciiDigit);
}
