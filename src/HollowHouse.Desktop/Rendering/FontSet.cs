using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// The UI font: a TrueType font found on the machine, rasterised at a few sizes with mipmaps so text is
/// sharp from captions to titles; raylib's built-in font when no TrueType font can be found. The
/// rasterising needs no window, so the game starts it on worker threads (<see cref="StartEarly"/>)
/// while its window opens; only the atlases' upload waits for the window. Each atlas goes to the GPU
/// when text is first drawn with it; those the first screens never draw with are let go after
/// <see cref="WaitFrames"/> frames and rasterised again if a later screen draws with them (measuring text
/// needs only the glyphs, which stay).
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] s_sizes = [24, 48, 96, 160];
    // raylib's own padding round each glyph of a TrueType atlas
    private const int GlyphPadding = 4;
    private static Task<Rasterised>? s_early;
    private readonly Slot[] _regular;
    private readonly Slot[] _bold;
    private readonly bool _owned;
    private readonly string? _boldPath;
    private long _frames;
    private long _dropAt = long.MaxValue;

    /// <summary>
    /// Frames, from the first in which text is drawn, that atlases not yet drawn with wait in memory
    /// before they are let go.
    /// </summary>
    public const int WaitFrames = 3;

    /// <summary>The font files found and their sizes rasterised in memory, not yet on the GPU.</summary>
    internal sealed class Rasterised(string? regularPath, Atlas?[] regular, Atlas?[] bold, string? boldPath = null)
    {
        public string? RegularPath { get; } = regularPath;
        public string? BoldPath { get; } = boldPath ?? regularPath;
        public Atlas?[] Regular { get; } = regular;
        public Atlas?[] Bold { get; } = bold;
    }

    /// <summary>
    /// One size of one face: its glyphs, and the atlas on the GPU, waiting to go there, or let go
    /// (<see cref="Font"/> then measures with the built-in font's texture id, which raylib wants non-zero).
    /// </summary>
    private sealed class Slot(int size, Font font, MipLevels.Native? waiting, bool onGpu)
    {
        public int Size { get; } = size;
        public Font Font = font;
        public MipLevels.Native? Waiting = waiting;
        public bool OnGpu = onGpu;
    }

    /// <summary>One size of one face: its glyphs and rectangles, and the atlas they index with its mipmaps (coverage, one byte a texel, in native memory freed by the upload).</summary>
    internal readonly record struct Atlas(Font Font, MipLevels.Native Levels);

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
            _regular = [new Slot(0, f, null, true)];
            _bold = [new Slot(0, f, null, true)];
            _owned = false;
            Path = null;
            return;
        }
        Path = regularPath;
        _boldPath = rasterised.BoldPath;
        _owned = true;
        _regular = rasterised.Regular.Select(Waiting).ToArray();
        _bold = rasterised.Bold.Select(Waiting).ToArray();
    }

    private static Slot Waiting(Atlas? atlas, int index)
    {
        if (atlas is not { } a) return new Slot(s_sizes[index], Raylib.GetFontDefault(), null, true);
        return new Slot(s_sizes[index], Measuring(a.Font), a.Levels, false);
    }

    /// <summary>Glyphs without their atlas, for measuring.</summary>
    private static Font Measuring(Font glyphs)
    {
        glyphs.Texture = Raylib.GetFontDefault().Texture;
        return glyphs;
    }

    /// <summary>Atlases on the GPU now (for tests and the memory figures).</summary>
    public int OnGpu => _owned ? _regular.Concat(_bold).Count(s => s.OnGpu) : 0;

    /// <summary>Atlases rasterised and waiting for their first text.</summary>
    public int WaitingCount => _regular.Concat(_bold).Count(s => s.Waiting != null);

    /// <summary>Counts the frames drawn, letting go of the atlases still waiting once <see cref="WaitFrames"/> have passed; called once a frame.</summary>
    public void NextFrame()
    {
        _frames++;
        if (_frames < _dropAt) return;
        _dropAt = long.MaxValue;
        foreach (var slot in _regular.Concat(_bold))
        {
            slot.Waiting?.Dispose();
            slot.Waiting = null;
        }
    }

    /// <summary>The slot's atlas on the GPU: uploaded from what waits, or rasterised again when it was let go.</summary>
    private Font Drawable(Slot slot, bool bold)
    {
        if (slot.OnGpu) return slot.Font;
        if (_dropAt == long.MaxValue && WaitingCount > 0) _dropAt = _frames + WaitFrames;
        var waiting = slot.Waiting;
        slot.Waiting = null;
        if (waiting == null)
        {
            // let go before: the same glyphs, rasterised again from the file
            var file = ReadFile((bold ? _boldPath : Path)!);
            var again = file != null ? RasteriseOne(file, slot.Size, Codepoints()) : null;
            if (again is not { } a)
            {
                slot.Font = Raylib.GetFontDefault();
                slot.OnGpu = true;
                return slot.Font;
            }
            Raylib.UnloadFont(a.Font with { Texture = default }); // its glyph data: the slot keeps its own
            waiting = a.Levels;
        }
        var glyphs = slot.Font;
        glyphs.Texture = default;
        slot.Font = Upload(new Atlas(glyphs, waiting));
        slot.OnGpu = true;
        return slot.Font;
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>The rasterisation best suited to drawing at <paramref name="size"/> pixels, on the GPU.</summary>
    public Font For(float size, bool bold)
    {
        var slot = SlotFor(size, bold);
        return _owned ? Drawable(slot, bold) : slot.Font;
    }

    private Slot SlotFor(float size, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (!_owned) return set[0];
        for (int i = 0; i < s_sizes.Length; i++)
            if (s_sizes[i] >= size * 0.9f) return set[i];
        return set[^1];
    }

    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(SlotFor(size, bold).Font, text, size, Spacing(size));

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
        return new Rasterised(regularPath, atlases[..s_sizes.Length], atlases[s_sizes.Length..], boldPath);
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

    /// <summary>
    /// What raylib's LoadFontEx does before it needs the GPU, in less memory: the glyphs, and an atlas no
    /// larger than they need. raylib's own packing rounds the atlas up to powers of two (up to four times
    /// the glyphs' area at the large sizes, each atlas kept with its mipmaps by the graphics driver) and
    /// keeps a second copy of every glyph in memory for drawing text into images, which the game never does.
    /// </summary>
    private static Atlas? RasteriseOne(byte[] file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 0 };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        font.GlyphPadding = GlyphPadding;
        int count = font.GlyphCount;
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (font.Glyphs[i].Image.Width, font.Glyphs[i].Image.Height);
        var layout = AtlasLayout.Pack(sizes, GlyphPadding);
        font.Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        // one channel of coverage, sampled as white with that alpha as raylib's own atlas has it
        var pixels = new byte[layout.Width * layout.Height];
        for (int i = 0; i < count; i++)
        {
            var (x0, y0) = layout.Positions[i];
            var image = font.Glyphs[i].Image;
            var src = (byte*)image.Data;
            if (src != null)
                for (int y = 0; y < image.Height; y++)
                {
                    new ReadOnlySpan<byte>(src + y * image.Width, image.Width).CopyTo(pixels.AsSpan((y0 + y) * layout.Width + x0));
                }
            font.Recs[i] = new Rectangle(x0, y0, image.Width, image.Height);
            Raylib.UnloadImage(image);
            font.Glyphs[i].Image = default;
        }
        return new Atlas(font, new MipLevels.Native(pixels, layout.Width, layout.Height, 1));
    }

    /// <summary>The atlas into a mipmapped texture (needs the window); raylib's font when it could not be made.</summary>
    private static Font Upload(Atlas? atlas)
    {
        if (atlas is not { } a) return Raylib.GetFontDefault();
        var font = a.Font;
        font.Texture = GlTextures.Upload(a.Levels, coverage: true);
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
        foreach (var slot in _regular.Concat(_bold))
        {
            slot.Waiting?.Dispose();
            slot.Waiting = null;
            if (slot.OnGpu && slot.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(slot.Font);
            else if (!slot.OnGpu) Raylib.UnloadFont(slot.Font with { Texture = default });
        }
    }
}

