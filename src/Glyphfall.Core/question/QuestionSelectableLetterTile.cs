using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Question;

/// <summary>
/// One letter tile of the board. It is on the board while shown and in an answer slot while hidden
/// (hidden through its group, so a move started while it sits in a slot still runs). A tap reports
/// the tile to the board; a tile coming back from a slot can pop in.
/// </summary>
public sealed class QuestionSelectableLetterTile : QuestionBaseLetterTile
{
    public const float PopSeconds = 0.15f;
    public const float MoveSeconds = 0.25f;

    private readonly OpacityGroup group;
    private Action<QuestionSelectableLetterTile>? onClickCallback;
    private bool shown = true;
    private bool popping;
    private float popElapsed;
    private bool moving;
    private bool moveStarted;
    private float moveElapsed;
    private Vector2 moveFrom;
    private Vector2 moveTo;

    public QuestionSelectableLetterTile(float size, string name = "letter_tile")
        : base(name, size)
    {
        StyleFace(this, size);
        AddChild(letterText);
        group = EnsureGroup();
        Clicked += OnClick;
    }

    /// <summary>On the board (true) or in a slot (false).</summary>
    public bool IsShown => shown;

    public bool IsMoving => moving;

    public bool IsPopping => popping;

    /// <summary>Where a running move ends, else where the tile stands.</summary>
    public Vector2 RestPosition => moving ? moveTo : AnchoredPosition;

    public void Init(string value, Action<QuestionSelectableLetterTile> clickCallback)
    {
        letterText.Text = value;
        onClickCallback = clickCallback;
        popping = false;
        moving = false;
        Scale = Vector2.One;
        SetShown(true);
    }

    public void SetShown(bool isShown)
    {
        shown = isShown;
        group.Opacity = isShown ? 1f : 0f;
        group.Interactable = isShown;
        group.BlocksPointer = isShown;
    }

    public void OnClick()
    {
        if (letterText.Text.Length == 0)
        {
            return;
        }

        onClickCallback?.Invoke(this);
    }

    /// <summary>Back on the board: popping in from nothing, or at full size at once.</summary>
    public void OnLetterDeselected(bool isAnim)
    {
        popping = isAnim;
        popElapsed = 0f;
        Scale = isAnim ? Vector2.Zero : Vector2.One;
    }

    /// <summary>Slides the tile to <paramref name="target"/> (its parent's space) over <see cref="MoveSeconds"/>.</summary>
    /// <remarks>With reduced motion the tile is put there at once.</remarks>
    public void MoveTo(Vector2 target)
    {
        moveTo = target;
        moving = true;
        moveStarted = false;
        if (Stage?.ReduceMotion == true)
        {
            FinishAnimations();
        }
    }

    /// <summary>Ends a running move or pop at once, on its end value.</summary>
    public void FinishAnimations()
    {
        if (moving)
        {
            moving = false;
            AnchoredPosition = moveTo;
        }

        if (popping)
        {
            popping = false;
            Scale = Vector2.One;
        }
    }

    protected internal override void Update()
    {
        if (!moving && !popping)
        {
            return;
        }

        var dt = (float)(Stage?.Clock.DeltaTime ?? 0.0);
        if (moving)
        {
            // The start is taken on the move's first frame, as the tile stands then.
            if (!moveStarted)
            {
                moveStarted = true;
                moveFrom = AnchoredPosition;
                moveElapsed = 0f;
            }

            if (moveElapsed >= MoveSeconds)
            {
                AnchoredPosition = moveTo;
                moving = false;
            }
            else
            {
                AnchoredPosition = Vector2.Lerp(moveFrom, moveTo, moveElapsed / MoveSeconds);
                moveElapsed += dt;
            }
        }

        if (popping)
        {
            popElapsed += dt;
            if (popElapsed >= PopSeconds)
            {
                Scale = Vector2.One;
                popping = false;
            }
            else
            {
                var s = popElapsed / PopSeconds;
                Scale = new Vector2(s, s);
            }
        }
    }
}
