using Raylib_cs;
using Strapdown.Desktop.Rendering;

namespace Strapdown.Desktop.Tests;

/// <summary>The font atlas is kept at one byte a pixel: its alpha, the grey being white everywhere.</summary>
public sealed unsafe class FontAtlasTests
{
    private static Image GreyAlpha(byte[] alphas)
    {
        var data = (byte*)Raylib.MemAlloc((uint)(alphas.Length * 2));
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
            Assert.Equal(alphas.SelectMany(a => new byte[] { 255, a }).ToArray(), both);
        }
        finally { Raylib.UnloadImage(atlas); }
    }

    [Fact]
    public void Other_formats_and_images_with_mipmaps_are_left_as_they_are()
    {
        var rgba = new Image { Data = Raylib.MemAlloc(16), Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var mipmapped = GreyAlpha([9, 9, 9, 9]);
        mipmapped.Mipmaps = 2;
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
}
