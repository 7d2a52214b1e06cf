using Raylib_cs;
using Strapdown.Engine;
using Strapdown.Game.UI;

namespace Strapdown.Desktop.Rendering;

/// <summary>Finds a clean sans-serif font already installed on the system (nothing is shipped with the game).</summary>
public static class FontLocator
{
    /// <summary>Families in order of preference: regular and bold file names.</summary>
    public static readonly (string Family, string Regular, string Bold)[] Families =
    {
        ("Noto Sans", "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("Liberation Sans", "LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("DejaVu Sans", "DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
    };

    /// <summary>Where fontconfig usually keeps fonts.</summary>
    public static IEnumerable<string> DefaultFolders()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        if (OperatingSystem.IsWindows()) yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
        if (OperatingSystem.IsMacOS()) { yield return "/Library/Fonts"; yield return "/System/Library/Fonts"; }
    }

    /// <summary>
    /// The most preferred family that has a regular face in <paramref name="folders"/> (searched with their
    /// subfolders); its bold face is null when missing. Null when none is found.
    /// </summary>
    public static (string Family, string Regular, string? Bold)? Find(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Fonts: cannot read {folder} ({e.Message}).");
            }
        }
        foreach (var (family, regular, bold) in Families)
            if (found.TryGetValue(regular, out var r))
                return (family, r, found.GetValueOrDefault(bold));
        return null;
    }
}

