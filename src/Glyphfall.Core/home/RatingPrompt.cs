using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// Opens the rating popup whenever the rating service asks for it, for as long as the scene it
/// belongs to lives; the service outlives scenes, so the subscription ends with this node.
/// </summary>
public sealed class RatingPrompt : Node
{
    private IRatingService? service;

    public RatingPrompt(string name = "rating_prompt")
        : base(name)
    {
        SizeDelta = Vector2.Zero;
        IgnoreLayout = true;
    }

    protected internal override void OnEnable()
    {
        if (service is null && HasRuntime)
        {
            service = Runtime.Backends.Rating;
            service.RatingRequested += OnRatingRequested;
        }
    }

    protected internal override void OnDestroy()
    {
        if (service is not null)
        {
            service.RatingRequested -= OnRatingRequested;
            service = null;
        }
    }

    private void OnRatingRequested() => Find<PopupManager>()?.Show(GameIds.RateUsPopupId);
}
