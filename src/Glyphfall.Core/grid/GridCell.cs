using Glyphfall.Content;

namespace Glyphfall.Grid;

public partial class GridHandler
{
    /// <summary>One board position: its address, its character and the tile on it, if any.</summary>
    public sealed class GridCell
    {
        public GridCell(int row, int col, EmojiChar letter)
        {
            this.row = row;
            this.col = col;
            this.letter = letter;
            isBlank = letter.IsEmpty();
        }

        public int row;

        public int col;

        public EmojiChar letter;

        /// <summary>True exactly when no tile is on the cell.</summary>
        public bool isBlank;

        public GridLetterTile? letterTile;

        public void SetBlank()
        {
            letterTile = null;
            letter = new EmojiChar(string.Empty);
            isBlank = true;
        }

        public override string ToString() => $"({row}, {col}) \"{letter}\"";
    }
}
