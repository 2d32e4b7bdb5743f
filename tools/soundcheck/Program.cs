// Prints what a recording of the game sounds like and whether it meets the game's marks: the low band's loudness
// envelope below 0.8 correlation with itself at every lag from 2 to 30 s (no audible loop), the loudest quarter
// second at least twice the median (thunder stands out), no sample at full scale, integrated loudness within
// -26 to -14 LUFS. Usage: dotnet run --project tools/soundcheck -- FILE.wav [SKIP_SECONDS]
// Exit code 0 when every mark is met, 1 when one is missed, 2 when the file cannot be read.
using System.Buffers.Binary;
using System.Globalization;
using Whirlwind.Platform.Tests.Sound;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: soundcheck FILE.wav [SKIP_SECONDS]");
    return 2;
}
double skip = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
if (ReadWav(args[0], out int rate, out string? error) is not { } all)
{
    Console.Error.WriteLine($"soundcheck: {args[0]}: {error}");
    return 2;
}
float[] stereo = all[Math.Min(all.Length, (int)(skip * rate) * 2)..];
double seconds = stereo.Length / 2.0 / rate;

double[] envelope = SoundMeasures.LowBandEnvelope(stereo, rate);
var byLag = SoundMeasures.ByLag(envelope).ToList();
(double worstLag, double worst) = byLag.Count > 0 ? byLag.MaxBy(c => c.R) : (0, 0);
double loudest = SoundMeasures.LoudestToMedian(stereo, rate);
double peak = SoundMeasures.SamplePeak(stereo), truePeak = SoundMeasures.TruePeak(stereo);
double lufs = SoundMeasures.IntegratedLoudness(stereo, rate);
static string Db(double x) => (20 * Math.Log10(Math.Max(x, 1e-9))).ToString("0.0", CultureInfo.InvariantCulture);

Console.WriteLine($"{args[0]}: {seconds:0.0} s at {rate} Hz{(skip > 0 ? $" (first {skip:0.#} s skipped)" : "")}");
Console.WriteLine("low band envelope, correlation with itself by lag:");
foreach (double at in new double[] { 2, 3, 4, 5, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30 })
{
    if (byLag.FirstOrDefault(c => Math.Abs(c.Lag - at) < 1e-6) is { Lag: > 0 } c)
        Console.WriteLine($"  {c.Lag,4:0} s  {c.R,6:0.00}");
}
bool repeats = worst >= 0.8, flat = loudest < 2, clips = peak >= 32767 / 32768.0, level = lufs is < -26 or > -14;
Console.WriteLine($"  highest  {worst:0.00} at {worstLag:0.0} s{(repeats ? "   MISSED (0.8 or more)" : "")}");
Console.WriteLine($"loudest quarter second / median: {loudest:0.00}{(flat ? "   MISSED (below 2)" : "")}");
Console.WriteLine($"sample peak {Db(peak)} dBFS, true peak {Db(truePeak)} dBTP{(clips ? "   MISSED (full scale)" : "")}");
Console.WriteLine($"integrated loudness {lufs:0.0} LUFS{(level ? "   MISSED (outside -26 to -14)" : "")}");
return repeats || flat || clips || level ? 1 : 0;

// Interleaved stereo floats of a 16-bit PCM or 32-bit float WAV (a mono file is heard on both sides).
static float[]? ReadWav(string path, out int rate, out string? error)
{
    rate = 0;
    error = null;
    byte[] file;
    try
    {
        file = File.ReadAllBytes(path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        error = e.Message;
        return null;
    }
    if (file.Length < 12 || !file.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !file.AsSpan(8, 4).SequenceEqual("WAVE"u8))
    {
        error = "not a RIFF/WAVE file";
        return null;
    }
    int format = 0, channels = 0, bits = 0;
    for (int at = 12; at + 8 <= file.Length;)
    {
        string id = System.Text.Encoding.ASCII.GetString(file, at, 4);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        int body = at + 8;
        // A recorder stopped by a signal may leave the data size unset: take what the file holds.
        long available = Math.Min(size, file.Length - body);
        if (id == "fmt " && available >= 16)
        {
            format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
            channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2));
            rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(body + 4));
            bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
            if (format == 0xFFFE && available >= 26)
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24));
        }
        else if (id == "data")
        {
            bool pcm16 = format == 1 && bits == 16, float32 = format == 3 && bits == 32;
            if (!(pcm16 || float32) || channels is < 1 or > 2 || rate <= 0)
            {
                error = $"format {format} with {bits} bits and {channels} channels is not 16-bit PCM or 32-bit float, mono or stereo";
                return null;
            }
            int bytes = bits / 8, frames = (int)(available / (bytes * channels));
            var stereo = new float[frames * 2];
            for (int f = 0; f < frames; f++)
            {
                for (int c = 0; c < 2; c++)
                {
                    int o = body + (f * channels + Math.Min(c, channels - 1)) * bytes;
                    stereo[f * 2 + c] = pcm16 ? BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(o)) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(o));
                }
            }
            return stereo;
        }
        at = (int)Math.Min(file.Length, body + available + (available & 1));
    }
    error = "no data chunk";
    return null;
}
