using System.Numerics;

namespace Glyphfall.Engine;

/// <summary>How a tween reads and writes one number of its node.</summary>
internal sealed class FloatChannel(Func<Node, float> read, Action<Node, float> write)
{
    private static readonly FloatChannel PositionX = new(n => n.AnchoredPosition.X, (n, v) => n.AnchoredPosition = new Vector2(v, n.AnchoredPosition.Y));
    private static readonly FloatChannel PositionY = new(n => n.AnchoredPosition.Y, (n, v) => n.AnchoredPosition = new Vector2(n.AnchoredPosition.X, v));
    private static readonly FloatChannel ScaleX = new(n => n.Scale.X, (n, v) => n.Scale = new Vector2(v, n.Scale.Y));
    private static readonly FloatChannel ScaleY = new(n => n.Scale.Y, (n, v) => n.Scale = new Vector2(n.Scale.X, v));

    // A node without an opacity group reads as opaque; the first write gives it one.
    private static readonly FloatChannel Opacity = new(n => n.Group?.Opacity ?? 1f, (n, v) => n.EnsureGroup().Opacity = v);
    private static readonly FloatChannel Rotation = new(n => n.Rotation, (n, v) => n.Rotation = v);

    public static FloatChannel For(UIAnimationProperty property) => property switch
    {
        UIAnimationProperty.PositionX => PositionX,
        UIAnimationProperty.PositionY => PositionY,
        UIAnimationProperty.ScaleX => ScaleX,
        UIAnimationProperty.ScaleY => ScaleY,
        UIAnimationProperty.Opacity => Opacity,
        UIAnimationProperty.Rotation => Rotation,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "not a number property"),
    };

    public float Read(Node node) => read(node);

    public void Write(Node node, float value) => write(node, value);
}

/// <summary>The values of one play of a tween: the start taken when it starts moving, then each eased step and the end.</summary>
internal abstract class TweenValues
{
    /// <summary>Takes the start value (the given one, or the property's value now).</summary>
    public abstract void Begin();

    /// <summary>Writes the value a fraction <paramref name="eased"/> of the way (it may overshoot).</summary>
    public abstract void Apply(float eased);

    /// <summary>Writes the end value exactly, or the start value when the passes end back where they began.</summary>
    public abstract void End(bool atStart);
}

internal sealed class FloatValues(Node target, FloatChannel channel, float? given, float to) : TweenValues
{
    private float from;

    public override void Begin() => from = given ?? channel.Read(target);

    public override void Apply(float eased) => channel.Write(target, from + ((to - from) * eased));

    public override void End(bool atStart) => channel.Write(target, atStart ? from : to);
}

/// <summary>A number of the caller's, handed to its setter: there is nothing to read, so the start is always given.</summary>
internal sealed class SetterValues(Action<float> set, float from, float to) : TweenValues
{
    public override void Begin()
    {
    }

    public override void Apply(float eased) => set(from + ((to - from) * eased));

    public override void End(bool atStart) => set(atStart ? from : to);
}

/// <summary>The colour of an <see cref="ImageElement"/> or a <see cref="TextElement"/>.</summary>
internal sealed class ColorValues(Node target, Color? given, Color to) : TweenValues
{
    private Color from;

    public static void RequireColoured(Node target)
    {
        if (target is not (ImageElement or TextElement))
        {
            throw new ArgumentException($"A colour tween needs an image or a text element; {target} is neither.", nameof(target));
        }
    }

    public override void Begin() => from = given ?? Read();

    public override void Apply(float eased) => Write(Color.Lerp(from, to, eased));

    public override void End(bool atStart) => Write(atStart ? from : to);

    private Color Read() => target is ImageElement image ? image.Color : ((TextElement)target).Color;

    private void Write(Color c)
    {
        if (target is ImageElement image)
        {
            image.Color = c;
        }
        else
        {
            ((TextElement)target).Color = c;
        }
    }
}
