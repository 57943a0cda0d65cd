using System.Globalization;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>
/// The player's text size and reduced motion, kept in the key-value store and put on the stage,
/// where every text and every animated move reads them.
/// </summary>
public static class DisplayPreferences
{
    public const string TextScaleKey = "text_scale";
    public const string ReduceMotionKey = "reduce_motion";

    /// <summary>The text sizes the settings offer.</summary>
    public static readonly IReadOnlyList<float> TextScales = [1f, 1.25f, 1.5f];

    /// <summary>Puts the stored choices on the stage; anything stored that is not on offer reads as the default.</summary>
    public static void Apply(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = runtime.Store;
        var stored = store.GetFloat(TextScaleKey, 1f);
        if (!Offered(stored))
        {
            runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[DisplayPreferences] The stored text size {stored} is not one the settings offer; it reads as 1"));
            stored = 1f;
        }

        runtime.Stage.TextScale = stored;
        runtime.Stage.ReduceMotion = StoredNumbers.Checked(runtime.Log, "[DisplayPreferences] The stored reduce motion", store.GetInt(ReduceMotionKey, 0), 0, 1, 0) == 1;
    }

    public static void SetTextScale(Runtime runtime, float scale)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!Offered(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Not a text size the settings offer");
        }

        runtime.Store.SetFloat(TextScaleKey, scale);
        runtime.Stage.TextScale = scale;
    }

    public static void SetReduceMotion(Runtime runtime, bool on)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Store.SetInt(ReduceMotionKey, on ? 1 : 0);
        runtime.Stage.ReduceMotion = on;
    }

    private static bool Offered(float scale)
    {
        foreach (var s in TextScales)
        {
            if (MathF.Abs(s - scale) < 0.001f)
            {
                return true;
            }
        }

        return false;
    }
}
