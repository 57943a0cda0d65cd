using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

public sealed class PictureTests(RendererFixture fx) : IClassFixture<RendererFixture>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glyphfall-pictures-").FullName;

    public static TheoryData<string> Sources => ["png file", "jpeg file", "png bytes", "jpeg bytes", "raw pixels"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_picture_decodes_and_draws_stretched_over_its_element(string source)
    {
        var picture = MakePicture(source);
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new ImageElement { Picture = picture, Fit = PictureFit.Stretch }, Vector2.Zero, new Vector2(400, 200));

        using var bmp = fx.Render(stage);

        // Left half red, right half blue; JPEG may blur the seam and shift colours a little.
        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, -100, 0), 40);
        Pixels.AssertNear(SKColors.Blue, Scene.At(bmp, 100, 0), 40);
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, -210, 0));
        Assert.Equal((16, 8), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_picture_made_again_with_the_same_key_learns_its_size_from_the_one_drawn_before()
    {
        // The cache holds the first one's decoded image; the second is never decoded itself.
        var first = MakePicture("png bytes");
        var again = MakePicture("png bytes");
        foreach (var picture in new[] { first, again })
        {
            var stage = Scene.WithBackground(Color.Black);
            Scene.Add(stage, new ImageElement { Picture = picture, Fit = PictureFit.Stretch }, Vector2.Zero, new Vector2(400, 200));
            using var bmp = fx.Render(stage);
        }

        Assert.Equal((16, 8), (again.Width, again.Height));
    }

    [Fact]
    public void Raw_pixels_keep_their_transparency()
    {
        // Straight (not premultiplied) RGBA, as a captured frame hands them over: half-transparent blue.
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i + 2] = 255;
            rgba[i + 3] = 128;
        }

        var stage = Scene.WithBackground(Color.FromHex("#FF0000"));
        Scene.Add(stage, new ImageElement { Picture = Picture.FromPixels("half-blue", rgba, 4, 4), Fit = PictureFit.Stretch }, Vector2.Zero, new Vector2(200, 200));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(new SKColor(127, 0, 128), Scene.At(bmp, 0, 0), 6);
    }

    [Theory]
    [InlineData(PictureFit.Contain, false)]
    [InlineData(PictureFit.Cover, true)]
    [InlineData(PictureFit.Stretch, true)]
    public void Fit_keeps_or_fills_the_pictures_shape(PictureFit fit, bool fillsTop)
    {
        // A 2:1 picture in a square element.
        var stage = Scene.WithBackground(Color.Black);
        Scene.Add(stage, new ImageElement { Picture = MakePicture("png bytes"), Fit = fit }, Vector2.Zero, new Vector2(300, 300));

        using var bmp = fx.Render(stage);

        var nearTop = Scene.At(bmp, -20, 140);
        Assert.Equal(fillsTop, Pixels.Distance(nearTop, SKColors.Black) > 100);
        Pixels.AssertNear(SKColors.Red, Scene.At(bmp, -20, 0));
        if (fit == PictureFit.Cover)
        {
            // Cropped, not squeezed: the red half now reaches beyond the element's left edge and is cut there.
            Pixels.AssertNear(SKColors.Black, Scene.At(bmp, -156, 0));
            Pixels.AssertNear(SKColors.Red, Scene.At(bmp, -145, 0));
        }
    }

    [Fact]
    public void The_element_colour_tints_its_picture_and_corners_clip_it()
    {
        var stage = Scene.WithBackground(Color.Black);
        using var white = new SKBitmap(8, 8);
        white.Erase(SKColors.White);
        var picture = Picture.FromBytes("white", Offscreen.EncodePng(white));
        Scene.Add(stage, new ImageElement { Picture = picture, Color = Color.FromHex("#00FF00"), CornerRadius = 80, Fit = PictureFit.Stretch }, Vector2.Zero, new Vector2(200, 200));

        using var bmp = fx.Render(stage);

        Pixels.AssertNear(SKColors.Lime, Scene.At(bmp, 0, 0));
        Pixels.AssertNear(SKColors.Black, Scene.At(bmp, 96, 96));
    }

    public static TheoryData<string> Broken => ["missing file", "corrupt file", "corrupt bytes", "short raw pixels"];

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_picture_that_cannot_be_read_draws_nothing_and_logs_one_warning(string broken)
    {
        var picture = broken switch
        {
            "missing file" => Picture.FromFile(Path.Combine(dir, "nowhere.png")),
            "corrupt file" => Picture.FromFile(WriteFile("corrupt.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5])),
            "corrupt bytes" => Picture.FromBytes("corrupt", [0xFF, 0xD8, 0xFF, 0x00, 0x13, 0x37]),
            _ => Picture.FromPixels("short", new byte[10], 16, 8),
        };
        var log = new Log();
        var stage = Scene.WithBackground(Color.Black, log);
        Scene.Add(stage, new ImageElement { Picture = picture, Color = Color.White }, Vector2.Zero, new Vector2(200, 200));

        using var first = fx.Render(stage);
        using var second = fx.Render(stage);

        Pixels.AssertNear(SKColors.Black, Scene.At(second, 0, 0));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("[Render]", warning.Message, StringComparison.Ordinal);
        Assert.Contains(picture.Key, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_large_picture_is_decoded_at_the_size_it_is_drawn_and_again_when_drawn_larger()
    {
        using var cache = new PictureCache(64L * 1024 * 1024);
        using var big = new SKBitmap(800, 400);
        big.Erase(SKColors.Red);
        using var png = big.Encode(SKEncodedImageFormat.Png, 100);
        var picture = Picture.FromBytes("big", png.ToArray());

        var small = cache.Get(picture, null, 90, 45);
        Assert.Equal((100, 50), (small!.Width, small.Height));
        Assert.Equal(100 * 50 * 4, cache.Bytes);
        Assert.Same(small, cache.Get(picture, null, 60, 30));

        var larger = cache.Get(picture, null, 390, 150);
        Assert.Equal((400, 200), (larger!.Width, larger.Height));
        Assert.Equal(400 * 200 * 4, cache.Bytes);

        // The element keeps the natural size for its layout.
        Assert.Equal((800, 400), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_picture_loaded_again_learns_its_size_from_the_cached_copy()
    {
        using var cache = new PictureCache(64L * 1024 * 1024);
        using var big = new SKBitmap(800, 400);
        big.Erase(SKColors.Red);
        using var png = big.Encode(SKEncodedImageFormat.Png, 100);
        var first = Picture.FromBytes("again", png.ToArray());
        var again = Picture.FromBytes("again", png.ToArray());

        // Drawn at full size, the second is served the first one's decoded copy.
        var image = cache.Get(first, null);
        Assert.True(ReferenceEquals(image, cache.Get(again, null)));
        Assert.Equal((800, 400), (again.Width, again.Height));
    }

    [Fact]
    public void A_released_capture_frees_its_decoded_copy_and_its_pixels_at_once()
    {
        using var cache = new PictureCache(64L * 1024 * 1024);
        var kept = Picture.FromPixels("kept", new byte[4 * 4 * 4], 4, 4);
        var frozen = Picture.FromPixels("frozen", new byte[8 * 8 * 4], 8, 8);
        Assert.NotNull(cache.Get(kept, null));
        Assert.NotNull(cache.Get(frozen, null));

        frozen.Release();

        Assert.Equal(1, cache.Count);
        Assert.Equal(4 * 4 * 4, cache.Bytes);
        Assert.Null(frozen.Bytes);
        Assert.Null(cache.Get(frozen, null));
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_smaller_budget_drops_the_least_recently_drawn_pictures()
    {
        using var cache = new PictureCache(64L * 1024 * 1024);
        var first = Picture.FromPixels("first", new byte[16 * 16 * 4], 16, 16);
        var second = Picture.FromPixels("second", new byte[16 * 16 * 4], 16, 16);
        cache.Get(first, null);
        cache.Get(second, null);

        cache.BudgetBytes = 16 * 16 * 4;

        Assert.Equal(1, cache.Count);
        Assert.NotNull(cache.Get(second, null));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A 16 × 8 picture, red on the left and blue on the right.</summary>
    private Picture MakePicture(string source)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(16, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Red);
            using var blue = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(8, 0, 8, 8, blue);
        }

        byte[] Encode(SKEncodedImageFormat format)
        {
            using var data = bitmap.Encode(format, 100);
            return data.ToArray();
        }

        return source switch
        {
            "png file" => Picture.FromFile(WriteFile("p.png", Encode(SKEncodedImageFormat.Png))),
            "jpeg file" => Picture.FromFile(WriteFile("p.jpg", Encode(SKEncodedImageFormat.Jpeg))),
            "png bytes" => Picture.FromBytes("png", Encode(SKEncodedImageFormat.Png)),
            "jpeg bytes" => Picture.FromBytes("jpeg", Encode(SKEncodedImageFormat.Jpeg)),
            _ => Picture.FromPixels("raw", bitmap.Bytes, 16, 8),
        };
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
