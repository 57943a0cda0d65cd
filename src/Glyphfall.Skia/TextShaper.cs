using System.Globalization;
using System.Numerics;
using System.Text;
using Glyphfall.Engine;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Buffer = HarfBuzzSharp.Buffer;

namespace Glyphfall.Skia;

/// <summary>
/// Shapes text with HarfBuzz one grapheme cluster at a time, choosing a face per cluster: emoji take
/// the colour emoji face, letters the UI face, anything the UI face lacks a system face found by code
/// point. Neighbouring clusters of one text face are shaped together so kerning survives; each emoji
/// cluster is shaped on its own so a joined sequence, a flag or a keycap stays one glyph.
/// Typefaces, shapers, shaped paragraphs and laid-out text are cached; the caches are bounded.
/// </summary>
public sealed class TextShaper : ITextMeasurer, IDisposable
{
    // HarfBuzz works in integer units; shaping at this size makes its positions exact em fractions,
    // and Skia draws unhinted, so one shaping serves every size.
    private const float ShapeSize = 512f;

    private readonly object gate = new();
    private readonly Dictionary<IntPtr, SKShaper> shapers = [];
    private readonly Dictionary<(int CodePoint, bool Bold), SKTypeface?> fallbacks = [];
    private readonly LruCache<(string Cluster, bool Bold), (SKTypeface Typeface, FontRole Role)> choices = new(4096);
    private readonly LruCache<(string Text, bool Bold), ShapedParagraph> paragraphs = new(2048);
    private readonly LruCache<LayoutKey, TextLayout> layouts;
    private readonly LruCache<FitKey, float> fits = new(2048);
    private bool disposed;

    public TextShaper(FontSet fonts, int layoutCacheCapacity = 1024)
    {
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        layouts = new LruCache<LayoutKey, TextLayout>(layoutCacheCapacity);
        using var probe = new SKFont(Fonts.Regular, 1f);
        probe.GetFontMetrics(out var m);
        AscentEm = -m.Ascent;
        DescentEm = m.Descent;
        LineHeightEm = -m.Ascent + m.Descent + m.Leading;
    }

    public FontSet Fonts { get; }

    /// <summary>How many laid-out texts the cache holds now (for tests and diagnostics).</summary>
    public int CachedLayoutCount
    {
        get
        {
            lock (gate)
            {
                return layouts.Count;
            }
        }
    }

    public int LayoutCacheCapacity => layouts.Capacity;

    internal float AscentEm { get; }

    internal float DescentEm { get; }

    internal float LineHeightEm { get; }

    /// <summary>Width of the widest line and height of all lines, unwrapped.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        var layout = Layout(text, fontSize, bold);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>Width of the widest line and height of all lines, broken at spaces to stay inside <paramref name="width"/>.</summary>
    public Vector2 MeasureWrapped(string text, float fontSize, bool bold, float width)
    {
        var layout = Layout(text, fontSize, bold, width);
        return new Vector2(layout.Width, layout.Height);
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="fontSize"/>, breaking lines at '\n' and, when
    /// <paramref name="wrapWidth"/> is positive, at spaces to stay inside it. Cached by all four inputs.
    /// </summary>
    public TextLayout Layout(string text, float fontSize, bool bold, float wrapWidth = 0)
    {
        text ??= string.Empty;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var key = new LayoutKey(text, fontSize, bold, wrapWidth > 0 ? wrapWidth : 0);
            if (!layouts.TryGet(key, out var layout))
            {
                layout = Build(text, fontSize, bold, key.WrapWidth);
                layouts.Set(key, layout);
            }

            return layout;
        }
    }

    /// <summary>
    /// The layout a text element shows in a box: when <paramref name="shrink"/> is set the size comes
    /// down (not below <paramref name="minFontSize"/>) until the text fits the width, and with
    /// <paramref name="wrap"/> also the height.
    /// </summary>
    public TextLayout LayoutInBox(string text, float fontSize, bool bold, bool wrap, bool shrink, float minFontSize, float width, float height)
    {
        text ??= string.Empty;
        minFontSize = Math.Max(minFontSize, 1f);
        var wrapWidth = wrap ? Math.Max(width, 1f) : 0f;
        if (!shrink || text.Length == 0 || fontSize <= minFontSize)
        {
            return Layout(text, fontSize, bold, wrapWidth);
        }

        float size;
        lock (gate)
        {
            var key = new FitKey(text, fontSize, bold, wrap, minFontSize, width, height);
            if (!fits.TryGet(key, out size))
            {
                size = FitSize(text, fontSize, bold, wrapWidth, minFontSize, width, height);
                fits.Set(key, size);
            }
        }

        return Layout(text, size, bold, wrapWidth);
    }

