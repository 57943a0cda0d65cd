namespace Glyphfall.Engine;

/// <summary>Something that runs once per frame on the main thread.</summary>
public interface IFrameUpdate
{
    void FrameUpdate();
}
