/*
 * Converts clips to and from WAVE bytes, keeping no state between calls. The path overloads only
 * open or load the file, then hand over to the stream and span overloads that know the layout.
 * Writing sends a fixed 44-byte header and then all samples from one buffer. Reading walks the
 * chunks in file order, remembers what the format chunk says, and returns a clip at the first data
 * chunk. 16-bit PCM stays as shorts, while other encodings go through Decode and become floats.
 */
using System.Buffers.Binary;
using System.Text;

namespace HollowHouse.Engine;

/// <summary>
/// Reads and writes RIFF/WAVE files: 16-bit PCM or 32-bit float on writing; 8/16/24/32-bit PCM and
/// 32-bit float on reading. Used to dump clips for listening and inspection, and to load a clip
/// from disk when a scene names one that the sound bank does not make.
/// </summary>
public static class WavFile
{
    /// <summary>Writes a clip as 16-bit PCM (the default, small and playable everywhere) or 32-bit float.</summary>
    public static void Write(string path, AudioClip clip, bool asFloat = false)
    {
        using var stream = File.Create(path);
        Write(stream, clip, asFloat);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open, so the caller disposes
    /// it.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip, bool asFloat = false)
    {
        int bytesPerSample = asFloat ? 4 : 2;
        // SampleCount has to cover all channels, as no channel factor is applied here: 100 stereo
        // frames are 200 samples, or 400 bytes at 16 bits.
        int dataBytes = clip.SampleCount * bytesPerSample;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // The RIFF size leaves out its own 8 bytes of tag and length, hence 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        // Format tag 3 is IEEE float and 1 is integer PCM; Read and Decode test for the same two
        // numbers.
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), (short)(asFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), clip.SampleRate);
        // Bytes per second: 48000 Hz stereo at 16 bits gives 48000 * 2 * 2 = 192000.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), clip.SampleRate * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), (short)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);

        var buffer = new byte[dataBytes];
        var pcm = clip.Pcm16;
        for (int i = 0; i < clip.SampleCount; i++)
        {
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(i * 4), clip[i]);
            // a 16-bit clip is written as it is held; floats are rounded and held at full scale
            else BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), pcm != null ? pcm[i] : (short)MathF.Round(Math.Clamp(clip[i], -1f, 1f) * 32767f));
        }
        stream.Write(buffer);
    }

    /// <summary>Reads a WAVE file. Errors name the file and what is wrong with it.</summary>
    public static AudioClip Read(string path, string? name = null)
    {
        byte[] bytes;
        // I/O and access failures become InvalidDataException, the type malformed content also
        // raises, so a caller can catch both at once. The cause is kept as the inner exception.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message}).", e);
        }
        return Read(bytes, name ?? Path.GetFileNameWithoutExtension(path), path);
    }

    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name, string source = "WAVE data")
    {
        // The length test comes first because the slices after it would throw on shorter input.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{source}: not a RIFF/WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        // A chunk needs 8 bytes for its id and size; a shorter tail ends the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length)
                size = bytes.Length - body; // a truncated last chunk: take what is there
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read below, the bit depth, ends at offset 16.
                if (size < 16) throw new InvalidDataException($"{source}: the format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + 14, 2));
                if (format == 0xFFFE)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    if (size < 26) throw new InvalidDataException($"{source}: the extensible format chunk is too short.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels stays 0 until a format chunk sets it, and the samples cannot be
                // interpreted without one.
                if (channels == 0) throw new InvalidDataException($"{source}: the data chunk comes before the format chunk.");
                if (channels is not (1 or 2)) throw new InvalidDataException($"{source}: {channels} channels (only mono and stereo are supported).");
                var data = bytes.Slice(body, size);
                // Dividing before multiplying drops an incomplete last frame: 7 stereo bytes give
                // 3 samples, then 1 frame, so 2 shorts.
                if (format == 1 && bits == 16)
                {
                    // kept as it is stored: half the memory of floats, and nothing lost
                    var pcm = new short[data.Length / 2 / channels * channels];
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2));
                    return new AudioClip(name, pcm, rate, channels);
                }
                float[] samples = Decode(data, format, bits, source);
                // A cut-off file can end in mid-frame; of 5 stereo samples the first 4 are kept.
                samples = samples.Length % channels == 0 ? samples : samples[..^(samples.Length % channels)];
                return new AudioClip(name, samples, rate, channels);
            }
            // Chunks are padded to even length, so a 5-byte body takes up 6. Without the extra
            // byte the next id would be read one byte early.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{source}: no data chunk.");
    }

    /// <summary>
    /// Returns samples still interleaved by channel. The integer divisions drop trailing bytes that
    /// do not fill a sample.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits, string source)
    {
        if (format == 3 && bits == 32)
        {
            var f = new float[data.Length / 4];
            for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
            return f;
        }
        if (format != 1) throw new InvalidDataException($"{source}: format {format} with {bits} bits is not supported (PCM or 32-bit float only).");
        switch (bits)
        {
            case 8:
            {
                var f = new float[data.Length];
                // 8-bit PCM is unsigned with silence at 128: 0 becomes -1 and 255 becomes about
                // 0.992.
                for (int i = 0; i < f.Length; i++) f[i] = (data[i] - 128) / 128f;
                return f;
            }
            case 16:
            {
                var f = new float[data.Length / 2];
                for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                return f;
            }
            case 24:
            {
                var f = new float[data.Length / 3];
                for (int i = 0; i < f.Length; i++)
                {
                    // Only the top byte is cast to sbyte, which carries the sign into the int:
                    // bytes 00 00 80 give -8388608, hence -1.
                    int v = data[i * 3] | (data[i * 3 + 1] << 8) | ((sbyte)data[i * 3 + 2] << 16);
                    f[i] = v / 8388608f;
                }
                return f;
            }
            case 32:
            {
                var f = new float[data.Length / 4];
                for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4)) / 2147483648f;
                return f;
            }
            default:
                throw new InvalidDataException($"{source}: {bits}-bit PCM is not supported.");
        }
    }
}
