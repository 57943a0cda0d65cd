using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The message banner: a short text that fades in, stays two seconds and fades out. A new message
/// restarts it from transparent.
/// </summary>
public class DisplayWordHandler : Node
{
    public const float FadeSeconds = 0.5f;
    public const float StaySeconds = 2f;

    private readonly TextElement _text;
    private readonly OpacityGroup _group;

    public DisplayWordHandler(string name = "display_word")
        : base(name)
    {
        SizeDelta = new Vector2(900, 140);
        _group = EnsureGroup();
        var card = Widgets.Card("banner", Vector2.Zero, 70f);
        card.RaycastTarget = false;
        card.Stretch();
        AddChild(card);
        _text = Widgets.Label("message", string.Empty, 56f, ThemeIds.Text, bold: true);
        _text.Stretch(left: 36, right: 36);
        AddChild(_text);
    }

    public TextElement Text => _text;

    public float Opacity => _group.Opacity;

    public void Initialize()
    {
        _group.Opacity = 0f;
        Active = true;
    }

    /// <summary>Shows <paramref name="word"/> in the banner, restarting it if it is on screen.</summary>
    public void SetWordSelected(string word) => SetWordSelected(word, 0f);

    /// <summary>
    /// Shows <paramref name="word"/> after <paramref name="delay"/> seconds (what shares the banner's
    /// place is read first), restarting the banner; a message already showing goes at once.
    /// </summary>
    public void SetWordSelected(string word, float delay)
    {
        StopAllSequences();
        var later = delay > 0f && ActiveInHierarchy && Stage is not null;
        if (later)
        {
            _group.Opacity = 0f;
        }
        else
        {
            _text.Text = word ?? string.Empty;
        }

        if (ActiveInHierarchy && Stage is not null)
        {
            StartSequence(ShowAnim(word ?? string.Empty, later ? delay : 0f));
        }
    }

    public void Clear()
    {
        StopAllSequences();
        _group.Opacity = 0f;
    }

    protected internal override void OnDisable() => Clear();

    // The fades run inline rather than as nested sequences, which would each resume a frame late.
    private IEnumerator<object?> ShowAnim(string word, float delay)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
            _text.Text = word;
        }

        foreach (var step in AnimateGroup(0f, 1f, FadeSeconds))
        {
            yield return step;
        }

        yield return Wait.Seconds(StaySeconds);
        foreach (var step in AnimateGroup(1f, 0f, FadeSeconds))
        {
            yield return step;
        }

        yield return Wait.Seconds(FadeSeconds);
    }

    private IEnumerable<object?> AnimateGroup(float fromAlpha, float toAlpha, float time)
    {
        var clock = Stage!.Clock;
        var start = clock.Time;
        var elapsed = 0.0;
        while (elapsed < time - Sequence.TimeTolerance)
        {
            _group.Opacity = fromAlpha + ((toAlpha - fromAlpha) * (float)(elapsed / time));
            yield return null;
            elapsed = clock.Time - start;
        }

        _group.Opacity = toAlpha;
    }
}