/// <summary>
/// The UI's regular and bold fonts, loaded large with mipmaps so scaled text stays crisp. The files are found
/// and their glyphs rasterised on a worker thread from the moment the window starts to open; only the atlas
/// upload waits for the first text drawn, so the first frames (the start-up scene has no text) never wait for fonts.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Glyph size in the atlas; text is drawn scaled down from it.</summary>
    public const int AtlasSize = 128;
    private const int Padding = 4; // as Raylib's own loader pads glyphs

    /// <summary>A face rasterised on the CPU: glyphs, their rectangles and the atlas image, not yet on the GPU.</summary>
    private sealed class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    private sealed record Faces(string Family, Prepared? Regular, Prepared? Bold, string? Problem, string? RegularPath, string? BoldPath);

    /// <summary>The characters in the atlas: Latin-1 and the punctuation UI texts use.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713, 0x00D7 })
        .Distinct().ToArray();

    private static Task<Faces>? s_pending;
    private readonly Task<Faces> m_pending;
    private bool m_ready, m_ownsRegular, m_ownsBold;
    private Font m_regular, m_bold;

    public Font Regular { get { EnsureReady(); return m_regular; } }
    public Font Bold { get { EnsureReady(); return m_bold; } }
    public string Family { get; private set; } = "built-in";
    /// <summary>The font files the faces came from (null: the built-in font; the bold one is the regular file when there is no bold face).</summary>
    public string? RegularPath { get; private set; }
    public string? BoldPath { get; private set; }
    /// <summary>Whether the faces are on the GPU yet (the first text drawn puts them there).</summary>
    public bool IsLoaded => m_ready;

    private FontLibrary(Task<Faces> pending) => m_pending = pending;

    /// <summary>Starts finding and rasterising the fonts on a worker thread (no window needed); idempotent.</summary>
    public static void BeginLoading() => s_pending ??= Task.Run(PrepareFaces);

    public static FontLibrary LoadSystemFonts()
    {
        BeginLoading();
        var lib = new FontLibrary(s_pending!);
        s_pending = null; // the next library (a second window) loads its own
        return lib;
    }

    private static Faces PrepareFaces()
    {
        var found = FontLocator.Find(FontLocator.DefaultFolders());
        if (found is not { } f) return new Faces("built-in", null, null, "Fonts: no Noto Sans, Liberation Sans or DejaVu Sans found; using Raylib's built-in font.", null, null);
        var regular = Rasterise(f.Regular);
        if (regular == null) return new Faces("built-in", null, null, $"Fonts: {f.Regular} could not be loaded; using Raylib's built-in font.", f.Regular, null);
        var bold = f.Bold != null ? Rasterise(f.Bold) : null;
        return new Faces(f.Family, regular, bold, bold == null ? $"Fonts: no bold face of {f.Family}; bold text uses the regular face." : null, f.Regular, f.Bold);
    }

    // CPU only (file read, glyph rasterising, atlas packing): safe off the GL thread.
    private static Prepared? Rasterise(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // The glyphs' own bitmaps are in the atlas now; drawing reads only their metrics.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        KeepAlphaOnly(ref atlas);
        float usedTo = 0;
        for (int i = 0; i < codepoints.Length; i++) usedTo = MathF.Max(usedTo, recs[i].Y + recs[i].Height + Padding);
        HalveWhileUnused(ref atlas, (int)MathF.Ceiling(usedTo));
        return new Prepared { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
    }

    /// <summary>
    /// The atlas comes as grey and alpha with the grey white everywhere: only the alpha is kept, one byte a pixel,
    /// and the GPU copy reads it as white with that alpha. Half the atlas's memory, the same pixels drawn.
    /// </summary>
    internal static void KeepAlphaOnly(ref Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return;
        int pixels = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        var alpha = (byte*)Raylib.MemAlloc((uint)pixels);
        for (int i = 0; i < pixels; i++) alpha[i] = src[i * 2 + 1];
        Raylib.MemFree(src);
        atlas.Data = alpha;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>
    /// Raylib makes the atlas square, often twice as tall as its glyphs need (the bold face: 2048 x 2048 for 932 rows):
    /// the empty lower half is cut while the glyphs fit in the upper one. The height stays a power of two, so every
    /// mipmap level samples the same texels as before.
    /// </summary>
    internal static void HalveWhileUnused(ref Raylib_cs.Image atlas, int usedRows)
    {
        int bytesPerPixel = atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (bytesPerPixel == 0 || atlas.Mipmaps != 1) return;
        int height = atlas.Height;
        while (height % 2 == 0 && usedRows <= height / 2) height /= 2;
        if (height == atlas.Height) return;
        long bytes = (long)atlas.Width * height * bytesPerPixel;
        var kept = (byte*)Raylib.MemAlloc((uint)bytes);
        Buffer.MemoryCopy(atlas.Data, kept, bytes, bytes); // rows run from the top: the upper part is the first bytes
        Raylib.MemFree(atlas.Data);
        atlas.Data = kept;
        atlas.Height = height;
    }

    /// <summary>The alpha-only atlas back to grey and alpha, for a GL that cannot read one channel as alpha.</summary>
    internal static void BackToGreyAlpha(ref Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale || atlas.Mipmaps != 1) return;
        int pixels = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        var both = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        for (int i = 0; i < pixels; i++) { both[i * 2] = 255; both[i * 2 + 1] = src[i]; }
        Raylib.MemFree(src);
        atlas.Data = both;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
    }

    private void EnsureReady()
    {
        if (m_ready) return;
        m_ready = true;
        var faces = m_pending.GetAwaiter().GetResult();
        if (faces.Problem != null) Log.Warning(faces.Problem);
        var d = Raylib.GetFontDefault();
        m_regular = m_bold = d;
        if (faces.Regular == null) return;
        m_regular = Upload(faces.Regular);
        m_ownsRegular = true;
        if (faces.Bold != null)
        {
            m_bold = Upload(faces.Bold);
            m_ownsBold = true;
        }
        else m_bold = m_regular;
        Family = faces.Family;
        RegularPath = faces.RegularPath;
        BoldPath = m_ownsBold ? faces.BoldPath : faces.RegularPath;
        Log.Info($"Fonts: {faces.Family} ({faces.RegularPath}).");
    }

    private static Font Upload(Prepared p)
    {
        bool alphaOnly = p.Atlas.Format == PixelFormat.UncompressedGrayscale && GlState.CanSwizzle();
        if (!alphaOnly) BackToGreyAlpha(ref p.Atlas);
        var tex = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        if (alphaOnly) GlState.ReadAsWhiteWithAlpha(tex.Id);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new Font { BaseSize = AtlasSize, GlyphCount = p.Count, GlyphPadding = Padding, Texture = tex, Recs = p.Recs, Glyphs = p.Glyphs };
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Which face <see cref="For"/> gives: 0 the regular file, 1 the bold file, -1 the built-in font.</summary>
    public int FaceOf(bool bold)
    {
        EnsureReady();
        return !m_ownsRegular ? -1 : bold && m_ownsBold ? 1 : 0;
    }

    /// <summary>Puts the faces on the GPU if the worker has rasterised them, without waiting; true once they are up.</summary>
    public bool UploadWhenRasterised()
    {
        if (!m_ready && m_pending.IsCompleted) EnsureReady();
        return m_ready;
    }

    public void Dispose()
    {
        if (!m_ready)
        {
            // Never drawn with: free what the worker made.
            var faces = m_pending.GetAwaiter().GetResult();
            foreach (var p in new[] { faces.Regular, faces.Bold })
                if (p != null) { Raylib.UnloadImage(p.Atlas); Raylib.UnloadFontData(p.Glyphs, p.Count); Raylib.MemFree(p.Recs); }
            return;
        }
        if (m_ownsRegular) Raylib.UnloadFont(m_regular);
        if (m_ownsBold) Raylib.UnloadFont(m_bold);
    }
}