    /// <summary>The face a grapheme cluster is drawn with, and why.</summary>
    public (SKTypeface Typeface, FontRole Role) FaceFor(string cluster, bool bold)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        lock (gate)
        {
            return Choose(cluster, bold);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            foreach (var s in shapers.Values)
            {
                s.Dispose();
            }

            shapers.Clear();
            layouts.Clear();
            paragraphs.Clear();
        }
    }

    private float FitSize(string text, float fontSize, bool bold, float wrapWidth, float minFontSize, float width, float height)
    {
        var paragraphsOf = Paragraphs(text, bold);
        if (wrapWidth <= 0)
        {
            // Unwrapped width grows linearly with the size: one division finds it.
            var widest = paragraphsOf.Max(p => p.WidthEm);
            if (widest <= 0 || widest * fontSize <= width)
            {
                return fontSize;
            }

            return Math.Clamp(width / widest, minFontSize, fontSize);
        }

        // Wrapped text changes its breaks with the size: step down until it fits.
        for (var size = fontSize; ; size = Math.Max(minFontSize, size * 0.92f))
        {
            var lines = 0;
            var widest = 0f;
            foreach (var p in paragraphsOf)
            {
                foreach (var (from, to) in BreakLines(p, size, wrapWidth))
                {
                    lines++;
                    widest = Math.Max(widest, p.LineWidthEm(from, to) * size);
                }
            }

            if (size <= minFontSize || (widest <= width && lines * LineHeightEm * size <= height))
            {
                return size;
            }
        }
    }

    private List<ShapedParagraph> Paragraphs(string text, bool bold)
    {
        var result = new List<ShapedParagraph>();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            var len = end - start;
            if (len > 0 && text[end - 1] == '\r')
            {
                len--;
            }

            result.Add(Paragraph(text.Substring(start, len), start, bold));
            if (nl < 0)
            {
                return result;
            }

            start = nl + 1;
        }
    }

    private ShapedParagraph Paragraph(string text, int offset, bool bold)
    {
        if (!paragraphs.TryGet((text, bold), out var p))
        {
            p = ShapeParagraph(text, bold);
            paragraphs.Set((text, bold), p);
        }

        return offset == 0 ? p : p.WithOffset(offset);
    }

    private TextLayout Build(string text, float size, bool bold, float wrapWidth)
    {
        var lines = new List<TextLine>();
        var clusters = new List<ShapedCluster>();
        var lineHeight = LineHeightEm * size;
        foreach (var p in Paragraphs(text, bold))
        {
            foreach (var (from, to) in BreakLines(p, size, wrapWidth))
            {
                var index = lines.Count;
                lines.Add(BuildLine(p, from, to, size, (index * lineHeight) + (AscentEm * size), index, clusters));
            }
        }

        return new TextLayout(text, size, bold, AscentEm * size, DescentEm * size, lineHeight, lines, clusters);
    }

    private static TextLine BuildLine(ShapedParagraph p, int from, int to, float size, float baseline, int lineIndex, List<ShapedCluster> clusters)
    {
        var x0 = from < p.Clusters.Length ? p.Clusters[from].X : p.WidthEm;
        SKTextBlob? text = null;
        SKTextBlob? emoji = null;
        if (to > from)
        {
            text = BuildBlob(p, from, to, size, x0, emojiOnly: false);
            emoji = BuildBlob(p, from, to, size, x0, emojiOnly: true);
        }

        for (var c = from; c < to; c++)
        {
            var uc = p.Clusters[c];
            var glyphs = new ushort[uc.GlyphCount];
            Array.Copy(p.Glyphs, uc.GlyphStart, glyphs, 0, uc.GlyphCount);
            clusters.Add(new ShapedCluster(p.Offset + uc.Start, uc.Length, uc.Role, uc.Typeface, glyphs, (uc.X - x0) * size, uc.Width * size, lineIndex));
        }

        var start = from < p.Clusters.Length ? p.Offset + p.Clusters[from].Start : p.Offset + p.Text.Length;
        var end = to > from ? p.Offset + p.Clusters[to - 1].Start + p.Clusters[to - 1].Length : start;
        return new TextLine(start, end - start, p.LineWidthEm(from, to) * size, baseline, text, emoji);
    }

    private static SKTextBlob? BuildBlob(ShapedParagraph p, int from, int to, float size, float x0, bool emojiOnly)
    {
        using var builder = new SKTextBlobBuilder();
        var any = false;
        var c = from;
        while (c < to)
        {
            // A run of neighbouring clusters drawn with one face.
            var first = p.Clusters[c];
            var end = c + 1;
            while (end < to && ReferenceEquals(p.Clusters[end].Typeface, first.Typeface))
            {
                end++;
            }

            if ((first.Role == FontRole.Emoji) == emojiOnly)
            {
                var g0 = first.GlyphStart;
                var g1 = p.Clusters[end - 1].GlyphStart + p.Clusters[end - 1].GlyphCount;
                if (g1 > g0)
                {
                    using var font = MakeFont(first.Typeface, size);
                    var run = builder.AllocatePositionedRun(font, g1 - g0);
                    var glyphs = run.Glyphs;
                    var points = run.Positions;
                    for (var g = g0; g < g1; g++)
                    {
                        glyphs[g - g0] = p.Glyphs[g];
                        points[g - g0] = new SKPoint((p.GlyphX[g] - x0) * size, p.GlyphY[g] * size);
                    }

                    any = true;
                }
            }

            c = end;
        }

        return any ? builder.Build() : null;
    }

    internal static SKFont MakeFont(SKTypeface typeface, float size) => new(typeface, size)
    {
        // Unhinted and subpixel-positioned: the canvas scales text with everything else.
        Hinting = SKFontHinting.None,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        LinearMetrics = true,
    };

    /// <summary>Line ranges of clusters: breaks after spaces when a line would pass the wrap width.</summary>
    private static List<(int From, int To)> BreakLines(ShapedParagraph p, float size, float wrapWidth)
    {
        var n = p.Clusters.Length;
        var result = new List<(int, int)>();
        if (wrapWidth <= 0 || n == 0)
        {
            result.Add((0, n));
            return result;
        }

        var limit = wrapWidth / size;
        var lineStart = 0;
        var lastBreak = -1;
        for (var c = 0; c < n; c++)
        {
            if (p.Clusters[c].IsSpace)
            {
                lastBreak = c + 1;
                continue;
            }

            if (c > lineStart && p.LineWidthEm(lineStart, c + 1) > limit && lastBreak > lineStart)
            {
                result.Add((lineStart, lastBreak));
                lineStart = lastBreak;
                lastBreak = -1;
            }
        }

        result.Add((lineStart, n));
        return result;
    }

    private ShapedParagraph ShapeParagraph(string text, bool bold)
    {
        var starts = ClusterStarts(text);
        var units = new List<UnitCluster>(starts.Length);
        var glyphs = new List<ushort>();
        var xs = new List<float>();
        var ys = new List<float>();
        var pen = 0f;
        var i = 0;
        while (i < starts.Length)
        {
            var (face, role) = Choose(ClusterText(text, starts, i), bold);

            // Emoji go one cluster at a time; text clusters of one face go together.
            var j = i + 1;
            if (role != FontRole.Emoji)
            {
                while (j < starts.Length)
                {
                    var next = Choose(ClusterText(text, starts, j), bold);
                    if (next.Role == FontRole.Emoji || !ReferenceEquals(next.Typeface, face))
                    {
                        break;
                    }

                    j++;
                }
            }

            var runStart = starts[i];
            var runEnd = j < starts.Length ? starts[j] : text.Length;
            var shaped = ShapeRun(face, text.Substring(runStart, runEnd - runStart));

            // Give every glyph to the grapheme cluster that holds its HarfBuzz cluster index.
            var perCluster = new List<int>[j - i];
            for (var k = 0; k < perCluster.Length; k++)
            {
                perCluster[k] = [];
            }

            for (var g = 0; g < shaped.Codepoints.Length; g++)
            {
                var at = runStart + (int)shaped.Clusters[g];
                var k = Array.BinarySearch(starts, i, j - i, at);
                k = (k >= 0 ? k : ~k - 1) - i;
                perCluster[Math.Clamp(k, 0, perCluster.Length - 1)].Add(g);
            }

            for (var k = 0; k < perCluster.Length; k++)
            {
                var gStart = glyphs.Count;
                var minX = float.MaxValue;
                var width = 0f;
                foreach (var g in perCluster[k])
                {
                    var x = shaped.Points[g].X / ShapeSize;
                    var advance = ((g + 1 < shaped.Points.Length ? shaped.Points[g + 1].X : shaped.Width) - shaped.Points[g].X) / ShapeSize;
                    glyphs.Add((ushort)shaped.Codepoints[g]);
                    xs.Add(pen + x);
                    ys.Add(shaped.Points[g].Y / ShapeSize);
                    minX = Math.Min(minX, pen + x);
                    width += advance;
                }

                var cStart = starts[i + k];
                var cEnd = i + k + 1 < starts.Length ? starts[i + k + 1] : text.Length;
                var x0 = perCluster[k].Count > 0 ? minX : (units.Count > 0 ? units[^1].X + units[^1].Width : pen);
                units.Add(new UnitCluster(cStart, cEnd - cStart, role, face, gStart, glyphs.Count - gStart, x0, width, IsSpace(text, cStart, cEnd - cStart)));
            }

            pen += shaped.Width / ShapeSize;
            i = j;
        }

        return new ShapedParagraph(text, 0, [.. units], [.. glyphs], [.. xs], [.. ys], pen);
    }

    private SKShaper.Result ShapeRun(SKTypeface face, string run)
    {
        if (!shapers.TryGetValue(face.Handle, out var shaper))
        {
            shaper = new SKShaper(face);
            shapers[face.Handle] = shaper;
        }

        using var buffer = new Buffer();
        buffer.AddUtf16(run);
        buffer.GuessSegmentProperties();

        // Variation selectors and joiners left over after shaping must not leave empty glyphs behind.
        buffer.Flags = BufferFlags.RemoveDefaultIgnorables;
        using var font = new SKFont(face, ShapeSize);
        return shaper.Shape(buffer, 0, 0, font);
    }

    private (SKTypeface Typeface, FontRole Role) Choose(string cluster, bool bold)
    {
        if (choices.TryGet((cluster, bold), out var hit))
        {
            return hit;
        }

        var choice = ChooseUncached(cluster, bold);
        choices.Set((cluster, bold), choice);
        return choice;
    }

    private (SKTypeface, FontRole) ChooseUncached(string cluster, bool bold)
    {
        var ui = bold ? Fonts.Bold : Fonts.Regular;
        var first = Emoji.FirstRune(cluster).Value;
        if (Emoji.IsEmojiCluster(cluster))
        {
            if (FontSet.Covers(Fonts.Emoji, first))
            {
                return (Fonts.Emoji, FontRole.Emoji);
            }

            return Fallback(first, bold) is { } symbol ? (symbol, FontRole.Fallback) : (ui, FontRole.Text);
        }

        using var uiFont = new SKFont(ui);
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (!IsDefaultIgnorable(rune.Value) && !uiFont.ContainsGlyph(rune.Value))
            {
                // The base character decides: a fallback face that has it usually has its marks too.
                return Fallback(first, bold) is { } face ? (face, FontRole.Fallback) : (ui, FontRole.Text);
            }
        }

        return (ui, FontRole.Text);
    }

    private SKTypeface? Fallback(int codePoint, bool bold)
    {
        if (!fallbacks.TryGetValue((codePoint, bold), out var face))
        {
            face = SKFontManager.Default.MatchCharacter(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal, null, codePoint);
            if (face is not null && !FontSet.Covers(face, codePoint))
            {
                face = null;
            }

            // Bounded by the characters the game shows, which is small; forget all if it ever is not.
            if (fallbacks.Count > 8192)
            {
                fallbacks.Clear();
            }

            fallbacks[(codePoint, bold)] = face;
        }

        return face;
    }

    private static int[] ClusterStarts(string text)
    {
        var starts = new List<int>(text.Length);
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            starts.Add(e.ElementIndex);
        }

        return [.. starts];
    }

    private static string ClusterText(string text, int[] starts, int i)
    {
        var end = i + 1 < starts.Length ? starts[i + 1] : text.Length;
        return text.Substring(starts[i], end - starts[i]);
    }

    private static bool IsSpace(string text, int start, int length) =>
        length > 0 && Rune.TryGetRuneAt(text, start, out var r) && Rune.IsWhiteSpace(r);

    private static bool IsDefaultIgnorable(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0000 and <= 0xE0FFF);

    private readonly record struct LayoutKey(string Text, float Size, bool Bold, float WrapWidth);

    private readonly record struct FitKey(string Text, float Size, bool Bold, bool Wrap, float MinSize, float Width, float Height);

    private readonly record struct UnitCluster(int Start, int Length, FontRole Role, SKTypeface Typeface, int GlyphStart, int GlyphCount, float X, float Width, bool IsSpace);

    /// <summary>A paragraph shaped at one em: clusters, glyphs and their positions in em units.</summary>
    private sealed class ShapedParagraph(string text, int offset, UnitCluster[] clusters, ushort[] glyphs, float[] glyphX, float[] glyphY, float widthEm)
    {
        public string Text { get; } = text;

        public int Offset { get; } = offset;

        public UnitCluster[] Clusters { get; } = clusters;

        public ushort[] Glyphs { get; } = glyphs;

        public float[] GlyphX { get; } = glyphX;

        public float[] GlyphY { get; } = glyphY;

        public float WidthEm { get; } = widthEm;

        public ShapedParagraph WithOffset(int offset) => new(Text, offset, Clusters, Glyphs, GlyphX, GlyphY, WidthEm);

        /// <summary>From the first cluster's start to the end of the last that is not a space.</summary>
        public float LineWidthEm(int from, int to)
        {
            var last = to - 1;
            while (last >= from && Clusters[last].IsSpace)
            {
                last--;
            }

            return last < from ? 0 : Clusters[last].X + Clusters[last].Width - Clusters[from].X;
        }
    }
}
