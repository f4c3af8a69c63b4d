using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The UI font: a TrueType font found on the machine, rasterised at a few sizes with mipmaps so text is
/// sharp from captions to titles; raylib's built-in font when no TrueType font can be found. The
/// rasterising needs no window, so the game starts it on worker threads (<see cref="StartEarly"/>)
/// while its window opens; only the atlases' upload waits for the window.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] s_sizes = [24, 48, 96, 160];
    // raylib's own padding round each glyph of a TrueType atlas
    private const int GlyphPadding = 4;
    private static Task<Rasterised>? s_early;
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _owned;

    /// <summary>The font files found and their sizes rasterised in memory, not yet on the GPU.</summary>
    internal sealed class Rasterised(string? regularPath, Atlas?[] regular, Atlas?[] bold)
    {
        public string? RegularPath { get; } = regularPath;
        public Atlas?[] Regular { get; } = regular;
        public Atlas?[] Bold { get; } = bold;
    }

    /// <summary>One size of one face: its glyphs and rectangles, and the atlas they index with its mipmaps (grey and alpha).</summary>
    internal readonly record struct Atlas(Font Font, byte[] Levels, int Width, int Height, int LevelCount);

    /// <summary>Starts finding and rasterising the font on worker threads; the next <see cref="FontSet"/> made takes the result.</summary>
    public static void StartEarly() => s_early ??= Task.Run(Rasterise);

    public FontSet(Action<string>? log = null)
    {
        var early = Interlocked.Exchange(ref s_early, null);
        var rasterised = early != null ? early.GetAwaiter().GetResult() : Rasterise();
        var regularPath = rasterised.RegularPath;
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
        _regular = rasterised.Regular.Select(Upload).ToArray();
        _bold = rasterised.Bold.Select(Upload).ToArray();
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

    /// <summary>Finds the font files and rasterises every size of both faces, in parallel (no window needed).</summary>
    internal static Rasterised Rasterise()
    {
        var regularPath = FindFont(bold: false);
        if (regularPath == null) return new Rasterised(null, [], []);
        var boldPath = FindFont(bold: true) ?? regularPath;
        var codepoints = Codepoints();
        var regularFile = ReadFile(regularPath);
        var boldFile = boldPath == regularPath ? regularFile : ReadFile(boldPath);
        var atlases = new Atlas?[s_sizes.Length * 2];
        Parallel.For(0, atlases.Length, i =>
        {
            bool bold = i >= s_sizes.Length;
            var file = bold ? boldFile : regularFile;
            if (file != null) atlases[i] = RasteriseOne(file, s_sizes[i % s_sizes.Length], codepoints);
        });
        return new Rasterised(regularPath, atlases[..s_sizes.Length], atlases[s_sizes.Length..]);
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What raylib's LoadFontEx does before it needs the GPU: the glyphs, the packed atlas, each glyph's image cut from it.</summary>
    private static Atlas? RasteriseOne(byte[] file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 0 };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        font.GlyphPadding = GlyphPadding;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(image, font.Recs[i]);
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null)
            {
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
                return null;
            }
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2);
            var levels = MipLevels.Chain(pixels, image.Width, image.Height, 2, out int count);
            return new Atlas(font, levels, image.Width, image.Height, count);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The atlas into a mipmapped texture (needs the window); raylib's font when it could not be made.</summary>
    private static Font Upload(Atlas? atlas)
    {
        if (atlas is not { } a) return Raylib.GetFontDefault();
        var font = a.Font;
        fixed (byte* p = a.Levels)
        {
            var image = new Image { Data = p, Width = a.Width, Height = a.Height, Mipmaps = a.LevelCount, Format = PixelFormat.UncompressedGrayAlpha };
            font.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The characters every size holds.</summary>
    internal static int[] CodepointsInUse() => Codepoints();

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
