using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Grid;

/// <summary>
/// The celebration over a completed level: bright paper pieces that burst from the top of the screen
/// and flutter down. Switching it on starts a new burst; it only shows and never takes the pointer.
/// </summary>
public sealed class Confetti : Node
{
    public const int PieceCount = 48;
    private const float Gravity = 900f;

    private static readonly Color[] Colours =
    [
        Color.FromHex("#FF7A59"), Color.FromHex("#FFC145"), Color.FromHex("#4CC9F0"),
        Color.FromHex("#7BD389"), Color.FromHex("#B388FF"), Color.FromHex("#FF8FB1"),
    ];

    private readonly Piece[] pieces = new Piece[PieceCount];

    public Confetti(string name = "confetti")
        : base(name)
    {
        Stretch();
        var group = EnsureGroup();
        Decorative = true;
        group.BlocksPointer = false;
        group.Interactable = false;
        for (var i = 0; i < PieceCount; i++)
        {
            var image = new ImageElement("piece") { RaycastTarget = false, CornerRadius = 4f, Color = Colours[i % Colours.Length], IgnoreLayout = true };
            image.Place(new Vector2(0f, 0f), new Vector2(22f, 34f));
            pieces[i] = new Piece(AddChild(image));
        }
    }

    protected internal override void OnEnable() => Burst();

    protected internal override void Update()
    {
        var dt = (float)(Stage?.Clock.DeltaTime ?? 0.0);
        if (dt <= 0f)
        {
            return;
        }

        foreach (var piece in pieces)
        {
            piece.Velocity = new Vector2(piece.Velocity.X * (1f - (0.8f * dt)), Math.Max(-520f, piece.Velocity.Y - (Gravity * dt)));
            piece.Phase += piece.Spin * dt;
            var sway = MathF.Sin(piece.Phase) * 90f;
            piece.Position += piece.Velocity * dt;
            piece.Image.AnchoredPosition = piece.Position + new Vector2(sway, 0f);
            piece.Image.Rotation = piece.Phase * 40f;
            piece.Image.Scale = new Vector2(MathF.Cos(piece.Phase * 1.7f), 1f);
        }
    }

    private void Burst()
    {
        var random = Runtime.Random;
        var size = Size == Vector2.Zero ? new Vector2(Stage.ReferenceWidth, Stage.ReferenceHeight) : Size;
        foreach (var piece in pieces)
        {
            piece.Position = new Vector2(random.Next(0, (int)size.X), size.Y + random.Next(0, 200));
            piece.Velocity = new Vector2(random.Next(-260, 261), random.Next(-100, 500));
            piece.Phase = random.Next(0, 628) / 100f;
            piece.Spin = 3f + (random.Next(0, 400) / 100f);
            piece.Image.AnchoredPosition = piece.Position;
        }
    }

    private sealed class Piece(ImageElement image)
    {
        public ImageElement Image { get; } = image;

        public Vector2 Position { get; set; }

        public Vector2 Velocity { get; set; }

        public float Phase { get; set; }

        public float Spin { get; set; }
    }
}
