using System.Numerics;
using Glyphfall.Platform;

namespace Glyphfall.Engine;

public enum PictureFit
{
    /// <summary>Fill the rectangle, distorting if needed.</summary>
    Stretch = 0,

    /// <summary>Keep the aspect ratio, fit inside the rectangle.</summary>
    Contain = 1,

    /// <summary>Keep the aspect ratio, cover the whole rectangle (cropped by the corners).</summary>
    Cover = 2,
}

/// <summary>
/// A filled rounded rectangle, optionally with a vertical gradient, a picture, an outline and a soft
/// shadow. With no picture it is a coloured panel; with one the colour tints it.
/// </summary>
public class ImageElement : Node
{
    private Color color = Color.White;
    private Color? gradientTop;
    private Picture? picture;
    private PictureFit fit = PictureFit.Contain;
    private float cornerRadius;
    private Color? outlineColor;
    private float outlineWidth;
    private Color shadowColor = Color.Transparent;
    private Vector2 shadowOffset = new(0, -8);
    private float shadowBlur = 12f;
    private bool circle;
    private float startDegrees;
    private float sweepDegrees;

    public ImageElement(string name = "image")
        : base(name)
    {
        RaycastTarget = true;
    }

    /// <summary>Fill colour (the bottom colour when a gradient is set), or the tint of the picture.</summary>
    public Color Color { get => color; set => SetField(ref color, value, layout: false); }

    /// <summary>When set, the fill runs from this colour at the top to <see cref="Color"/> at the bottom.</summary>
    public Color? GradientTop { get => gradientTop; set => SetField(ref gradientTop, value, layout: false); }

    public Picture? Picture { get => picture; set => SetField(ref picture, value, layout: false); }

    public PictureFit Fit { get => fit; set => SetField(ref fit, value, layout: false); }

    public float CornerRadius { get => cornerRadius; set => SetField(ref cornerRadius, value, layout: false); }

    /// <summary>Draw as an ellipse inside the rectangle instead of a rounded rectangle.</summary>
    public bool Circle { get => circle; set => SetField(ref circle, value, layout: false); }

    /// <summary>
    /// With <see cref="Circle"/> and no picture: only the slice of the ellipse from this angle
    /// (degrees, 0 along +x, counter-clockwise as local y points up) over <see cref="SweepDegrees"/>.
    /// </summary>
    public float StartDegrees { get => startDegrees; set => SetField(ref startDegrees, value, layout: false); }

    /// <summary>The slice's angle; 0 (or a whole turn) draws the whole ellipse.</summary>
    public float SweepDegrees { get => sweepDegrees; set => SetField(ref sweepDegrees, value, layout: false); }

    public Color? OutlineColor { get => outlineColor; set => SetField(ref outlineColor, value, layout: false); }

    public float OutlineWidth { get => outlineWidth; set => SetField(ref outlineWidth, value, layout: false); }

    /// <summary>Transparent means no shadow.</summary>
    public Color ShadowColor { get => shadowColor; set => SetField(ref shadowColor, value, layout: false); }

    /// <summary>Shadow offset in local units (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get => shadowOffset; set => SetField(ref shadowOffset, value, layout: false); }

    public float ShadowBlur { get => shadowBlur; set => SetField(ref shadowBlur, value, layout: false); }

    public override bool DrawsItself => true;

    public override float DrawMargin =>
        ShadowColor.A > 0 ? (ShadowBlur * 1.5f) + Math.Max(Math.Abs(ShadowOffset.X), Math.Abs(ShadowOffset.Y)) : 0f;
}
