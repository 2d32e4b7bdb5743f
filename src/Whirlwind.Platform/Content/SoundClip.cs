using System.Buffers.Binary;

namespace Whirlwind.Platform.Content;

/// <summary>A sound in the game's content (PCM WAV); the mixer decodes it when it is first played.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, string path, float seconds)
    {
        Name = name;
        Path = path;
        Seconds = seconds;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public float Seconds { get; }

    /// <summary>The decoded sound, once the mixer first needed it.</summary>
    internal Audio.ClipSamples? Samples { get; set; }

    /// <summary>Why the sound could not be decoded, so a bad file is reported once and not read again.</summary>
    internal string? SamplesError { get; set; }

    /// <summary>
    /// Read a WAV's length from its header; null when the file is not a RIFF/WAVE file. Throws
    /// <see cref="InvalidDataException"/>, with the reason, when a chunk is longer than the file, the format chunk is
    /// short or missing, or the sound is in a format the mixer does not decode (it is then never handed to it).
    /// </summary>
    public static SoundClip? FromWav(string name, string path)
    {
        byte[] head = new byte[4096];
        int read;
        long length;
        using (var stream = File.OpenRead(path))
        {
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            length = stream.Length;
        }
        ReadOnlySpan<byte> h = head.AsSpan(0, read);
        if (h.Length < 12 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..12].SequenceEqual("WAVE"u8))
            return null;
        int byteRate = 0;
        // Sizes are unsigned 32-bit: the walk is in longs, so a chunk that claims 2 GB or more cannot wrap it.
        for (long at = 12; at + 8 <= h.Length;)
        {
            ReadOnlySpan<byte> id = h.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h.Slice((int)at + 4, 4));
            long available = length - at - 8;
            if (size > available)
                throw new InvalidDataException($"its '{System.Text.Encoding.ASCII.GetString(id)}' chunk claims {size} bytes, but the file holds {available} after it");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || at + 8 + 16 > h.Length)
                    throw new InvalidDataException("its format chunk is too short");
                ReadOnlySpan<byte> fmt = h.Slice((int)at + 8, (int)Math.Min(size, h.Length - at - 8));
                int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                if (format == 0xFFFE && fmt.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (Audio.ClipSamples.FormatProblem(format, BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]), BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]),
                        BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..])) is { } problem)
                    throw new InvalidDataException(problem);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0)
                    throw new InvalidDataException("it has no usable format chunk before its data");
                return new SoundClip(name, path, (float)(size / (double)byteRate));
            }
            at += 8 + size + (size & 1);
        }
        return null;
    }

    public override string ToString() => $"SoundClip '{Name}' {Seconds:0.00}s";
}
