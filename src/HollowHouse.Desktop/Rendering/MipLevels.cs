namespace HollowHouse.Desktop.Rendering;

/// <summary>
/// A texture's whole mipmap chain made on the CPU, laid out as raylib uploads it (level 0, then each
/// half-size level after it, down to 1x1). The software GL drivers the game meets under Xvfb make
/// mipmaps slowly and only on the thread that owns the window; made here they can be made on any
/// thread, before the window is open. Each texel of a level is the rounded mean of the 2x2 texels
/// under it (a level of odd size repeats its last row or column), the box filter drivers use.
/// </summary>
public static class MipLevels
{
    /// <summary>Levels of a full chain for a <paramref name="width"/> x <paramref name="height"/> texture.</summary>
    public static int Count(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static int Length(int width, int height, int channels)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < Count(width, height); i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            total += (long)w * h * channels;
        return checked((int)total);
    }

    /// <summary>
    /// The chain of <paramref name="pixels"/> (<paramref name="channels"/> bytes a texel, rows without
    /// padding): the pixels themselves first, then every smaller level.
    /// </summary>
    public static byte[] Chain(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        var chain = new byte[Length(width, height, channels)];
        levels = Fill(pixels, width, height, channels, chain);
        return chain;
    }

    /// <summary>
    /// As <see cref="Chain"/>, into <paramref name="chain"/> (of <see cref="Length"/> bytes: a big atlas
    /// goes into native memory that is freed once it is on the GPU); returns the number of levels.
    /// </summary>
    public static int Fill(ReadOnlySpan<byte> pixels, int width, int height, int channels, Span<byte> chain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int levels = Count(width, height);
        if (pixels.Length != width * height * channels)
            throw new ArgumentException($"{width}x{height} texels of {channels} bytes need {width * height * channels} bytes, not {pixels.Length}", nameof(pixels));
        if (chain.Length != Length(width, height, channels))
            throw new ArgumentException($"the chain of {width}x{height} texels of {channels} bytes takes {Length(width, height, channels)} bytes, not {chain.Length}", nameof(chain));
        pixels.CopyTo(chain);
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, w >> 1), dh = Math.Max(1, h >> 1);
            int dst = src + w * h * channels;
            Halve(chain.Slice(src, w * h * channels), w, h, chain.Slice(dst, dw * dh * channels), dw, dh, channels);
            src = dst;
            w = dw;
            h = dh;
        }
        return levels;
    }

    /// <summary>A chain in native memory, for upload; <see cref="Dispose"/> frees it (once).</summary>
    public sealed unsafe class Native : IDisposable
    {
        private byte* _data;

        public Native(ReadOnlySpan<byte> pixels, int width, int height, int channels)
        {
            Length = MipLevels.Length(width, height, channels);
            Width = width;
            Height = height;
            _data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Length);
            try
            {
                Levels = Fill(pixels, width, height, channels, new Span<byte>(_data, Length));
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public int Width { get; }
        public int Height { get; }
        public int Length { get; }
        public int Levels { get; }

        /// <summary>The first byte of level 0; null once freed.</summary>
        public byte* Data => _data;

        public void Dispose()
        {
            if (_data == null) return;
            System.Runtime.InteropServices.NativeMemory.Free(_data);
            _data = null;
        }
    }

    private static void Halve(ReadOnlySpan<byte> from, int w, int h, Span<byte> to, int dw, int dh, int channels)
    {
        int row = w * channels;
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1) * row, y1 = Math.Min(2 * y + 1, h - 1) * row;
            int o = y * dw * channels;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                for (int c = 0; c < channels; c++)
                    to[o++] = (byte)((from[y0 + x0 + c] + from[y0 + x1 + c] + from[y1 + x0 + c] + from[y1 + x1 + c] + 2) >> 2);
            }
        }
    }
}
