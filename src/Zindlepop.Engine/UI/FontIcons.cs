namespace Zindlepop.Engine.UI;

/// <summary>
/// Characters of the icon font (Font Awesome 4.7) the screens draw as text: put one in a
/// <see cref="Text"/> whose font is <see cref="FontLibrary.Icons"/> (or in any text: characters the
/// game face lacks come from the icon font), sized and tinted like any text.
/// </summary>
public static class FontIcons
{
    public const string Home = "\uf015", Cog = "\uf013", Heart = "\uf004", HeartOutline = "\uf08a";
    public const string Star = "\uf005", StarOutline = "\uf006", StarHalf = "\uf123";
    public const string Undo = "\uf0e2", Redo = "\uf01e", Refresh = "\uf021", Trash = "\uf1f8";
    public const string Share = "\uf1e0", Camera = "\uf030", Picture = "\uf03e", Film = "\uf008";
    public const string User = "\uf007", Lock = "\uf023", Unlock = "\uf09c";
    public const string Play = "\uf04b", Pause = "\uf04c", VolumeUp = "\uf028", VolumeOff = "\uf026", Music = "\uf001";
    public const string PaintBrush = "\uf1fc", Eyedropper = "\uf1fb", Tint = "\uf043", Eraser = "\uf12d", Magic = "\uf0d0";
    public const string Check = "\uf00c", Close = "\uf00d", Plus = "\uf067", Minus = "\uf068";
    public const string ChevronLeft = "\uf053", ChevronRight = "\uf054", ChevronUp = "\uf077", ChevronDown = "\uf078";
    public const string ArrowLeft = "\uf060", ArrowRight = "\uf061";
    public const string Gift = "\uf06b", Diamond = "\uf219", Trophy = "\uf091", Fire = "\uf06d";
    public const string Upload = "\uf093", Download = "\uf019", Info = "\uf05a", Question = "\uf059";
    public const string Bars = "\uf0c9", Grid = "\uf009", List = "\uf03a", Search = "\uf002";
    public const string ThumbsUp = "\uf164", Comment = "\uf075", Facebook = "\uf09a", Bell = "\uf0f3";
    public const string Globe = "\uf0ac", Clock = "\uf017", Video = "\uf03d", Cube = "\uf1b2", Cubes = "\uf1b3";
    public const string Expand = "\uf065", Compress = "\uf066", Circle = "\uf111", Smile = "\uf118";
    public const string SignOut = "\uf08b", SignIn = "\uf090", PaperPlane = "\uf1d8", Envelope = "\uf0e0";
    public const string ShoppingCart = "\uf07a", Bullseye = "\uf140", Crosshairs = "\uf05b", HandPointer = "\uf25a";

    /// <summary>Every icon above by name (for pickers and checks).</summary>
    public static IReadOnlyDictionary<string, string> All { get; } = typeof(FontIcons)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue());
}
