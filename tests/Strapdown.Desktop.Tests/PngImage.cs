/*
 * Decodes a screenshot into one flat RGBA array, which tests then sample by pixel, by mean
 * brightness or by counting matching colours in a rectangle. Load is the way to get an instance:
 * it walks the PNG chunks, joins and inflates the image data, and undoes each row's filter. Other
 * bit depths, colour types and interlaced files are refused with InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Strapdown.Desktop.Tests;

/// <summary>A small PNG reader (8-bit RGB/RGBA, non-interlaced) so the tests can look at screenshots.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] m_rgba;

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; m_rgba = rgba; }

    /// <summary>
    /// x and y must lie inside the image, because they are folded into one flat offset; MeanLuma
    /// and Count clip before they call this.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2], m_rgba[i + 3]);
        }
    }

    /// <summary>Perceived brightness 0..255.</summary>
    public float Luma(int x, int y)
    {
        var (r, g, b, _) = this[x, y];
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    /// <summary>Mean brightness of a small square around a point.</summary>
    public float MeanLuma(int cx, int cy, int radius = 2)
    {
        float sum = 0; int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                // Pixels off the image count in neither sum nor n: at corner (0, 0) with radius 2
                // the mean is over 9 pixels, not 25.
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                sum += Luma(x, y); n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Pixels inside <paramref name="r"/> (clipped to the image) whose colour matches.</summary>
    public int Count(Strapdown.Engine.Rect r, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        // Edges are truncated and the far one is excluded: X = 10.6 with XMax = 20.6 covers
        // columns 10 to 19.
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(Height, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(Width, (int)r.XMax); x++)
            {
                var (red, g, b, _) = this[x, y];
                if (match(red, g, b)) n++;
            }
        return n;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        // Image data may be split over several IDAT chunks that form a single zlib stream, so they
        // are joined before inflating.
        while (pos < bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data, a chunk has 12 bytes: length, type and checksum, four each.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * channels;
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // One filter byte precedes each row, hence stride + 1: an RGB row 1280 wide takes 3841
            // bytes.
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, one whole pixel back, with 0 beyond the edge.
                // cur is decoded in place from left to right, so a is already final. The sum wraps
                // at 256, as PNG filters require: 200 + 100 gives 44.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = cur[x * channels]; rgba[o + 1] = cur[x * channels + 1]; rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 50 and 60
    /// the estimate is 90, the distances are 10, 40 and 30, and a wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
