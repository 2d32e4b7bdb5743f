/*
 * Feeds WAV files built in memory to ClipSamples.Decode and checks both outcomes: a clip of mono
 * float samples, or null with an error text. Wav lays out the bytes, Good pairs files with the
 * samples they must give, and Bad pairs files with a piece of the expected error. The theories run
 * once per row, whose name only labels a failure.
 */
using System.Buffers.Binary;
using Whirlwind.Platform.Audio;

namespace Whirlwind.Platform.Tests.Sound;

/// <summary>Decoding a WAV for the mixer: every PCM width and float, channels averaged, and every lie in a header refused with a reason.</summary>
public sealed class ClipSamplesTests
{
    /// <summary>A WAV of the given format holding <paramref name="data"/> as its data chunk (claiming <paramref name="claimed"/> bytes when given).</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, long? claimed = null, bool extensible = false)
    {
        // The extensible layout has 40 bytes of format fields instead of 16, which moves the data
        // chunk from offset 36 to 60.
        int fmtSize = extensible ? 40 : 16;
        var wav = new byte[12 + 8 + fmtSize + 8 + data.Length];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), (short)bits);
        // An extensible header has 0xFFFE in the usual format field, so the real code goes into
        // the sub-format, 24 bytes into the format fields.
        if (extensible)
            BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20 + 24), (ushort)format);
        int at = 20 + fmtSize;
        "data"u8.CopyTo(wav.AsSpan(at));
        // The cast to uint lets a claim such as 0xFFFF_FFF0 reach the header unchanged, while the
        // bytes that follow stay data.Length long.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(at + 4), (uint)(claimed ?? data.Length));
        data.CopyTo(wav.AsSpan(at + 8));
        return wav;
    }

    /// <summary>
    /// Signed samples are divided by half their range: 0x4000 gives 16384 / 32768 = 0.5. Eight-bit
    /// samples are unsigned around 128, so 0 gives -1. The stereo frame averages 0.5 and 0 to 0.25,
    /// and NaN must become silence.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Good() => new()
    {
        { "8-bit", Wav(1, 1, 8000, 8, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit", Wav(1, 1, 44100, 16, [0x00, 0x40, 0x00, 0x80]), [0.5f, -1f] },
        { "24-bit", Wav(1, 1, 48000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), [0.5f, -0.5f] },
        { "32-bit float", Wav(3, 1, 48000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(float.NaN)]), [0.25f, 0f] },
        { "stereo averaged", Wav(1, 2, 22050, 16, [0x00, 0x40, 0x00, 0x00]), [0.25f] },
        { "extensible 16-bit", Wav(1, 1, 44100, 16, [0x00, 0x40], extensible: true), [0.5f] },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Every_pcm_width_and_float_decode_to_mono_in_range(string what, byte[] file, float[] expected)
    {
        ClipSamples? clip = ClipSamples.Decode(file, out string? error);
        Assert.True(clip is not null, $"{what}: {error}");
        // A NaN left in the data would fail here, since no comparison with NaN is true.
        Assert.Equal(expected, clip.Data, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    /// <summary>
    /// The last row keeps 12 + 8 + 16 = 36 bytes, which ends the file just before the data chunk's
    /// header.
    /// </summary>
    public static TheoryData<string, byte[], string> Bad() => new()
    {
        { "not a WAV", "RIFX0000WAVE"u8.ToArray(), "not a RIFF/WAVE" },
        { "a data chunk longer than the file", Wav(1, 1, 44100, 16, [0, 0], claimed: 4000), "claims 4000 bytes" },
        { "a size past 2 GB", Wav(1, 1, 44100, 16, [0, 0], claimed: 0xFFFF_FFF0), "claims" },
        { "12-bit samples", Wav(1, 1, 44100, 12, [0, 0]), "not PCM or 32-bit float" },
        { "no channels", Wav(1, 0, 44100, 16, [0, 0]), "0 channels" },
        { "a rate of 0", Wav(1, 1, 0, 16, [0, 0]), "out of range" },
        { "no data chunk", Wav(1, 1, 44100, 16, [])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_header_that_lies_or_a_format_we_do_not_play_is_refused_with_its_reason(string what, byte[] file, string reason)
    {
        Assert.Null(ClipSamples.Decode(file, out string? error));
        Assert.True(error?.Contains(reason, StringComparison.Ordinal) == true, $"{what}: {error}");
    }
}
