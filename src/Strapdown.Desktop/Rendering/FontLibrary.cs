using Raylib_cs;
using Strapdown.Engine;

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

/// <summary>The UI's regular and bold fonts, loaded large with mipmaps so scaled text stays crisp.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Glyph size in the atlas; text is drawn scaled down from it.</summary>
    public const int AtlasSize = 128;

    private readonly bool m_ownsRegular, m_ownsBold;

    public Font Regular { get; }
    public Font Bold { get; }
    public string Family { get; }

    private FontLibrary(Font regular, bool ownsRegular, Font bold, bool ownsBold, string family)
    {
        Regular = regular; Bold = bold; Family = family;
        m_ownsRegular = ownsRegular; m_ownsBold = ownsBold;
    }

    public static FontLibrary LoadSystemFonts()
    {
        var found = FontLocator.Find(FontLocator.DefaultFolders());
        if (found is not { } f)
        {
            Log.Warning("Fonts: no Noto Sans, Liberation Sans or DejaVu Sans found; using Raylib's built-in font.");
            var d = Raylib.GetFontDefault();
            return new FontLibrary(d, false, d, false, "built-in");
        }
        var regular = Load(f.Regular);
        if (regular is not { } reg)
        {
            var d = Raylib.GetFontDefault();
            return new FontLibrary(d, false, d, false, "built-in");
        }
        var bold = f.Bold != null ? Load(f.Bold) : null;
        if (bold == null) Log.Warning($"Fonts: no bold face of {f.Family}; bold text uses the regular face.");
        Log.Info($"Fonts: {f.Family} ({f.Regular}).");
        return new FontLibrary(reg, true, bold ?? reg, bold != null, f.Family);
    }

    private static Font? Load(string path)
    {
        // Latin-1 and the punctuation UI texts use.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713, 0x00D7 })
            .Distinct().ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Fonts: {path} could not be loaded.");
            return null;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return font;
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (m_ownsRegular) Raylib.UnloadFont(Regular);
        if (m_ownsBold) Raylib.UnloadFont(Bold);
    }
}
