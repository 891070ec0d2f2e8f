using Zindlepop.Painting;

namespace Zindlepop;

/// <summary>A paintable part of a model: a master board, or a play copy made from one.</summary>
public class PX_DrawingBoardData : PX_ObjectBase
{
    /// <summary>For a play copy: the board it was made from.</summary>
    public PX_DrawingBoardData _metaData;
    public int _id;
    public PaintedPixelCounter _totalCounter;
    public PaintableTexture _paintableTexture;
    public bool _isRepetition;
    public List<PX_DrawingBoardData> _repetitionList = new();
    public float UnlockPer;

    public override bool DoUpdate(float dt) => true;

    public bool CanUndo => false;
    public void Undo() { }
    public void StoreState() { }
    public void ClearStates() { }
    public void EnterGameRefresh(bool move) { }
    public void ExitGameRefresh() { }
    /// <summary>Stores the painting under the board's name.</summary>
    public void SaveMode() { }
}
