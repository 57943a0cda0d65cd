using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.LevelSelect;

/// <summary>
/// The part of a level-selection screen that takes input and slides out of the way: input on or off
/// through its group, and a linear move down by the screen's height that can be stopped and undone.
/// </summary>
public sealed class ListSlide
{
    public const float SlideSeconds = 0.35f;

    private readonly Node root;
    private Tween? move;

    public ListSlide(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.root = root;
        RestY = root.AnchoredPosition.Y;
    }

    /// <summary>Where the list stands when it is in place.</summary>
    public float RestY { get; set; }

    /// <summary>The height the list slides down to: one screen below its place.</summary>
    public float DownY => RestY - Math.Max(1f, root.Parent?.Size.Y ?? Stage.ReferenceHeight);

    public bool IsMoving => move is { IsPlaying: true };

    public bool InputEnabled => root.Group is not { Interactable: false };

    public void SetInput(bool on)
    {
        var group = root.EnsureGroup();
        group.Interactable = on;
        group.BlocksPointer = on;
    }

    public void Stop()
    {
        move?.Stop();
        move = null;
    }

    /// <summary>Stops any move and puts the list back in place.</summary>
    public void PutBack()
    {
        Stop();
        root.AnchoredPosition = new Vector2(root.AnchoredPosition.X, RestY);
    }

    /// <summary>Slides from where the list is down to <see cref="DownY"/>; <paramref name="thenBack"/> returns it to where it started.</summary>
    public void SlideDown(bool thenBack)
    {
        Stop();
        var from = root.AnchoredPosition.Y;
        if (root.Stage is not { ReduceMotion: false } || !root.ActiveInHierarchy)
        {
            // No slide to watch (off stage, or the player asked for less motion): straight to the end.
            root.AnchoredPosition = new Vector2(root.AnchoredPosition.X, thenBack ? from : DownY);
            return;
        }

        move = Tween.On(root).MoveY(from, DownY, SlideSeconds);
        if (thenBack)
        {
            move.OnFinished = () => root.AnchoredPosition = new Vector2(root.AnchoredPosition.X, from);
        }

        move.Play();
    }
}
