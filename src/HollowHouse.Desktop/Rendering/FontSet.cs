using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The UI font: a TrueType font found on the machine, rasterised at a few sizes with mipmaps so text is
/// sharp from captions to titles; raylib's built-in font when no TrueType font can be found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] s_sizes = [24, 48, 96, 160];
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _owned;

    public FontSet(Action<string>? log = null)
    {
        var codepoints = Codepoints();
        var regularPath = FindFont(bold: false);
        var boldPath = FindFont(bold: true) ?? regularPath;
        if (regularPath == null)
        {
            log?.Invoke("No TrueType font was found on this machine; the UI uses raylib's built-in font (install fonts-dejavu-core for sharper text).");
            var f = Raylib.GetFontDefault();
            _regular = [f];
            _bold = [f];
            _owned = false;
            Path = null;
            return;
        }
        Path = regularPath;
        _owned = true;
        _regular = s_sizes.Select(s => Load(regularPath, s, codepoints)).ToArray();
        _bold = s_sizes.Select(s => Load(boldPath!, s, codepoints)).ToArray();
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>The rasterisation best suited to drawing at <paramref name="size"/> pixels.</summary>
    public Font For(float size, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (!_owned) return set[0];
        for (int i = 0; i < s_sizes.Length; i++)
            if (s_sizes[i] >= size * 0.9f) return set[i];
        return set[^1];
    }

    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(For(size, bold), text, size, Spacing(size));

    public static float Spacing(float size) => size * 0.02f;

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0) return Raylib.GetFontDefault();
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x2715]);
        list.AddRange(Icons.Codepoints);
        return list.Distinct().ToArray();
    }

    private static readonly string[] s_known =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] s_knownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>A sans-serif TrueType file: known locations first, then fontconfig.</summary>
    internal static string? FindFont(bool bold)
    {
        foreach (var p in bold ? s_knownBold : s_known)
            if (File.Exists(p)) return p;
        return FontConfig(bold ? "sans-serif:bold" : "sans-serif");
    }

    private static string? FontConfig(string pattern) => FontLookup.Match(pattern);

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _regular.Concat(_bold).Distinct())
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }
}
