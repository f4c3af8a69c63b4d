using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>RGBA8 pixels, row 0 first; the renderer uploads them as they are.</summary>
public sealed class TextureData
{
    public TextureData(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// The game's surface textures, synthesised at start-up instead of loaded from files. Every texture
/// tiles seamlessly and is the same on every run (fixed seeds). Names are case-insensitive.
/// </summary>
public static class ProceduralTextures
{
    public const int DefaultSize = 512;

    private delegate Vector3 Shader(float u, float v);

    private static readonly Dictionary<string, Func<Shader>> s_generators = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = () => Wood,
        ["darkwood"] = () => (u, v) => WoodGrain(u, v) * new Vector3(0.62f, 0.55f, 0.5f),
        ["woodgrain"] = () => WoodGrain,
        ["wallpaper"] = () => Wallpaper,
        ["tiles"] = () => Tiles,
        ["plaster"] = () => Plaster,
        ["stone"] = () => Stone,
        ["brick"] = () => Brick,
        ["fabric"] = () => Fabric,
        ["cloth"] = () => Cloth,
        ["fur"] = () => Fur,
        ["carpet"] = () => Carpet,
        ["metal"] = () => Metal,
        ["rust"] = () => Rust,
        ["grass"] = () => Grass,
        ["dirt"] = () => Dirt,
        ["concrete"] = () => Concrete,
        ["noise"] = () => (u, v) => new Vector3(0.5f + 0.5f * Fbm(u, v, 8, 5, 11)),
    };

    /// <summary>Every texture name the generator knows.</summary>
    public static IReadOnlyCollection<string> Names => s_generators.Keys;

    public static bool Exists(string? name) => name != null && s_generators.ContainsKey(name);

    /// <summary>Generates the named texture; throws <see cref="ArgumentException"/> listing the known names.</summary>
    public static TextureData Generate(string name, int size = DefaultSize)
    {
        if (size < 8 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "Texture size must be 8..4096.");
        if (name == null || !s_generators.TryGetValue(name, out var make))
            throw new ArgumentException($"There is no generated texture named '{name}'; known: {string.Join(", ", s_generators.Keys)}.", nameof(name));
        var shade = make();
        var data = new byte[size * size * 4];
        Parallel.For(0, size, y =>
        {
            float v = (y + 0.5f) / size;
            int row = y * size * 4;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                var c = shade(u, v);
                int i = row + x * 4;
                data[i] = ToByte(c.X);
                data[i + 1] = ToByte(c.Y);
                data[i + 2] = ToByte(c.Z);
                data[i + 3] = 255;
            }
        });
        return new TextureData(name.ToLowerInvariant(), size, size, data);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- noise: integer-lattice value noise that wraps at a period, so every octave tiles ----

    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return h;
        }
    }

    private static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Value noise in 0..1 over the unit square, <paramref name="period"/> cells per side.</summary>
    internal static float Noise(float u, float v, int period, int seed) => Noise2(u, v, period, period, seed);

    /// <summary>Value noise with different cell counts across (u) and along (v): streaks and grain.</summary>
    internal static float Noise2(float u, float v, int periodU, int periodV, int seed)
    {
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, periodU), xb = Wrap(x0 + 1, periodU), ya = Wrap(y0, periodV), yb = Wrap(y0 + 1, periodV);
        float a = Rand(xa, ya, seed), b = Rand(xb, ya, seed), c = Rand(xa, yb, seed), d = Rand(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Grain(float u, float v, int seed) => Octaves(u, v, 24, 2, 4, 13, seed);

    /// <summary>Fractal noise in about -1..1 with octaves doubling the period.</summary>
    internal static float Fbm(float u, float v, int period, int octaves, int seed) => Octaves(u, v, period, period, octaves, 17, seed);

    /// <summary>Octaves of value noise in about -1..1: each doubles both cell counts, halves its weight and
    /// takes the seed <paramref name="seedStep"/> further on.</summary>
    private static float Octaves(float u, float v, int periodU, int periodV, int octaves, int seedStep, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += (Noise2(u, v, periodU, periodV, seed + o * seedStep) * 2 - 1) * amp;
            norm += amp;
            amp *= 0.5f;
            periodU *= 2;
            periodV *= 2;
        }
        return sum / norm;
    }

    /// <summary>Thin dark lines where the noise crosses its middle: cracks and veins.</summary>
    private static float Cracks(float u, float v, int period, int seed, float width)
    {
        float n = MathF.Abs(Fbm(u, v, period, 4, seed));
        return 1 - Smooth(0, width, n);
    }

    /// <summary>Distance to the nearest of one random point per cell (tiling), and that cell's random value.</summary>
    private static (float dist, float second, float id) Cells(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9, second = 9, id = 0;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int gx = cx + i, gy = cy + j;
            int wx = Wrap(gx, period), wy = Wrap(gy, period);
            float px = gx + 0.15f + 0.7f * Rand(wx, wy, seed), py = gy + 0.15f + 0.7f * Rand(wx, wy, seed + 1);
            float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
            if (d < best) { second = best; best = d; id = Rand(wx, wy, seed + 2); }
            else if (d < second) second = d;
        }
        return (best, second, id);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    // ---- the textures ----

    /// <summary>Furniture and door wood: long boards with running grain, no end joints.</summary>
    private static Vector3 WoodGrain(float u, float v)
    {
        const int boards = 3;
        float px = u * boards;
        int board = (int)MathF.Floor(px);
        float inBoard = px - board;
        float tone = Rand(board, 0, 7);
        // Growth lines: wavy stripes along the board, bent by low-frequency noise.
        float wave = Fbm(u, v, 2, 3, 25 + board) * 0.6f + Grain(u, v, 29 + board) * 0.25f;
        float rings = 0.5f + 0.5f * MathF.Sin((inBoard * 6f + wave * 3f) * MathF.PI * 2f);
        float streaks = 0.5f + 0.5f * Grain(u, v, 26);
        var c = Mix(Rgb(0x3a2414), Rgb(0x7c5434), 0.3f + 0.3f * tone + 0.25f * rings);
        c *= 0.8f + 0.2f * streaks;
        float edge = MathF.Min(inBoard, 1 - inBoard) * boards;
        c *= 0.6f + 0.4f * Smooth(0.0f, 0.02f, edge);
        return c * (0.9f + 0.15f * Fbm(u, v, 2, 3, 28));
    }

    private static Vector3 Wood(float u, float v)
    {
        // Eight boards across; each is one texture long, with its end joint staggered.
        const int planks = 8;
        float px = u * planks;
        int plank = (int)MathF.Floor(px);
        float inPlank = px - plank;
        float shift = Rand(plank, 0, 3);
        float along = Frac(v + shift);
        int piece = Wrap((int)MathF.Floor(v + shift), 1);
        float tone = Rand(plank, piece, 5);
        float wave = Fbm(u, v, 2, 3, 21 + plank) * 0.5f + Grain(u, v, 33 + plank) * 0.2f;
        float rings = 0.5f + 0.5f * MathF.Sin((inPlank * 4f + wave * 3f) * MathF.PI * 2f);
        float fine = 0.5f + 0.5f * Grain(u, v, 31);
        var light = Rgb(0x7a5638);
        var dark = Rgb(0x3e2716);
        var c = Mix(dark, light, 0.35f + 0.35f * tone + 0.2f * rings * (0.6f + 0.4f * fine));
        c *= 0.85f + 0.15f * fine;
        // Gaps between planks and at the joints, a little worn at the edges.
        float edge = MathF.Min(inPlank, 1 - inPlank) * planks;
        float gap = Smooth(0.0f, 0.035f, edge);
        float joint = Smooth(0, 0.006f, MathF.Min(along, 1 - along));
        c *= 0.35f + 0.65f * gap * joint;
        float wear = Fbm(u, v, 3, 4, 41);
        return c * (0.85f + 0.2f * wear);
    }

    private static Vector3 Wallpaper(float u, float v)
    {
        var baseCol = Rgb(0x5d6b4f);
        var stripeCol = Rgb(0x4a5640);
        var motifCol = Rgb(0x8c8a62);
        // Vertical stripes.
        float s = Frac(u * 6);
        var c = s < 0.5f ? baseCol : stripeCol;
        float stripeEdge = MathF.Min(MathF.Abs(s - 0.5f), MathF.Min(s, 1 - s));
        c *= 0.9f + 0.1f * Smooth(0, 0.02f, stripeEdge);
        // A damask-like diamond motif in every other stripe.
        float mu = Frac(u * 3) - 0.5f, mv = Frac(v * 4) - 0.5f;
        float diamond = MathF.Abs(mu) * 1.6f + MathF.Abs(mv);
        float petal = MathF.Abs(MathF.Sin(MathF.Atan2(mv, mu) * 4)) * 0.12f;
        float motif = Smooth(0.34f + petal, 0.30f + petal, diamond) - Smooth(0.20f, 0.16f, diamond) * 0.7f;
        c = Mix(c, motifCol, motif * 0.55f);
        // Age: yellowing blotches, damp stains, fine paper texture.
        float blotch = Fbm(u, v, 3, 5, 51);
        float stain = Smooth(0.25f, 0.6f, Fbm(u, v, 2, 4, 57));
        float paper = Noise(u, v, 256, 53);
        c = Mix(c, c * new Vector3(1.05f, 0.95f, 0.7f), 0.4f + 0.3f * blotch);
        c *= (1 - 0.35f * stain) * (0.93f + 0.07f * paper);
        return c;
    }

    private static Vector3 Tiles(float u, float v)
    {
        const int n = 4;
        float tx = u * n, ty = v * n;
        int ix = (int)MathF.Floor(tx), iy = (int)MathF.Floor(ty);
        float fx = tx - ix, fy = ty - iy;
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
        float grout = Smooth(0.02f, 0.045f, edge);
        float tone = Rand(Wrap(ix, n), Wrap(iy, n), 61);
        var tile = Mix(Rgb(0xb8bcae), Rgb(0x9ea594), tone) * (0.95f + 0.05f * Noise(u, v, 64, 62));
        // Bevel: a little light on the top edge of each tile, shade on the bottom.
        tile *= 1 + 0.06f * (Smooth(0.1f, 0.04f, fy) - Smooth(0.1f, 0.04f, 1 - fy));
        float dirt = 0.5f + 0.5f * Fbm(u, v, 4, 4, 63);
        var groutCol = Rgb(0x4f4a3e) * (0.7f + 0.3f * dirt);
        var c = Mix(groutCol, tile, grout);
        c *= 1 - 0.45f * Cracks(u, v, 3, 65, 0.018f) * Smooth(0.55f, 0.7f, Noise(u, v, 2, 66));
        return c * (0.8f + 0.2f * dirt);
    }

    private static Vector3 Plaster(float u, float v)
    {
        float large = Fbm(u, v, 3, 5, 71);
        float fine = Noise(u, v, 128, 72) * 0.6f + Noise(u, v, 256, 73) * 0.4f;
        var c = Mix(Rgb(0x8d857a), Rgb(0xa89f90), 0.5f + 0.5f * large) * (0.92f + 0.08f * fine);
        c *= 1 - 0.4f * Cracks(u, v, 2, 75, 0.012f) * Smooth(0.5f, 0.65f, Noise(u, v, 2, 76));
        float damp = Smooth(0.2f, 0.7f, Fbm(u, v, 2, 3, 77));
        return c * (1 - 0.3f * damp);
    }

    private static Vector3 Stone(float u, float v)
    {
        var (d1, d2, id) = Cells(u, v, 6, 81);
        float border = Smooth(0.02f, 0.12f, d2 - d1);
        var rock = Mix(Rgb(0x4d4d4f), Rgb(0x75726b), id) * (0.8f + 0.2f * (0.5f + 0.5f * Fbm(u, v, 8, 4, 82)));
        return Mix(Rgb(0x1e1c1a), rock, border);
    }

    private static Vector3 Brick(float u, float v)
    {
        const int rows = 8, cols = 4;
        float by = v * rows;
        int row = (int)MathF.Floor(by);
        float bx = u * cols + (row % 2) * 0.5f;
        int col = (int)MathF.Floor(bx);
        float fx = Frac(bx), fy = by - row;
        float edge = MathF.Min(MathF.Min(fx, 1 - fx) * 2f, MathF.Min(fy, 1 - fy));
        float mortar = Smooth(0.04f, 0.08f, edge);
        float tone = Rand(Wrap(col, cols), row, 91);
        var brick = Mix(Rgb(0x5e2a1e), Rgb(0x8a4630), tone) * (0.85f + 0.15f * Noise(u, v, 64, 92));
        return Mix(Rgb(0x57534b) * (0.8f + 0.2f * Noise(u, v, 128, 93)), brick, mortar);
    }

    private static Vector3 Fabric(float u, float v)
    {
        float wu = MathF.Sin(u * MathF.PI * 2 * 96), wv = MathF.Sin(v * MathF.PI * 2 * 96);
        float weave = 0.5f + 0.25f * (wu * wu > 0.5f ? 1 : -1) * (wv * wv > 0.5f ? 1 : -1);
        float fuzz = Noise(u, v, 128, 101);
        var c = Rgb(0x5a1f22) * (0.8f + 0.2f * weave) * (0.85f + 0.15f * fuzz);
        return c * (0.85f + 0.15f * Fbm(u, v, 3, 3, 103));
    }

    // A plain grey weave with wear: clothes take their colour from the material, not from the weave.
    private static Vector3 Cloth(float u, float v)
    {
        float wu = MathF.Sin(u * MathF.PI * 2 * 128), wv = MathF.Sin(v * MathF.PI * 2 * 128);
        float weave = (wu * wu > 0.5f ? 1 : -1) * (wv * wv > 0.5f ? 1 : -1);
        float fuzz = Noise(u, v, 256, 121);
        float wear = Fbm(u, v, 3, 4, 123);
        float stain = Smooth(0.55f, 0.8f, Fbm(u, v, 2, 3, 125));
        float g = (0.86f + 0.06f * weave) * (0.9f + 0.1f * fuzz) * (0.88f + 0.12f * wear) * (1 - 0.25f * stain);
        return new Vector3(g);
    }

    // Grey hair lying in streaks along v: an animal's coat, coloured by the material.
    private static Vector3 Fur(float u, float v)
    {
        float strands = Noise2(u, v, 192, 12, 131) * 0.6f + Noise2(u, v, 96, 6, 132) * 0.4f;
        float patches = Fbm(u, v, 3, 4, 133);
        float g = (0.7f + 0.3f * strands) * (0.85f + 0.15f * patches);
        return new Vector3(g);
    }

    private static Vector3 Carpet(float u, float v)
    {
        float border = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        float band = Smooth(0.06f, 0.07f, border) - Smooth(0.1f, 0.11f, border);
        float mu = Frac(u * 4) - 0.5f, mv = Frac(v * 4) - 0.5f;
        float medallion = Smooth(0.32f, 0.28f, MathF.Abs(mu) + MathF.Abs(mv));
        var c = Mix(Rgb(0x4a1416), Rgb(0x6b4a22), MathF.Max(band, medallion * 0.6f));
        return c * (0.8f + 0.2f * Noise(u, v, 256, 111)) * (0.85f + 0.15f * Fbm(u, v, 4, 3, 112));
    }

    private static Vector3 Metal(float u, float v)
    {
        float brushed = Noise(u * 0.02f + v, v, 256, 121) * 0.5f + Noise(u, v, 64, 122) * 0.5f;
        var c = Rgb(0x6e7276) * (0.85f + 0.15f * brushed);
        float rust = Smooth(0.35f, 0.7f, Fbm(u, v, 4, 5, 123));
        return Mix(c, Rgb(0x5a321c), rust * 0.6f);
    }

    private static Vector3 Rust(float u, float v)
    {
        float n = 0.5f + 0.5f * Fbm(u, v, 6, 5, 131);
        return Mix(Rgb(0x3d1e10), Rgb(0x8a4a22), n) * (0.85f + 0.15f * Noise(u, v, 256, 132));
    }

    private static Vector3 Grass(float u, float v)
    {
        float blades = Noise(u, v * 0.25f, 256, 141) * 0.6f + Noise(u, v, 128, 142) * 0.4f;
        float patches = 0.5f + 0.5f * Fbm(u, v, 3, 4, 143);
        var c = Mix(Rgb(0x1e2a14), Rgb(0x3f5526), blades);
        return Mix(c, Rgb(0x4a4326), Smooth(0.6f, 0.9f, patches) * 0.5f) * (0.8f + 0.3f * patches);
    }

    private static Vector3 Dirt(float u, float v)
    {
        float n = 0.5f + 0.5f * Fbm(u, v, 4, 6, 151);
        var (d1, _, _) = Cells(u, v, 24, 152);
        float pebbles = Smooth(0.25f, 0.15f, d1) * 0.3f;
        return Mix(Rgb(0x2b2117), Rgb(0x5b4630), n) * (1 + pebbles);
    }

    private static Vector3 Concrete(float u, float v)
    {
        float n = 0.5f + 0.5f * Fbm(u, v, 4, 5, 161);
        float speck = Noise(u, v, 256, 162);
        var c = Mix(Rgb(0x55544f), Rgb(0x7a7870), n) * (0.9f + 0.1f * speck);
        return c * (1 - 0.35f * Cracks(u, v, 2, 163, 0.01f) * Smooth(0.55f, 0.7f, Noise(u, v, 2, 164)));
    }

    /// <summary>The night sky's colour at the horizon, where the gradient below it starts.</summary>
    public static Vector3 NightSkyHorizon => Rgb(0x18233a);

    /// <summary>The night sky's colour from <see cref="NightSkyNadirFade"/> below the horizon down to the nadir.</summary>
    public static Vector3 NightSkyNadir => Rgb(0x05070b);

    /// <summary>How far below the horizon (as the sine of the elevation) the sky has faded to <see cref="NightSkyNadir"/>.</summary>
    public const float NightSkyNadirFade = 0.3f;

    /// <summary>Below this (the sine of the elevation) the night sky has neither stars nor clouds, only <see cref="NightSkyBelow"/>.</summary>
    public const float NightSkyPlainBelow = -0.02f;

    /// <summary>The plain night sky below the horizon at <paramref name="up"/> (the sine of the elevation, negative).</summary>
    public static Vector3 NightSkyBelow(float up) => Mix(NightSkyHorizon, NightSkyNadir, Smooth(0, -NightSkyNadirFade, up));

    /// <summary>
    /// Rows of a night sky <paramref name="height"/> rows high, from the zenith, that hold more than the
    /// plain gradient below the horizon, with a few rows of that gradient after them (a multiple of 16):
    /// a renderer that works out the gradient itself needs only these.
    /// </summary>
    public static int NightSkyRows(int height)
    {
        // the first row whose centre lies below the plain limit
        int plain = (int)MathF.Ceiling((0.5f - MathF.Asin(NightSkyPlainBelow) / MathF.PI) * height - 0.5f);
        return Math.Min(height, (plain + 8 + 15) / 16 * 16);
    }

    /// <summary>
    /// The night sky as an equirectangular panorama (u = longitude, v = 0 at the zenith): a deep blue
    /// gradient, stars and soft clouds, tiling seamlessly around the horizon. The moon is drawn by the
    /// renderer so it stays a sharp disc. Only the first <paramref name="rows"/> rows of the panorama
    /// (all when not given) are made, the texture being that many rows high.
    /// </summary>
    public static TextureData NightSky(int width = 2048, int height = 1024, int? rows = null)
    {
        int made = Math.Clamp(rows ?? height, 1, height);
        var data = new byte[width * made * 4];
        Parallel.For(0, made, y =>
        {
            float v = (y + 0.5f) / height;
            float elevation = (0.5f - v) * MathF.PI; // +pi/2 at the zenith
            float up = MathF.Sin(elevation);
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                var zenith = Rgb(0x03060f);
                var c = up < 0 ? NightSkyBelow(up) : Mix(NightSkyHorizon, zenith, Smooth(-0.05f, 0.7f, up));
                // Stars: one at a random spot of each small cell, a soft dot about a texel across, for some cells;
                // fainter and fewer near the horizon haze.
                const int cell = 5;
                int cxs = x / cell, cys = y / cell, cellsX = width / cell;
                float pick = Rand(Wrap(cxs, cellsX), cys, 171);
                if (pick > 0.965f && up > 0.04f)
                {
                    float sx = cxs * cell + 1 + Rand(Wrap(cxs, cellsX), cys, 175) * (cell - 2);
                    float sy = cys * cell + 1 + Rand(Wrap(cxs, cellsX), cys, 176) * (cell - 2);
                    float d2 = (x + 0.5f - sx) * (x + 0.5f - sx) + (y + 0.5f - sy) * (y + 0.5f - sy);
                    float twinkle = Rand(Wrap(cxs, cellsX), cys, 172);
                    float bright = (pick - 0.965f) / 0.035f;
                    c += new Vector3(0.6f, 0.65f, 0.8f) * MathF.Exp(-d2 * 1.8f) * (0.25f + 0.75f * bright * bright) * (0.6f + 0.4f * twinkle)
                         * Smooth(0.04f, 0.35f, up);
                }
                // Clouds: layered fbm, thicker towards the horizon, lit faintly blue-grey.
                float cloud = Fbm(u, v * 2f, 6, 6, 173);
                float density = Smooth(0.0f, 0.45f, cloud + 0.15f - 0.25f * up);
                if (up > NightSkyPlainBelow)
                    c = Mix(c, Rgb(0x2a3346) * (0.7f + 0.3f * (0.5f + 0.5f * Fbm(u, v, 12, 3, 174))), density * 0.85f);
                int i = (y * width + x) * 4;
                data[i] = ToByte(c.X);
                data[i + 1] = ToByte(c.Y);
                data[i + 2] = ToByte(c.Z);
                data[i + 3] = 255;
            }
        });
        return new TextureData("nightsky", width, made, data);
    }
}
