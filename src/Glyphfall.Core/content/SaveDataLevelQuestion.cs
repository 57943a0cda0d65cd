namespace Glyphfall.Content;

/// <summary>Progress of a question level.</summary>
public sealed class SaveDataLevelQuestion : SaveDataAbstract
{
    public List<string> selectedTiles = [];

    public List<List<string>> playBoard = [];

    public List<string> letterHints = [];
}
