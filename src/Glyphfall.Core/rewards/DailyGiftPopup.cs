using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// The popup "daily_gift": three closed boxes; the chosen one moves to the middle, opens and shows
/// the gift, and the popup stays until the player takes it (Claim, or the back key): then coins fly
/// to the counter and it closes. The gift is granted when the box is chosen, before any of this
/// plays. The lid lifts and slides off to the side, below the instruction text.
/// </summary>
public sealed class DailyGiftPopup : StandardPopup
{
    public const int BoxCount = 3;
    public const double MoveSeconds = 1.0;

    private static readonly (Color Box, Color Ribbon)[] BoxColors =
    [
        (new Color(0xFF, 0x8A, 0x3D), new Color(0x4D, 0xA3, 0xFF)),
        (new Color(0x7B, 0x61, 0xFF), new Color(0xFF, 0xC9, 0x3C)),
        (new Color(0x2E, 0xC4, 0xB6), new Color(0xFF, 0x6F, 0x91)),
    ];

    /// <summary>The closed boxes of this showing.</summary>
    public readonly List<GiftBox> giftBoxes = [];

    /// <summary>Where the chosen box moves to; it grows to <see cref="markerScale"/> on the way.</summary>
    public readonly Node giftAnimMarker;

    public float markerScale = 1.3f;

    /// <summary>The easing of the chosen box's move: a gentle overshoot.</summary>
    public Func<float, float> giftAnimCurve = BackOut;

    private readonly HorizontalLayout row;
    private Sequence? opening;
    private bool coinsFlown;

