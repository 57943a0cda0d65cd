using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The extra-words button of the game screen: a round button whose ring shows how far the collected
/// extra-word letters are towards the next reward. A word that reaches the reward fills the ring, which
/// then runs back down to what is left over.
/// </summary>
public class ExtraWordsButton : Button
{
    public const float DefaultSize = 170f;

    public readonly RingProgress progressRing;

    public float ringAnimDuration = 0.5f;
    public int pulseAmount = 2;
    public float pulseForce = 0.15f;
    public float pulseAnimDuration = 0.3f;

    private GameManager? subscribed;
    private float currentPercent;
    private float prevPercent;
    private float timer;
    private bool isAnimating;
    private Tween? pulse;
    private Vector2 restScale = Vector2.One;

    public ExtraWordsButton(string name = "extra_words_button")
        : base(name)
    {
        Circle = true;
        ShadowColor = new Color(0, 0, 0, 40);
        ShadowOffset = new Vector2(0, -6);
        ShadowBlur = 12f;
        Widgets.Themed(this, ThemeIds.Panel);
        SizeDelta = new Vector2(DefaultSize, DefaultSize);

        progressRing = new RingProgress("progress_ring") { Thickness = 12f };
        progressRing.Stretch(10, 10, 10, 10);
        Widgets.Themed(progressRing, ThemeIds.Accent);
        Widgets.Themed(progressRing, ThemeIds.AccentTrack, ColorSlot.Track);
        AddChild(progressRing);

        var icon = Widgets.Label("icon", "📖", DefaultSize * 0.4f);
        icon.MaxTextScale = Widgets.IconTextScale;
        icon.Stretch();
        AddChild(icon);
    }

    public bool IsAnimating => isAnimating;

    /// <summary>The share of the reward's letters collected so far; 0 when no reward is set.</summary>
    public static float GetCurrentPercentage(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.ExtraWordsAmount == 0 ? 0f : game.NumExtraWordLettersFound / (float)game.ExtraWordsAmount;
    }

    /// <summary>An extra word was found again: the button pulses to say where it already went.</summary>
    public void Pulse()
    {
        if (Stage is null || !ActiveInHierarchy)
        {
            return;
        }

        // A pulse over a running one starts from the size at rest, not from the swollen size.
        if (pulse is null)
        {
            restScale = Scale;
        }

        pulse?.Stop();
        var half = Math.Max(0.01f, pulseAnimDuration / 2f);
        var up = restScale * (1f + pulseForce);
        var steps = Tween.On(this);
        for (var i = 0; i < pulseAmount; i++)
        {
            steps.Scale(up, half).Scale(restScale, half);
        }

        pulse = steps.Play(() =>
        {
            Scale = restScale;
            pulse = null;
        });
    }

    /// <summary>The game state counted new extra-word letters: the ring moves to the new share.</summary>
    public void ExtraWordFound()
    {
        if (subscribed is null)
        {
            return;
        }

        prevPercent = currentPercent;
        currentPercent = Math.Clamp(GetCurrentPercentage(subscribed), 0f, 1f);
        isAnimating = true;
        timer = 0f;
    }

    protected internal override void Start()
    {
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        subscribed = game;
        currentPercent = GetCurrentPercentage(game);
        progressRing.Value = currentPercent;
        game.OnExtraWordFound += ExtraWordFound;
    }

    protected internal override void Update()
    {
        if (!isAnimating)
        {
            return;
        }

        timer += (float)(Stage?.Clock.DeltaTime ?? 0.0);
        var ended = timer >= ringAnimDuration;
        if (ended)
        {
            isAnimating = false;
        }

        var t = ringAnimDuration <= 0f ? 1f : Math.Min(1f, timer / ringAnimDuration);
        progressRing.Value = prevPercent + ((currentPercent - prevPercent) * t);

        // A full ring paid a reward: run it back down to what is left over.
        if (ended && currentPercent == 1f && subscribed is not null)
        {
            prevPercent = 1f;
            currentPercent = GetCurrentPercentage(subscribed);
            isAnimating = true;
            timer = 0f;
        }
    }

    protected internal override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnExtraWordFound -= ExtraWordFound;
            subscribed = null;
        }
    }
}