/// <summary>
/// Where each glyph goes in a font atlas: shelves of glyphs, the tallest first, each shelf as tall as its
/// first glyph plus padding; the atlas as wide as the square root of the glyphs' padded area (rounded up
/// to 64 texels) and only as high as its shelves.
/// </summary>
internal sealed class AtlasLayout
{
    private AtlasLayout(int width, int height, (int X, int Y)[] positions)
    {
        Width = width;
        Height = height;
        Positions = positions;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The top-left texel of each glyph, in the order given.</summary>
    public (int X, int Y)[] Positions { get; }

    public static AtlasLayout Pack(IReadOnlyList<(int Width, int Height)> glyphs, int padding)
    {
        int widest = 0;
        long area = 0;
        foreach (var (w, h) in glyphs)
        {
            widest = Math.Max(widest, w + 2 * padding);
            area += (long)(w + 2 * padding) * (h + 2 * padding);
        }
        // a little over the bare area, for the shelves' ragged tops and ends
        int width = Math.Max(widest + padding, (int)Math.Ceiling(Math.Sqrt(area * 1.1)));
        width = Math.Max(64, (width + 63) / 64 * 64);
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].Height).ThenBy(i => i).ToArray();
        var positions = new (int X, int Y)[glyphs.Count];
        int x = padding, y = padding, shelf = -1;
        foreach (int i in order)
        {
            var (w, h) = glyphs[i];
            if (shelf < 0) shelf = h;
            if (x + w + padding > width)
            {
                x = padding;
                y += shelf + 2 * padding;
                shelf = h;
            }
            positions[i] = (x, y);
            x += w + 2 * padding;
        }
        return new AtlasLayout(width, Math.Max(1, y + Math.Max(shelf, 0) + padding), positions);
    }
}
