using System.Buffers.Binary;
using Whirlwind.Platform.Content;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// A clip's sound decoded for the mixer: mono floats in [-1, 1] at the file's own rate (channels are averaged).
/// Reads RIFF/WAVE with integer PCM of 8, 16, 24 or 32 bits or 32-bit float, plain or extensible. Anything else, or a
/// file that lies about its sizes, is refused with a reason; nothing is read past the file's end.
/// </summary>
internal sealed class ClipSamples
{
    /// <summary>Larger files are refused: a sound of the game is seconds long, not an album.</summary>
    public const long MaxFileBytes = 64L << 20;

    private ClipSamples(float[] data, int rate)
    {
        Data = data;
        Rate = rate;
    }

    public float[] Data { get; }

    /// <summary>Frames per second of <see cref="Data"/>.</summary>
    public int Rate { get; }

    /// <summary>The clip's samples, decoded at its first use; null (with <paramref name="error"/>) when the file is unusable.</summary>
    public static ClipSamples? Of(SoundClip clip, out string? error)
    {
        error = null;
        if (clip.Samples is { } known)
            return known;
        if (clip.SamplesError is { } before)
        {
            error = before;
            return null;
        }
        try
        {
            var info = new FileInfo(clip.Path);
            if (!info.Exists)
                error = "the file is missing";
            else if (info.Length > MaxFileBytes)
                error = $"the file is larger than {MaxFileBytes >> 20} MB";
            else
                clip.Samples = Decode(File.ReadAllBytes(clip.Path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        clip.SamplesError = clip.Samples is null ? error ?? "it is not a PCM WAV" : null;
        error = clip.SamplesError;
        return clip.Samples;
    }

    /// <summary>Decode a whole WAV file held in memory.</summary>
    public static ClipSamples? Decode(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            error = "it is not a RIFF/WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= file.Length;)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            long body = at + 8L;
            if (size > file.Length - body)
            {
                error = $"its '{System.Text.Encoding.ASCII.GetString(id)}' chunk claims {size} bytes, but the file holds {file.Length - body} after it";
                return null;
            }
            ReadOnlySpan<byte> chunk = file.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    error = "its format chunk is too short";
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Extensible: the real format is the first two bytes of the sub-format's GUID.
                if (format == 0xFFFE && chunk.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8))
                return FromData(chunk, format, channels, rate, bits, out error);
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        error = "it has no data chunk";
        return null;
    }

    /// <summary>Why a WAV's format chunk describes a sound this decoder does not read, or null (the content loader asks too).</summary>
    public static string? FormatProblem(int format, int channels, int rate, int bits)
    {
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = format == 3 && bits == 32;
        if (!pcm && !floats)
            return $"its sample format ({format}, {bits} bits) is not PCM or 32-bit float";
        if (channels is < 1 or > 8)
            return $"it has {channels} channels";
        if (rate is < 4000 or > 192000)
            return $"its rate of {rate} Hz is out of range";
        return null;
    }

    private static ClipSamples? FromData(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, out string? error)
    {
        error = FormatProblem(format, channels, rate, bits);
        if (error is not null)
            return null;
        bool floats = format == 3;
        int bytes = bits / 8;
        int frames = data.Length / (bytes * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
                sum += Sample(data.Slice((f * channels + c) * bytes, bytes), bits, floats);
            samples[f] = sum / channels;
        }
        return new ClipSamples(samples, rate);
    }

    private static float Sample(ReadOnlySpan<byte> b, int bits, bool floats)
    {
        if (floats)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(b);
            return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }
}
