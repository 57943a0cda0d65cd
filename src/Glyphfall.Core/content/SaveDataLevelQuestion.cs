namespace Glyphfall.Content;

/// <summary>Progress of a question level; play changes it through the operations below, which say so.</summary>
public sealed class SaveDataLevelQuestion : SaveDataAbstract
{
    public List<string> selectedTiles = [];

    public List<List<string>> playBoard = [];

    public List<string> letterHints = [];

    /// <summary>A letter was placed or taken back, or the board moved: the slots and the board as they are now.</summary>
    public void LettersPlaced(IEnumerable<string> slots, List<List<string>> board)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(board);
        selectedTiles.Clear();
        selectedTiles.AddRange(slots);
        playBoard = board;
        MarkChanged();
    }

    /// <summary>A letter hint revealed the answer's next letter.</summary>
    public void LetterHintUsed(string letter)
    {
        letterHints.Add(letter);
        MarkChanged();
    }

    /// <inheritdoc/>
    public override void ClearForReplay()
    {
        playBoard.Clear();
        selectedTiles.Clear();
        letterHints.Clear();
        MarkChanged();
    }
}
