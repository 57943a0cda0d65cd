using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Testing;

/// <summary>A grid of 400 × 600 on a headless stage, driven through the stage's pointer input.</summary>
internal sealed class GridStage : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public GridStage(float width = 400f, float height = 600f, bool withSounds = false)
    {
        Runtime = Runtime.StartHeadless(seed: 1);
        if (withSounds)
        {
            Audio = new HeadlessAudio();
            var sounds = new SoundManager { audio = Audio };
            sounds.soundInfos.Add(new SoundInfo { id = SoundIds.TileSelected, audioClip = SoundIds.TileSelected });
            sounds.soundInfos.Add(new SoundInfo { id = SoundIds.TileDeselected, audioClip = SoundIds.TileDeselected });
            Runtime.Stage.AddChild(sounds);
        }

        Grid = new GridHandler();
        Grid.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        Runtime.Stage.AddChild(Grid);
        Grid.Initialize();
        Grid.OnSelectedWordChanged += w => Changes.Add(w.ToString());
        Grid.OnWordSelected += (w, p) => Selected.Add((w.ToString(), p.Select(x => (x[0], x[1])).ToList()));
        Runtime.Tick(Frame);
    }

    public Runtime Runtime { get; }

    public GridHandler Grid { get; }

    public HeadlessAudio? Audio { get; }

    public SaveDataLevelEmotion Save { get; private set; } = new();

    public List<string> Changes { get; } = [];

    public List<(string Word, List<(int Row, int Col)> Cells)> Selected { get; } = [];

    public PointerInput Input => Runtime.Stage.Input;

    public void Setup(BoardData board, bool animate = false, Action? callback = null, Action<SaveDataLevelEmotion>? configure = null)
    {
        Save = new SaveDataLevelEmotion { boardData = board };
        configure?.Invoke(Save);
        Grid.Setup(Save, animate, callback);
        Runtime.Tick(Frame);
    }

    public GridHandler.GridCell Cell(int row, int col) => Grid.Grid[row][col];

    /// <summary>The screen point of a cell's centre (the tile's origin when it has one).</summary>
    public Vector2 At(int row, int col) =>
        Cell(row, col).letterTile is { } tile
            ? Stage.LocalToScreen(tile, Vector2.Zero)
            : Stage.LocalToScreen(Grid.GridContainer!, Grid.GetCellPosition(row, col));

    public void Tick(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            Runtime.Tick(Frame);
        }
    }

    /// <summary>Presses on the first cell, moves over the others and releases on the last.</summary>
    public void Drag(int pointer, params (int Row, int Col)[] path)
    {
        Input.PointerDown(pointer, At(path[0].Row, path[0].Col));
        foreach (var p in path.Skip(1))
        {
            Input.PointerMove(pointer, At(p.Row, p.Col));
        }

        Input.PointerUp(pointer, At(path[^1].Row, path[^1].Col));
    }

    public IEnumerable<GridLetterTile> VisibleTiles =>
        Grid.GridContainer!.Children.OfType<GridLetterTile>().Where(t => t.OpacityInHierarchy > 0f);

    public List<string> Sounds() => Audio?.Played.Select(p => p.Sound).ToList() ?? [];

    public void Dispose() => Runtime.Dispose();
}
