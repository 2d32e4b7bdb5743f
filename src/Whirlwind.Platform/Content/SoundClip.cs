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
    /// Read a PCM WAV's length from its header; null when the file is not such a WAV. Throws
    /// <see cref="InvalidDataException"/> when its data chunk is longer than the file.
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
        for (int at = 12; at + 8 <= h.Length;)
        {
            ReadOnlySpan<byte> id = h.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(h.Slice(at + 4, 4));
            if (size < 0)
                return null;
            if (id.SequenceEqual("fmt "u8) && at + 16 <= h.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(h.Slice(at + 16, 4));
            else if (id.SequenceEqual("data"u8))
            {
                // Decoders trust this size and read past the end of the file when it lies.
                long available = length - at - 8;
                if (size > available)
                    throw new InvalidDataException($"its data chunk claims {size} bytes, but the file holds {available} after it");
                return byteRate > 0 ? new SoundClip(name, path, (float)(size / (double)byteRate)) : null;
            }
            at += 8 + size + (size & 1);
        }
        return null;
    }

    public override string ToString() => $"SoundClip '{Name}' {Seconds:0.00}s";
}
