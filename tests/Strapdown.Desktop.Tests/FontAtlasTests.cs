/*
 * Checks how FontLibrary shrinks a font atlas held in native memory: dropping the grey channel,
 * restoring it, and cutting off empty lower rows. Each test builds a small raylib Image by hand,
 * passes it by reference to the FontLibrary call and reads the pixels back through the Data
 * pointer. Since a call may change the struct, the finally block unloads the image as it then
 * stands, even after a failed assertion.
 */
using Raylib_cs;
using Strapdown.Desktop.Rendering;

namespace Strapdown.Desktop.Tests;

/// <summary>The font atlas is kept at one byte a pixel: its alpha, the grey being white everywhere.</summary>
public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Gives a two-row image, so the number of alphas must be even: six make it 3 by 2. The pixels
    /// come from raylib's own allocator because UnloadImage frees them with it.
    /// </summary>
    private static Image GreyAlpha(byte[] alphas)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(alphas.Length * 2));
        // Two bytes a pixel, grey first: alpha 127 at index 2 lands in byte 5, after a 255 in byte
        // 4.
        for (int i = 0; i < alphas.Length; i++) { data[i * 2] = 255; data[i * 2 + 1] = alphas[i]; }
        return new Image { Data = data, Width = alphas.Length / 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    [Fact]
    public void The_alpha_is_kept_and_comes_back_as_white_with_that_alpha()
    {
        byte[] alphas = [0, 1, 127, 128, 254, 255];
        var atlas = GreyAlpha(alphas);
        try
        {
            FontLibrary.KeepAlphaOnly(ref atlas);
            Assert.Equal(PixelFormat.UncompressedGrayscale, atlas.Format);
            Assert.Equal(alphas, new ReadOnlySpan<byte>(atlas.Data, alphas.Length).ToArray());

            FontLibrary.BackToGreyAlpha(ref atlas);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            var both = new ReadOnlySpan<byte>(atlas.Data, alphas.Length * 2).ToArray();
            // The expected bytes interleave again: 0, 1 becomes 255, 0, 255, 1.
            Assert.Equal(alphas.SelectMany(a => new byte[] { 255, a }).ToArray(), both);
        }
        finally { Raylib.UnloadImage(atlas); }
    }

    [Fact]
    public void Other_formats_and_images_with_mipmaps_are_left_as_they_are()
    {
        var rgba = new Image { Data = Raylib.MemAlloc(16), Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var mipmapped = GreyAlpha([9, 9, 9, 9]);
        // Only the count changes; the buffer still holds one level, which is enough because the
        // pixels must not be touched.
        mipmapped.Mipmaps = 2;
        // The addresses are kept as numbers so that a reallocated buffer shows up as well as a
        // changed format.
        var (rgbaData, mipData) = ((nint)rgba.Data, (nint)mipmapped.Data);
        try
        {
            FontLibrary.KeepAlphaOnly(ref rgba);
            FontLibrary.KeepAlphaOnly(ref mipmapped);
            FontLibrary.BackToGreyAlpha(ref rgba);
            Assert.Equal((rgbaData, PixelFormat.UncompressedR8G8B8A8), ((nint)rgba.Data, rgba.Format));
            Assert.Equal((mipData, PixelFormat.UncompressedGrayAlpha), ((nint)mipmapped.Data, mipmapped.Format));
        }
        finally { Raylib.UnloadImage(rgba); Raylib.UnloadImage(mipmapped); }
    }
    [Theory]
    [InlineData(8, 3, 4)]  // glyphs in the top three rows: halved once (two rows would not hold them)
    [InlineData(8, 2, 2)]  // halved twice
    [InlineData(8, 5, 8)]  // more than half used: as it was
    [InlineData(8, 8, 8)]
    [InlineData(6, 1, 3)]  // an odd height stops the halving
    public void The_unused_lower_half_is_cut_while_the_glyphs_fit_above_it(int height, int usedRows, int kept)
    {
        const int width = 4;
        var data = (byte*)Raylib.MemAlloc((uint)(width * height));
        // At most 32 bytes are filled, so each value differs and a shifted or overwritten row
        // cannot pass for the right one.
        for (int i = 0; i < width * height; i++) data[i] = (byte)i;
        var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        try
        {
            // With 8 rows and 2 used, the height goes 8, 4, 2 and stops, as 1 row would not hold
            // them.
            FontLibrary.HalveWhileUnused(ref atlas, usedRows);
            Assert.Equal((width, kept), (atlas.Width, atlas.Height));
            // The top rows, as they were.
            Assert.Equal(Enumerable.Range(0, width * kept).Select(i => (byte)i).ToArray(), new ReadOnlySpan<byte>(atlas.Data, width * kept).ToArray());
        }
        finally { Raylib.UnloadImage(atlas); }
    }
}
