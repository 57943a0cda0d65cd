namespace Glyphfall.Engine;

/// <summary>Something that runs once per frame on the main thread.</summary>
public interface IFrameUpdate
{
    /// <summary>
    /// False while the update needs every frame (a job to watch, a sound to feed). When every update
    /// is idle and nothing else is scheduled, the host ticks only a few times a second.
    /// </summary>
    bool IsIdle => true;

    void FrameUpdate();
}
