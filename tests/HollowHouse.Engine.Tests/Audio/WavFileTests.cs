/*
 * Checks WavFile through memory alone: an AudioClip is written to a stream, the bytes are read
 * back, and the result is compared with what went in, for 16-bit and float files. The refusal
 * cases run the other way: Wave assembles small headers by hand, BadFiles pairs each with the
 * words its message must hold, and the last test feeds them to Read.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Float files must return each sample exactly, bar the 1e-7 slack added below, while 16-bit
    /// files may be off by about two steps of 1/32767.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 2f / 32767)]
    [InlineData(true, 1, 0f)]
    [InlineData(false, 2, 2f / 32767)]
    [InlineData(true, 2, 0f)]
    public void A_clip_survives_writing_and_reading(bool asFloat, int channels, float tolerance)
    {
        // Channels share one array, so 400 samples in stereo still make 200 frames. The 0.8 peak
        // keeps the wave clear of clipping, which has its own test.
        var samples = Enumerable.Range(0, 200 * channels).Select(i => MathF.Sin(i * 0.1f) * 0.8f).ToArray();
        var clip = new AudioClip("x", samples, 22050, channels);
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip, asFloat);
        var back = WavFile.Read(stream.ToArray(), "x");
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(200, back.Frames);
        for (int i = 0; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - back[i]) <= tolerance + 1e-7f);
        // a 16-bit file is read into a 16-bit clip, which writes the same file again
        Assert.Equal(!asFloat, back.IsCompact);
        using var again = new MemoryStream();
        WavFile.Write(again, back, asFloat);
        Assert.Equal(stream.ToArray(), again.ToArray());
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clipped_in_16_bit_files()
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, new AudioClip("x", [1.5f, -2f], 8000));
        var back = WavFile.Read(stream.ToArray(), "x");
        // Both samples are held to full scale and stored as 32767 and -32767, but reading divides
        // by 32768. So 1.5 returns as about 0.99997, and -2 as about -0.99997 rather than -1.
        Assert.Equal([32767 / 32768f, -32767 / 32768f], back.ToSamples());
    }

    /// <summary>A RIFF/WAVE header with one format chunk (or none) and an empty data chunk (or none).</summary>
    private static byte[] Wave(int format, int channels, int bits, bool fmt = true, bool data = true)
    {
        var b = new List<byte>();
        // The RIFF size stays zero, so the faults expected in BadFiles also rely on Read not
        // refusing a file for that.
        b.AddRange("RIFF\0\0\0\0WAVE"u8.ToArray());
        if (fmt)
        {
            b.AddRange("fmt "u8.ToArray());
            // Length of the chunk body that follows: 2 + 2 + 4 + 4 + 2 + 2 bytes.
            b.AddRange(BitConverter.GetBytes(16));
            b.AddRange(BitConverter.GetBytes((short)format));
            b.AddRange(BitConverter.GetBytes((short)channels));
            b.AddRange(BitConverter.GetBytes(44100));
            b.AddRange(BitConverter.GetBytes(44100 * channels * bits / 8));
            // Whole-number division: 12-bit mono gives 1 byte per frame and 4-bit mono gives 0.
            b.AddRange(BitConverter.GetBytes((short)(channels * bits / 8)));
            b.AddRange(BitConverter.GetBytes((short)bits));
        }
        if (data) b.AddRange("data\0\0\0\0"u8.ToArray());
        return b.ToArray();
    }

    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "hello"u8.ToArray(), "not a RIFF/WAVE file" },
        { Wave(1, 1, 16, fmt: false), "data chunk comes before the format chunk" },
        { Wave(1, 6, 16), "6 channels" },
        { Wave(2, 1, 4), "format 2 with 4 bits" },
        { Wave(1, 1, 12), "12-bit PCM" },
        { Wave(1, 1, 16, data: false), "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_name_and_the_fault(byte[] bytes, string fault)
    {
        // The third argument is what must open the message; the clip name "x" plays no part in it.
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes, "x", "sounds/door.wav"));
        Assert.StartsWith("sounds/door.wav: ", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
