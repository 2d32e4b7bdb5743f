using System.Buffers.Binary;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Tests.Robustness;

/// <summary>WAV files through the host's resource loader: the length comes from the header, and a header that lies is refused.</summary>
public sealed class SoundClipTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whirlwind-sounds-").FullName;
    private readonly Log _log = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A 16-bit mono 8 kHz WAV with <paramref name="samples"/> samples whose data chunk claims <paramref name="claimed"/> bytes.</summary>
    private void Wav(string name, int samples, long claimed)
    {
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)claimed);
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        File.WriteAllBytes(Path.Combine(_root, "sounds", name + ".wav"), bytes);
    }

    [Theory]
    [InlineData(8000, 16000L, 1f)]
    [InlineData(8000, 16002L, null)] // two bytes more than there are
    [InlineData(8000, 2_000_000_000L, null)]
    [InlineData(8000, 0xFFFF_FFFFL, null)] // negative as a signed size
    public void A_data_chunk_longer_than_the_file_is_refused_with_one_warning(int samples, long claimed, float? seconds)
    {
        Wav("thunder", samples, claimed);
        var assets = new Assets(_root, _log);

        SoundClip? clip = assets.Load<SoundClip>("sounds/thunder");
        assets.Load<SoundClip>("sounds/thunder");

        Assert.Equal(seconds, clip?.Seconds);
        Assert.Equal(seconds is null ? 1 : 0, _log.WarningCount);
        if (seconds is null)
            Assert.StartsWith("warning: Resource 'sounds/thunder'", Assert.Single(_log.Recent()));
    }
}