    public DailyGiftPopup(string name = GameIds.DailyGiftPopupId)
        : base(name, "Daily gift", "Pick a box for today's gift!", cardHeight: 900f, bodyHeight: 110f)
    {
        canAndroidBackClose = true;
        row = new HorizontalLayout("boxes") { Spacing = 40f };
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth - 96f, GiftBox.BoxSize.Y), new Vector2(0, 40));
        Content.AddChild(row);
        giftAnimMarker = new Node("gift_anim_marker");
        giftAnimMarker.Place(new Vector2(0.5f, 0.5f), GiftBox.BoxSize, new Vector2(0, -70));
        Content.AddChild(giftAnimMarker);
        LaterButton = AddButton("later_button", "Later", ButtonRole.Secondary, () => Hide(true));
        ClaimButton = AddButton("claim_button", "Claim", ButtonRole.Primary, () => Hide(false));
        ClaimButton.Active = false;
    }

    public Button LaterButton { get; }

    /// <summary>Shown once the box has opened: the gift is the player's to take.</summary>
    public Button ClaimButton { get; }

    /// <summary>The gift of this showing once a box is chosen.</summary>
    public GiftInfo? PickedGift { get; private set; }

    public GiftBox? ChosenBox { get; private set; }

    public bool IsOpening => opening is { IsFinished: false };

    public static float BackOut(float t)
    {
        const float s = 1.70158f;
        var u = t - 1f;
        return 1f + (u * u * (((s + 1f) * u) + s));
    }

    public override void OnShowing(object?[] inData)
    {
        TitleText.Text = RewardText.Get("strDailyGift", "Daily gift");
        BodyText.Text = RewardText.Get("strDailyGiftText", "Pick a box for today's gift!");
        LaterButton.Label.Text = RewardText.Get("strLater", "Later");
        ClaimButton.Label.Text = RewardText.Get("strClaim", "Claim");
        LaterButton.Active = true;
        ClaimButton.Active = false;
        PickedGift = null;
        ChosenBox = null;
        coinsFlown = false;
        foreach (var old in giftBoxes)
        {
            old.Destroy();
        }

        giftBoxes.Clear();
        for (var i = 0; i < BoxCount; i++)
        {
            var index = i;
            var (box, ribbon) = BoxColors[i % BoxColors.Length];
            var giftBox = new GiftBox("gift_box_" + i.ToString(CultureInfo.InvariantCulture), box, ribbon);
            giftBox.Clicked += () => OnGiftSelected(index);
            giftBoxes.Add(row.AddChild(giftBox));
        }
    }

    /// <summary>A box was chosen: the others stop answering, the gift is granted, the box opens.</summary>
    public void OnGiftSelected(int index)
    {
        if (index < 0 || index >= giftBoxes.Count || PickedGift is not null || !TryFind<DailyGiftManager>(out var gifts))
        {
            return;
        }

        foreach (var box in giftBoxes)
        {
            box.Button.Interactable = false;
        }

        var chosen = giftBoxes[index];
        ChosenBox = chosen;
        LaterButton.Active = false;

        // Under the marker, where it is now on screen, so the move starts from the row.
        Stage?.EnsureLayout();
        var world = chosen.LocalToWorld(chosen.LocalRect.Center);
        chosen.IgnoreLayout = true;
        giftAnimMarker.AddChild(chosen);
        chosen.AnchorMin = chosen.AnchorMax = new Vector2(0.5f, 0.5f);
        chosen.AnchoredPosition = giftAnimMarker.WorldToLocal(world);

        PickedGift = gifts.PickGift();
        opening = StartSequence(GiftSequence(chosen, PickedGift));
    }

    private IEnumerator<object?> GiftSequence(GiftBox box, GiftInfo gift)
    {
        foreach (var other in giftBoxes)
        {
            if (!ReferenceEquals(other, box))
            {
                Tween.On(other).Fade(0f, 0.3).Play();
            }
        }

        var moves = Tween.On(box);
        if (giftAnimCurve is not null)
        {
            moves.Ease(giftAnimCurve);
        }

        moves.Move(Vector2.Zero, MoveSeconds).Join().Scale(markerScale, MoveSeconds).Play();
        yield return Wait.Until(() => !moves.IsPlaying);

        // The box opens: the lid lifts, then flies off fading, and the gift shows.
        box.giftImage.Text = gift.giftImage;
        box.giftAmountText.Text = "x" + gift.giftAmount.ToString(CultureInfo.InvariantCulture);
        if (TryFind<SoundManager>(out var sounds) && sounds.HasSound(SoundIds.Gift))
        {
            sounds.Play(SoundIds.Gift);
        }

        // The lid lifts a little, tilting, then slides off to the side as it fades: it stays in
        // the box's own space, below the instruction text (flying up, it crossed the title).
        var lid = box.giftTop;
        var lidAt = lid.AnchoredPosition;
        var lift = Tween.On(lid).Ease(UIAnimationStyle.EaseOut).Move(lidAt + new Vector2(40f, LidLift), 0.35).Join().Rotate(-14f, 0.35).Play();
        box.Reveal();
        box.giftContainer.Scale = new Vector2(0.2f, 0.2f);
        Tween.On(box.giftContainer).Scale(0.2f, 1f, 0.5).Play();
        yield return Wait.Until(() => !lift.IsPlaying);
        var slide = Tween.On(lid).Ease(UIAnimationStyle.EaseIn).Move(lidAt + new Vector2(230f, LidLift - 40f), 0.45).Join().Rotate(-38f, 0.45).Join().Fade(0f, 0.45).Play();
        yield return Wait.Until(() => !slide.IsPlaying);
        yield return Wait.Seconds(0.15);

        // The gift is on show until the player takes it.
        ClaimButton.Active = true;
    }

    /// <summary>How far the lid rises above its place while it opens, in the box's units.</summary>
    public const float LidLift = 70f;

    /// <summary>Taking the gift, by Claim or the back key: coins fly from the box as the popup closes.</summary>
    public override void OnHiding()
    {
        if (PickedGift is { } gift && ChosenBox is { } box && !coinsFlown)
        {
            coinsFlown = true;
            if (gift.giftId == GiftInfo.CoinGiftId && TryFind<GameManager>(out var game))
            {
                game.CoinDisplay.AnimateCoins(game.NumCoins - gift.giftAmount, game.NumCoins, CoinAnimationManager.ScreenRect(box.CoinMarker), 200f, 0f);
            }
        }

        base.OnHiding();
    }
}
