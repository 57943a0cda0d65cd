using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.UI;

/// <summary>
/// Shows an <see cref="ImageLoader"/>'s picture in an image element, with a turning spinner and timed
/// retries (after 3 s, then every 10 s) while the picture is not there yet.
/// <para>
/// The spinner and the retries run on a long-lived host node, not on this one, so they go on while
/// the handler's own view is hidden (a list item scrolled away, a screen in the background). The
/// host is <see cref="sequenceHost"/> when set, otherwise a node kept in the scene overlay.
/// </para>
/// </summary>
public class ImageLoaderHandler : Node
{
    public const double FirstRetrySeconds = 3;
    public const double RetryIntervalSeconds = 10;

    /// <summary>The image element that shows the picture (scene description).</summary>
    public ImageElement? imageToSet;

    /// <summary>The spinner (scene description).</summary>
    public Node? loaderTr;

    /// <summary>Where the spinner and retry sequences run; null uses the overlay's shared host.</summary>
    public Node? sequenceHost;

    /// <summary>The emoji's share of the picture's shorter side: its glyph is a little wider than its size.</summary>
    public const float EmojiScale = 0.62f;

    private Sequence? retryCour;
    private TextElement? emojiText;
    private Sequence? rotateCour;
    private Node? runningOn;
    private ImageLoader? subscribed;

    public ImageLoaderHandler(string name = "image_loader_handler")
        : base(name)
    {
    }

    /// <summary>The loader shown.</summary>
    public ImageLoader? currentData { get; private set; }

    /// <summary>
    /// Shows <paramref name="loader"/>'s picture, at once when it is ready, otherwise when its download
    /// finishes. The picture shown until then stays. Only the current loader is listened to: a loader
    /// shown earlier that finishes late must not stop the spinner for this one.
    /// </summary>
    public void Initialize(ImageLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        currentData = loader;
        StopSequences();
        Listen(loader);
        ShowEmoji(loader.Emoji);
        if (loader.Emoji is not null)
        {
            // Drawn by the game's emoji font; there is nothing to wait for.
            if (imageToSet is not null)
            {
                imageToSet.Picture = null;
            }

            if (loaderTr is not null)
            {
                loaderTr.Active = false;
            }

            return;
        }

        if (loader.Sprite is not null)
        {
            Show(loader.Sprite);
            return;
        }

        var host = Host();
        runningOn = host;
        if (loaderTr is not null)
        {
            loaderTr.Active = true;
            rotateCour = host.StartSequence(SpinnerTurns.QuarterTurns(loaderTr, host.Stage!.Clock));
        }

        retryCour = host.StartSequence(RetryLoop(loader));
    }

    /// <summary>The text that draws an emoji picture large in the picture's place; null until one was shown.</summary>
    public TextElement? EmojiText => emojiText;

    // An emoji picture is text in the emoji font at the picture's size, centred; another picture hides it.
    private void ShowEmoji(string? emoji)
    {
        if (emoji is null)
        {
            if (emojiText is not null)
            {
                emojiText.Active = false;
            }

            return;
        }

        if (imageToSet is null)
        {
            return;
        }

        if (emojiText is null)
        {
            emojiText = new EmojiPicture
            {
                Align = TextAlign.Center,
                VerticalAlign = TextVerticalAlign.Middle,
                Color = Color.White,
                MaxTextScale = 1f,
                RaycastTarget = false,
            };
            emojiText.Stretch();
            imageToSet.AddChild(emojiText);
        }

        emojiText.Text = emoji;
        emojiText.Active = true;
    }

    protected internal override void OnDestroy()
    {
        StopSequences();
        Listen(null);
        currentData?.Destroy();
    }

    private IEnumerator<object?> RetryLoop(ImageLoader loader)
    {
        yield return Wait.Seconds(FirstRetrySeconds);
        while (true)
        {
            loader.Retry();
            if (imageToSet?.Picture is not null)
            {
                yield break;
            }

            yield return Wait.Seconds(RetryIntervalSeconds);
        }
    }

    private void OnSpriteUpdate()
    {
        StopSequences();
        if (currentData?.Sprite is { } sprite)
        {
            Show(sprite);
        }
    }

    private void Show(Picture picture)
    {
        if (imageToSet is not null)
        {
            imageToSet.Picture = picture;
        }

        if (loaderTr is not null)
        {
            loaderTr.Active = false;
        }
    }

    private void Listen(ImageLoader? loader)
    {
        if (ReferenceEquals(subscribed, loader))
        {
            return;
        }

        if (subscribed is not null)
        {
            subscribed.OnSpriteUpdate -= OnSpriteUpdate;
        }

        subscribed = loader;
        if (loader is not null)
        {
            loader.OnSpriteUpdate += OnSpriteUpdate;
        }
    }

    private void StopSequences()
    {
        runningOn?.StopSequence(retryCour);
        runningOn?.StopSequence(rotateCour);
        retryCour = null;
        rotateCour = null;
        runningOn = null;
    }

    private Node Host()
    {
        if (sequenceHost is { IsDestroyed: false, Stage: not null })
        {
            return sequenceHost;
        }

        var rt = Runtime;
        var shared = rt.FindSingle<SharedHost>();
        if (shared is null || shared.IsDestroyed || shared.Stage is null)
        {
            shared = rt.Scenes.KeepAcrossScenes(new SharedHost());
            rt.SetSingle(shared);
        }

        return shared;
    }

    /// <summary>An emoji as large as the picture it stands for, however the layout sizes that.</summary>
    private sealed class EmojiPicture() : TextElement("picture_emoji")
    {
        protected internal override void ArrangeChildren()
        {
            base.ArrangeChildren();
            var side = Math.Min(Size.X, Size.Y);
            if (side > 0)
            {
                FontSize = side * EmojiScale;
            }
        }
    }

    /// <summary>The overlay node that runs the sequences of handlers without a host of their own.</summary>
    private sealed class SharedHost() : Node("image_loader_sequences");
}
