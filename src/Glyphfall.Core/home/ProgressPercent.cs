using System.Globalization;

namespace Glyphfall.Home;

/// <summary>Progress as the player reads it: a whole percentage followed by "%".</summary>
public static class ProgressPercent
{
    /// <summary>
    /// <paramref name="completed"/> of <paramref name="total"/> levels as a percentage (single precision,
    /// as the saved progress of other languages is computed). No levels is 0%, not a division by zero.
    /// </summary>
    public static float Of(int completed, int total) => total > 0 ? (float)completed / total * 100f : 0f;

    /// <summary>
    /// Rounded to the nearest whole number, halves to even. A list of completed levels longer than the
    /// catalogue (levels removed from it since) reads as 100%, never more.
    /// </summary>
    public static int Round(float percentage) =>
        float.IsFinite(percentage) ? (int)Math.Clamp(Math.Round(percentage, MidpointRounding.ToEven), 0, 100) : 0;

    public static string Text(float percentage) => Round(percentage).ToString(CultureInfo.InvariantCulture) + "%";
}
