using System.Text;

namespace Glyphfall.Skia;

/// <summary>Tells whether a grapheme cluster should be drawn with the colour emoji typeface.</summary>
public static class Emoji
{
    private const int ZeroWidthJoiner = 0x200D;
    private const int EmojiPresentation = 0xFE0F;
    private const int TextPresentation = 0xFE0E;
    private const int CombiningKeycap = 0x20E3;

    /// <summary>
    /// True for a cluster that is an emoji: one that asks for emoji presentation (U+FE0F), joins with
    /// U+200D, is a flag (regional indicators) or a tag sequence, carries a skin tone or a keycap, or
    /// starts with a code point from the emoji blocks. U+FE0E asks for text presentation and wins.
    /// </summary>
    public static bool IsEmojiCluster(ReadOnlySpan<char> cluster)
    {
        if (cluster.IsEmpty)
        {
            return false;
        }

        var first = -1;
        var sawPictographic = false;
        var sawJoiner = false;
        foreach (var rune in cluster.EnumerateRunes())
        {
            var cp = rune.Value;
            if (first < 0)
            {
                first = cp;
            }

            switch (cp)
            {
                case TextPresentation:
                    return false;
                case EmojiPresentation:
                case CombiningKeycap:
                    return true;
                case ZeroWidthJoiner:
                    sawJoiner = true;
                    continue;
            }

            if (IsRegionalIndicator(cp) || IsSkinTone(cp) || IsTag(cp))
            {
                return true;
            }

            sawPictographic |= IsPictographicBlock(cp);
        }

        return IsPictographicBlock(first) || (sawJoiner && sawPictographic);
    }

    /// <summary>The same test on a string, for callers that hold one.</summary>
    public static bool IsEmojiCluster(string cluster) => IsEmojiCluster((cluster ?? string.Empty).AsSpan());

    /// <summary>
    /// Blocks whose characters default to emoji presentation or are mostly pictographs. Plain symbols
    /// such as © or ™ stay text unless a U+FE0F follows them.
    /// </summary>
    public static bool IsPictographicBlock(int cp) =>
        cp is (>= 0x1F000 and <= 0x1FAFF) // mahjong, cards, enclosed, symbols and pictographs, emoticons, transport, supplemental
            or (>= 0x2600 and <= 0x27BF) // miscellaneous symbols, dingbats
            or (>= 0x2B00 and <= 0x2BFF) // arrows and stars (⬆ ⭐ ⭕)
            or 0x231A or 0x231B or 0x2328 or 0x23CF or (>= 0x23E9 and <= 0x23F3) or (>= 0x23F8 and <= 0x23FA) // ⌚ ⌛ ⏩ ⏰ …
            or 0x3030 or 0x303D or 0x3297 or 0x3299; // 〰 〽 ㊗ ㊙

    private static bool IsRegionalIndicator(int cp) => cp is >= 0x1F1E6 and <= 0x1F1FF;

    private static bool IsSkinTone(int cp) => cp is >= 0x1F3FB and <= 0x1F3FF;

    // Subdivision flags (England, Scotland, Wales) are a black flag followed by tag characters.
    private static bool IsTag(int cp) => cp is >= 0xE0020 and <= 0xE007F;

    internal static Rune FirstRune(ReadOnlySpan<char> cluster) =>
        Rune.DecodeFromUtf16(cluster, out var rune, out _) == System.Buffers.OperationStatus.Done ? rune : Rune.ReplacementChar;
}
