/*
 * Decodes a PNG into RGBA bytes and measures colours and brightness in them. Load reads a file and
 * passes it to Decode, which gathers the chunks, decompresses the image data, undoes the row
 * filters and widens each pixel to four channels. The measures work on the finished Rgba array,
 * where pixel (x, y) starts at (y * Width + x) * 4. RedBounds builds on IsRed, and RedCentre on
 * RedBounds.
 */
using System.Buffers.Binary;
using System.IO.Compression;

using System.Numerics;

namespace HollowHouse.Desktop.Tests.Images;

/// <summary>
/// A small PNG reader for checking screenshots: 8-bit greyscale, RGB or RGBA, not interlaced (what the
/// game writes). Pixels are kept as RGBA, top row first. Every pixel measure the window tests use lives
/// here, so the renderer's tests and the game's runs read their screenshots alike.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, hence 12 bytes
            // besides the body. The CRC is stepped over, not compared.
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int depth = body[8], colour = body[9], interlace = body[12];
                    if (depth != 8 || interlace != 0) throw new InvalidDataException($"unsupported PNG (depth {depth}, interlace {interlace})");
                    // Bytes per pixel for grey, RGB, grey with alpha, and RGBA. Palette images
                    // (type 3) end in the exception.
                    channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unsupported PNG colour type {colour}") };
                    break;
                case "IDAT":
                    // The compressed stream may be split between chunks at any byte, so the parts
                    // are joined before decompressing.
                    idat.Write(body);
                    break;
                case "IEND":
                    pos = data.Length;
                    break;
            }
        }
        // Both stay 0 when no IHDR was met, so this catches a missing header as well as an empty
        // size.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte in front: 2 by 3 pixels in RGB give a stride of 6 and (6 +
        // 1) * 3 = 21 bytes.
        var raw = new byte[(stride + 1) * height];
        // Throws when the data ends before the last row is complete.
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Filters predict from the bytes to the left, above and above left, counting 0
                // outside the image. They need values already restored, so rows go top down and
                // bytes left to right, reading from row and up, not src.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= channels && y > 0 ? up[i - channels] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + (a + b) / 2,
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
                // Filter sums wrap at 256, and the cast does that: 200 + 100 = 300 is stored as
                // 44.
                row[i] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var s = pixels.AsSpan(p * channels, channels);
            (byte r, byte g, byte bl, byte al) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = bl;
            rgba[p * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b, as the format
        // demands. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6,
        // and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of different colours, counted on 5 bits per channel so grain does not inflate it.</summary>
    public int DistinctColours()
    {
        // Each key packs three 5-bit values into 15 bits: levels 0 to 7 count as one, 8 starts the
        // next. Alpha is left out.
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4)
            seen.Add((Rgba[i] >> 3) << 10 | (Rgba[i + 1] >> 3) << 5 | (Rgba[i + 2] >> 3));
        return seen.Count;
    }

    /// <summary>Mean and standard deviation of the luminance, 0..255.</summary>
    public (double Mean, double StdDev) Luminance()
    {
        double sum = 0, sq = 0;
        int n = Width * Height;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            double l = 0.2126 * Rgba[i] + 0.7152 * Rgba[i + 1] + 0.0722 * Rgba[i + 2];
            sum += l;
            sq += l * l;
        }
        double mean = sum / n;
        // The variance is the mean of the squares less the square of the mean. On a flat image
        // rounding can take it just below zero, where the root would be NaN, so it is held at 0.
        return (mean, Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    /// <summary>Mean of each colour channel, 0..255.</summary>
    public (double R, double G, double B) MeanColour()
    {
        double r = 0, g = 0, b = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            r += Rgba[i];
            g += Rgba[i + 1];
            b += Rgba[i + 2];
        }
        int n = Width * Height;
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// x must lie in 0 to Width - 1: a larger one lands in the next row without an error.
    /// </summary>
    public int AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];

    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Average brightness (0..255) of a rectangle given in pixels from the top left.</summary>
    public double Brightness(int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = At(x, y);
            sum += (r + g + b) / 3.0;
            n++;
        }
        // x1 and y1 are exclusive. The rectangle must hold at least one pixel, since an empty one
        // gives 0 / 0, which is NaN.
        return sum / n;
    }

    public bool IsRed(int x, int y)
    {
        var (r, g, b) = At(x, y);
        // Red must beat twice each other channel by more than 20: (100, 39, 39) passes against 98,
        // (100, 40, 40) fails against 100.
        return r > 90 && r > g * 2 + 20 && r > b * 2 + 20;
    }

    /// <summary>The centre (pixels from the top left) of the pixels that are clearly red, or null.</summary>
    public Vector2? RedCentre() => RedBounds() is { } b ? (b.min + b.max) * 0.5f : null;

    /// <summary>The box around the clearly red pixels (top-left origin), or null when there are hardly any.</summary>
    public (Vector2 min, Vector2 max)? RedBounds()
    {
        // The box starts inside out, so the first red pixel sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int n = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            if (!IsRed(x, y)) continue;
            min = Vector2.Min(min, new Vector2(x, y));
            max = Vector2.Max(max, new Vector2(x, y));
            n++;
        }
        // Under four red pixels count as stray ones. Both corners are pixels inside the box, so
        // its width is max.X - min.X + 1. RedCentre takes the middle of this box, not the average
        // of the red pixels.
        return n < 4 ? null : (min, max);
    }
}
