namespace Zindlepop.Engine;

/// <summary>A host that can tell how long its last frame worked, without the wait for the next frame.</summary>
public interface IFrameWorkTimer
{
    double LastFrameWorkMs { get; }
}
