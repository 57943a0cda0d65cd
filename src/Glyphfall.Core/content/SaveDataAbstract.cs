namespace Glyphfall.Content;

/// <summary>Saved progress of one level.</summary>
public abstract class SaveDataAbstract
{
}
