/*
 * Checks that the samples are in range, then writes a 44-byte header and the samples as 16-bit
 * integers, returning the whole file as bytes.
 */
namespace Whirlwind.AssetGen;

/// <summary>RIFF/WAVE writer for 16-bit PCM mono at 44.1 kHz.</summary>
public static class WavEncoder
{
    public const int SampleRate = 44100;

    public static byte[] Encode(double[] samples)
    {
        // Written as a negated <= so that NaN, which fails every comparison, is caught too.
        var outOfRange = Array.FindIndex(samples, s => !(Math.Abs(s) <= 1.0));
        if (outOfRange >= 0)
        {
            // A generator bug, not something to hide by clamping: the sound would clip.
            throw new InvalidOperationException($"sample {outOfRange} is {samples[outOfRange]}, outside [-1, 1]");
        }
        const short Channels = 1, BitsPerSample = 16;
        const short BlockAlign = Channels * BitsPerSample / 8;
        var dataBytes = samples.Length * BlockAlign;
        using var wav = new MemoryStream();
        using (var writer = new BinaryWriter(wav, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            writer.Write("RIFF"u8);
            // Counts what follows this field: 36 more header bytes plus the data.
            writer.Write(36 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            // BinaryWriter picks the field width from the argument's type, so the cast is what
            // makes this two bytes.
            writer.Write((short)1); // PCM
            writer.Write(Channels);
            writer.Write(SampleRate);
            writer.Write(SampleRate * BlockAlign);
            writer.Write(BlockAlign);
            writer.Write(BitsPerSample);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (var s in samples)
            {
                // Scaling by 32767 maps 1.0 and -1.0 to 32767 and -32767, so the cast can't
                // overflow.
                writer.Write((short)Math.Round(s * short.MaxValue));
            }
        }
        return wav.ToArray();
    }
}
