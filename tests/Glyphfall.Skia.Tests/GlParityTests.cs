using Glyphfall.Engine;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The GPU path draws what the raster path draws. The rendering tests' screens are compared in
/// <see cref="GameScreenRun.Render"/>; these pin down the frame target itself.
/// </summary>
public sealed class GlParityTests(RendererFixture fixture) : IClassFixture<RendererFixture>
{
    [Fact]
    public void The_sample_stage_on_the_GPU_is_the_raster_picture()
    {
        SkipWithoutGl();
        var stage = SampleStage.Build();
        using var raster = fixture.Render(stage);
        using var gpu = GlParity.Render(stage, fixture.Renderer, raster.Width, raster.Height)!;
        GlParity.AssertClose(raster, gpu);
    }

    [Fact]
    public void The_comparison_catches_swapped_red_and_blue()
    {
        SkipWithoutGl();
        var stage = SampleStage.Build();
        using var raster = fixture.Render(stage);
        using var gpu = GlParity.Render(stage, fixture.Renderer, raster.Width, raster.Height)!;
        using var swapped = new SKBitmap(new SKImageInfo(gpu.Width, gpu.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Assert.True(gpu.CopyTo(swapped, SKColorType.Rgba8888));
        using var misread = new SKBitmap(new SKImageInfo(gpu.Width, gpu.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        misread.InstallPixels(misread.Info, swapped.GetPixels(), swapped.RowBytes);
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => GlParity.AssertClose(raster, misread));
    }

    [Fact]
    public void Only_the_damaged_area_is_drawn_and_the_rest_of_the_GPU_frame_stays()
    {
        SkipWithoutGl();
        var sample = SampleStage.Build();
        using var first = GlParity.Render(sample, fixture.Renderer, 540, 960)!;
        var blue = RendererFixture.NewStage();
        blue.AddChild(new ImageElement("blue") { Color = Color.FromHex("#0000FF") }).Stretch();
        using var partial = GlParity.Render(blue, fixture.Renderer, 540, 960, new SKRectI(0, 0, 10, 10))!;
        Assert.Equal(new SKColor(0, 0, 255), partial.GetPixel(5, 5));
        Assert.Equal(first.GetPixel(5, 20), partial.GetPixel(5, 20));
        Assert.Equal(first.GetPixel(270, 480), partial.GetPixel(270, 480));
    }

    [Theory]
    [InlineData("Mesa/X.org", "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa", "softpipe", true)]
    [InlineData("Mesa Project", "Software Rasterizer", true)]
    [InlineData("Google Inc.", "ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero)), SwiftShader driver)", true)]
    [InlineData("Microsoft Corporation", "GDI Generic", true)]
    [InlineData("", "", true)]
    [InlineData("Intel", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD", "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("NVIDIA Corporation", "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Software_drivers_are_told_from_hardware_ones(string vendor, string renderer, bool software) =>
        Assert.Equal(software, GlFrameTarget.IsSoftwareDriver(vendor, renderer));

    private static void SkipWithoutGl()
    {
        if (GlParity.Unavailable is { } why)
        {
            Assert.Skip($"No OpenGL context for the GPU path: {why}");
        }
    }
}
