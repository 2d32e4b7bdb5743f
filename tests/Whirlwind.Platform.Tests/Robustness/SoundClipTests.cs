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
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        File.WriteAllBytes(Path.Combine(_root, "sounds", name + ".wav"), WavBytes(samples, claimed));
    }

    private static byte[] WavBytes(int samples, long claimed)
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
        return bytes;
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

    public static TheoryData<string, int, uint> BadHeaders => new()
    {
        // A format chunk that claims about 2^31 bytes once wrapped the reader's offset and threw out of the loader.
        { "format chunk of 2^31 bytes", 16, 0x7FFF_FFF0 },
        { "format chunk of 4 GiB", 16, 0xFFFF_FFFF },
        { "format tag 17 (IMA-ADPCM)", 20, 17 },
        { "format tag 2 (MS-ADPCM)", 20, 2 },
        { "a rate of 1 Hz", 24, 1 },
        { "no channels", 22, 0 },
        { "1,000 channels", 22, 1000 },
        { "12 bits a sample", 34, 12 },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_header_the_mixer_cannot_decode_is_refused_at_load_with_one_warning_naming_the_file(string what, int at, uint value)
    {
        byte[] bytes = WavBytes(8000, 16000);
        if (at is 16)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
        else if (at is 24)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), (int)value);
        else
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)value);
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        File.WriteAllBytes(Path.Combine(_root, "sounds", "click.wav"), bytes);
        Wav("thunder", 8000, 16000);
        var assets = new Assets(_root, _log);

        Assert.Null(assets.Load<SoundClip>("sounds/click"));
        Assert.NotNull(assets.Load<SoundClip>("sounds/thunder"));
        Assert.StartsWith("warning: Resource 'sounds/click' cannot be read: ", Assert.Single(_log.Recent()));
        Assert.True(_log.WarningCount == 1, what);
    }

    /// <summary>
    /// 1,500 copies of a short click (4 KB, 16-bit mono at 44.1 kHz, as the game ships) with three bytes changed, two of
    /// them in the header: the loader and the mixer's decoder never throw, give at most one warning, and never make more
    /// samples than the file has bytes.
    /// </summary>
    [Fact]
    public void Mutated_clicks_are_played_or_refused_never_crash_or_grow()
    {
        byte[] click = WavBytes(2000, 4000);
        BinaryPrimitives.WriteInt32LittleEndian(click.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(click.AsSpan(28), 88200);
        var random = new Random(22);
        string sounds = Path.Combine(_root, "sounds");
        Directory.CreateDirectory(sounds);
        int played = 0, refused = 0;
        for (int copy = 0; copy < 1500; copy++)
        {
            byte[] bytes = (byte[])click.Clone();
            bytes[random.Next(44)] = (byte)random.Next(256);
            bytes[random.Next(44)] = (byte)random.Next(256);
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(Path.Combine(sounds, "click.wav"), bytes);
            var log = new Log();

            SoundClip? clip = new Assets(_root, log).Load<SoundClip>("sounds/click");
            Audio.ClipSamples? samples = clip is null ? null : Audio.ClipSamples.Of(clip, out _);

            Assert.True(log.WarningCount <= 1, $"copy {copy}: {log.WarningCount} warnings");
            Assert.True(clip is not null || log.WarningCount == 1, $"copy {copy} was refused without a word");
            if (samples is not null)
            {
                Assert.True(samples.Data.Length <= bytes.Length && samples.Rate is >= 4000 and <= 192000, $"copy {copy}");
                played++;
            }
            else
            {
                refused++;
            }
        }
        Assert.True(played > 100 && refused > 100, $"{played} played, {refused} refused: the mutations should reach both");
    }
}
