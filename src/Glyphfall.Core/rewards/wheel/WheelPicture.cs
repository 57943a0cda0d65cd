namespace FortuneWheel;

/// <summary>A named picture a sector can show: drawn as a colour glyph, so the wheel ships no image files.</summary>
public sealed record WheelPicture(string Name, string Glyph);
