using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Finds a TrueType font with the French glyphs on this machine and loads it for the interface.</summary>
public static class UiFontLoader
{
    /// <summary>
    /// Code points rasterised into the interface font: printable ASCII, Latin-1, and the few characters
    /// French text needs beyond it (œ, Œ, Ÿ, typographic quotes and dashes, ellipsis, narrow no-break
    /// space, euro). Without an explicit list raylib loads ASCII only.
    /// </summary>
    public static readonly int[] CodePoints = BuildCodePoints();

    /// <summary>Where common systems keep DejaVu Sans, then fonts with the same coverage.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x202F, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>The first candidate that exists, or null.</summary>
    public static string? FindFontFile(IEnumerable<string>? candidates = null)
    {
        foreach (var path in candidates ?? Candidates)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// Loads the interface font at a pixel size (window thread only). Returns raylib's built-in font, with
    /// <paramref name="owned"/> false, when no font file is found or it does not load.
    /// </summary>
    public static Font Load(int size, Logger log, out bool owned, IEnumerable<string>? candidates = null)
    {
        owned = false;
        string? path = FindFontFile(candidates);
        if (path == null)
        {
            log.Warning("Aucune police TrueType trouvée : police intégrée (sans œ, ’ ni …).");
            return Raylib_cs.Raylib.GetFontDefault();
        }
        var font = Raylib_cs.Raylib.LoadFontEx(path, size, CodePoints, CodePoints.Length);
        var fallback = Raylib_cs.Raylib.GetFontDefault();
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == fallback.Texture.Id)
        {
            log.Warning("Police non chargée : " + path + " ; police intégrée.");
            return fallback;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        owned = true;
        log.Info("Police : " + path);
        return font;
    }
}
