using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>
/// Draws a board in the game's tile style: rounded cards with a soft shadow, one character each,
/// row 0 at the bottom. The real grid of the game screen replaces it; the start scene shows it.
/// </summary>
public sealed class DemoBoardView : ImageElement
{
    public DemoBoardView(BoardData board, float cellSize, float gap = 14f)
        : base("demo_board")
    {
        ArgumentNullException.ThrowIfNull(board);
        Board = board;
        RaycastTarget = false;
        Color = Palette.BoardPanel;
        CornerRadius = 36f;
        var pad = 28f;
        var width = (board.cols * cellSize) + ((board.cols - 1) * gap) + (2 * pad);
        var height = (board.rows * cellSize) + ((board.rows - 1) * gap) + (2 * pad);
        SizeDelta = new Vector2(width, height);
        for (var r = 0; r < board.rows; r++)
        {
            for (var c = 0; c < board.cols; c++)
            {
                var ch = board.board[r][c];
                if (ch.IsEmpty())
                {
                    continue;
                }

                var x = -width / 2f + pad + (c * (cellSize + gap)) + (cellSize / 2f);
                var y = -height / 2f + pad + (r * (cellSize + gap)) + (cellSize / 2f);
                AddChild(MakeTile(ch, cellSize, new Vector2(x, y), r, c));
            }
        }
    }

    public BoardData Board { get; }

    private static ImageElement MakeTile(EmojiChar ch, float size, Vector2 position, int row, int col)
    {
        var tile = new ImageElement($"tile_{row}_{col}")
        {
            Color = Palette.TileFace,
            GradientTop = Palette.TileFaceTop,
            CornerRadius = size * 0.22f,
            ShadowColor = Palette.TileShadow,
            ShadowOffset = new Vector2(0, -6),
            ShadowBlur = 10f,
            RaycastTarget = false,
        };
        tile.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        var label = new TextElement("letter", ch.Value ?? string.Empty)
        {
            FontSize = size * 0.58f,
            Color = Palette.TileLetter,
            Bold = true,
        };
        label.Stretch();
        tile.AddChild(label);
        return tile;
    }
}
