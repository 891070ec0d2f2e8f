namespace Zindlepop;

// The record stores the selected brush as these values; the brushes use the same enumerations.
public enum EBrushType
{
    Paint = 0,
    Decal = 1,
}

public enum EBrushSize
{
    Big = 0,
    Middle = 1,
    Small = 2,
}
