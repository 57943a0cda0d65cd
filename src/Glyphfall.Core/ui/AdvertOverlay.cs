using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// A full-screen layer that takes every press from the moment an interstitial is asked for until
/// it covers the screen, so that no tap lands on the game underneath. It fades in over
/// <see cref="FadeSeconds"/> and must be the scene's last child to cover everything else.
/// </summary>
public sealed class AdvertOverlay : Node
{
    /// <summary>Seconds the overlay's fade-in takes.</summary>
    public const double FadeSeconds = 0.2;

    private readonly InterstitialPacer pacer;

    /// <param name="intercept">The node that blocks input; a transparent full-screen image when none is given.</param>
    public AdvertOverlay(InterstitialPacer pacer, Node? intercept = null)
        : base("AdvertOverlay")
    {
        ArgumentNullException.ThrowIfNull(pacer);
        this.pacer = pacer;
        Stretch();

        // Transparent but a raycast target: it swallows every press while it is shown.
        Intercept = intercept ?? new ImageElement("AdShowingIntercept") { Color = Color.Transparent, RaycastTarget = true };
        Intercept.Active = false;
        if (Intercept.Parent is null)
        {
            AddChild(Intercept).Stretch();
        }

        pacer.Opening += OnOpening;
        pacer.Opened += OnOpened;
    }

    public Node Intercept { get; }

    protected internal override void OnDestroy()
    {
        pacer.Opening -= OnOpening;
        pacer.Opened -= OnOpened;
        base.OnDestroy();
    }

    private void OnOpening()
    {
        Intercept.Active = true;
        Intercept.BringToFront();
        if (ReferenceEquals(Intercept.Parent, this))
        {
            // The overlay covers the scene only from the top of it.
            BringToFront();
        }

        Tween.StopAll(this);
        Tween.On(this).Fade(0f, 1f, FadeSeconds).Play();
    }

    private void OnOpened() => Intercept.Active = false;
}
