/*
 * Plays generated clips and noise beds through a headless host and measures what the mixer
 * recorded. Each test builds its own MixRig, adds emitters or beds, loads the scene, then
 * alternates between starting sounds or changing settings and running frames of 10 ms.
 * Measurements read the recording by absolute time in seconds, so a test must run past the end of
 * a stretch before measuring it, and the clock's uptime is used as a position in the recording.
 */
using System.Numerics;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;

namespace Whirlwind.Platform.Tests.Sound;

/// <summary>The mixer heard through its rendering seam: when sounds arrive, where they sit, how loud they are and what keeps the mix whole.</summary>
public sealed class SoundMixerTests
{
    /// <summary>
    /// The delays are distance / 343 m/s: 686 m takes 2.0 s and 34 m takes 0.0991 s.
    /// </summary>
    [Theory]
    [InlineData(686f, 2.0)]
    [InlineData(34f, 0.0991)]
    [InlineData(0f, 0.0)]
    public void A_positioned_sound_arrives_after_its_distance_at_the_speed_of_sound(float distance, double after)
    {
        using var rig = new MixRig();
        SoundEmitter e = rig.Emitter();
        SoundClip burst = rig.Noise("burst", 0.3f, 0.9f);
        rig.Load();
        rig.Test.Frames(10);
        e.PlayAt(burst, MixRig.At(0, distance));
        // Taken over by the mixer at the end of the next frame: heard from that frame's time on.
        rig.Test.Frames(1);
        double startedAt = rig.Now;
        // The extra half second leaves room for a late onset to be recorded. If nothing is heard,
        // Onset gives NaN, which fails the range check. Its threshold is lowered to 1e-6 because
        // the sound from 686 m is very faint.
        rig.RunUntil(startedAt + after + 0.5);

        // The limiter looks 2 ms ahead, so everything leaves it that much later.
        Assert.InRange(rig.Onset(startedAt, 1e-6f) - startedAt, after, after + 0.0025);
    }

    /// <summary>
    /// The last value is the side that must be louder, as MixRig.Side counts them: 0 left, 1 right.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1)] // to the right of a camera that looks along +z
    [InlineData(-20f, 0f, 0)]
    public void A_sound_is_panned_by_its_direction_from_the_camera(float x, float z, int louder)
    {
        using var rig = new MixRig();
        SoundEmitter e = rig.Emitter();
        SoundClip noise = rig.Noise("noise", 0.5f);
        rig.Load();
        rig.Test.Frames(1);
        e.PlayAt(noise, MixRig.At(x, z));
        // From 20 m the noise arrives after about 0.06 s and lasts 0.5 s, so the stretch from 0.1
        // to 0.4 s lies wholly inside it, and it has ended before the second sound starts.
        rig.RunUntil(0.6);
        double near = rig.Side(louder, 0.1, 0.3), far = rig.Side(1 - louder, 0.1, 0.3);
        Assert.True(near > 4 * far, $"{near:0.0000} against {far:0.0000}");

        // Turned to face the sound, it sits in the middle.
        rig.Camera.Transform.EulerAngles = new Vector3(0, x > 0 ? 90 : -90, 0);
        rig.Test.Frames(1);
        double again = rig.Now;
        e.PlayAt(noise, MixRig.At(x, z));
        rig.RunUntil(again + 0.6);
        Assert.Equal(rig.Side(0, again + 0.15, 0.3), rig.Side(1, again + 0.15, 0.3), 3);
    }

    /// <summary>
    /// Both sounds lie straight ahead, so the left side alone is enough to compare them. The near
    /// one sits exactly at NearDistance and serves as the reference level.
    /// </summary>
    [Fact]
    public void A_far_sound_is_fainter_and_has_lost_its_highs()
    {
        using var rig = new MixRig();
        SoundEmitter e = rig.Emitter(near: 10f);
        SoundClip noise = rig.Noise("noise", 0.4f);
        rig.Load();
        rig.Test.Frames(1);
        e.PlayAt(noise, MixRig.At(0, 10));
        rig.RunUntil(1.0);
        double nearAt = rig.Now;
        e.PlayAt(noise, MixRig.At(0, 600));
        rig.RunUntil(nearAt + 2.5);
        // The sound needs 600 / 343 = 1.75 s to arrive; the 0.05 s on top keeps its start out of
        // the measured stretch.
        double farFrom = nearAt + 600 / 343.0 + 0.05;

        // 10/600 is -35.6 dB; white noise loses some 9 dB more with its highs.
        Assert.InRange(MixRig.Decibels(rig.Side(0, farFrom, 0.3) / rig.Side(0, 0.05, 0.3)), -48, -40);
        // Highs is a share of the stretch's own energy, so the drop in level cancels out and only
        // a change in the spectrum can lower it.
        Assert.True(rig.Highs(farFrom, 0.3) < 0.1 * rig.Highs(0.05, 0.3), $"highs {rig.Highs(farFrom, 0.3):0.000} far, {rig.Highs(0.05, 0.3):0.000} near");
    }

    /// <summary>
    /// Each step changes a setting, runs one more second and measures only its last half, so the
    /// change has half a second to settle. The 12 s clip outlasts all the steps, and a Drift of 0
    /// keeps the bed's level from swaying between measurements.
    /// </summary>
    [Fact]
    public void Each_bus_follows_its_volume_at_once_and_mute_or_a_window_out_of_focus_silences_everything()
    {
        using var rig = new MixRig();
        var bed = rig.Sounds.Add<NoiseSound>();
        bed.Drift = 0f;
        SoundEmitter e = rig.Emitter(positioned: false);
        SoundClip noise = rig.Noise("long", 12f, 0.3f);
        rig.Load();
        rig.Test.Frames(1);
        e.Play(noise);
        rig.RunUntil(1.5);
        double ambience = SoundRecording.Rms(rig.Recording.Ambience, 1.0, 0.5), mix = SoundRecording.Rms(rig.Recording.Mix, 1.0, 0.5);

        var settings = rig.Host.PlayerSettings;
        settings.AtmosphereVolume = 0.5f;
        rig.RunUntil(2.5);
        // One decimal is compared, so a ratio between about 0.45 and 0.55 passes.
        Assert.Equal(0.5, SoundRecording.Rms(rig.Recording.Ambience, 2.0, 0.5) / ambience, 1);

        settings.AtmosphereVolume = 0f;
        settings.EffectsVolume = 0.5f;
        rig.RunUntil(3.5);
        Assert.Equal(0.0, SoundRecording.Rms(rig.Recording.Ambience, 3.0, 0.5), 6);
        double effectsAlone = SoundRecording.Rms(rig.Recording.Mix, 3.0, 0.5);
        // With the bed silent and the effects halved, the ratio to the earlier mix would be 0.5 if
        // the bed had added nothing; its share of the earlier mix pulls that down, hence the wide
        // range.
        Assert.InRange(effectsAlone, 0.2 * mix, 0.9 * mix);

        settings.Muted = true;
        rig.RunUntil(4.5);
        Assert.Equal(0.0, SoundRecording.Rms(rig.Recording.Mix, 4.0, 0.5), 6);
        settings.Muted = false;
        rig.RunUntil(5.5);
        Assert.InRange(SoundRecording.Rms(rig.Recording.Mix, 5.0, 0.5) / effectsAlone, 0.97, 1.03);

        // Out of focus it plays on, unless the player asked for quiet then.
        rig.Test.Backend.Focused = false;
        rig.RunUntil(6.5);
        Assert.InRange(SoundRecording.Rms(rig.Recording.Mix, 6.0, 0.5) / effectsAlone, 0.97, 1.03);
        settings.Set(SoundSettings.QuietInBackground, true);
        rig.RunUntil(7.5);
        Assert.Equal(0.0, SoundRecording.Rms(rig.Recording.Mix, 7.0, 0.5), 6);
        rig.Test.Backend.Focused = true;
        rig.RunUntil(8.5);
        Assert.InRange(SoundRecording.Rms(rig.Recording.Mix, 8.0, 0.5) / effectsAlone, 0.97, 1.03);
    }

    /// <summary>
    /// Each square wave flips every 50 samples, and all 40 start between the same two frames. In
    /// step they would add up to 40 * 0.99 = 39.6. The lower bound of 0.8 also rules out a limiter
    /// that turns the pile down too far.
    /// </summary>
    [Fact]
    public void The_limiter_keeps_a_pile_of_loud_sounds_below_full_scale()
    {
        using var rig = new MixRig();
        SoundEmitter e = rig.Emitter(positioned: false);
        var square = new float[44100];
        for (int i = 0; i < square.Length; i++)
            square[i] = (i / 50 % 2 == 0) ? 0.99f : -0.99f;
        SoundClip loud = rig.Clip("square", square);
        rig.Load();
        rig.Test.Frames(1);
        for (int i = 0; i < 40; i++)
            e.Play(loud);
        rig.RunUntil(1.2);

        float peak = 0f;
        foreach (float s in rig.Recording.Mix)
            peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.8f, Limiter.Ceiling);
    }

    /// <summary>
    /// The noise has a fixed seed, so two runs that keep the same voices can be compared sample by
    /// sample.
    /// </summary>
    [Fact]
    public void An_emitter_with_a_voice_limit_keeps_its_nearest_sounds()
    {
        double[] Heard(params float[] distances)
        {
            using var rig = new MixRig();
            SoundEmitter e = rig.Emitter();
            e.MaxVoices = 2;
            SoundClip noise = rig.Noise("noise", 0.5f);
            rig.Load();
            rig.Test.Frames(1);
            foreach (float d in distances)
                e.PlayAt(noise, MixRig.At(0, d));
            rig.RunUntil(1.0);
            return [.. rig.Recording.Mix.ToArray().Select(s => (double)s)];
        }

        // In this order neither the first two (40, 5) nor the last two (80, 10) are the nearest,
        // so only a choice by distance passes.
        double[] all = Heard(40, 5, 80, 10), nearest = Heard(5, 10);
        // Zip stops at the shorter array, so the lengths have to match for the sum to cover
        // everything.
        Assert.Equal(nearest.Length, all.Length);
        double difference = nearest.Zip(all, (a, b) => (a - b) * (a - b)).Sum();
        Assert.True(difference < 1e-9, $"differs by {difference}");
    }

    /// <summary>
    /// The levels are read from the ambience recording, which leaves out the boom itself. The
    /// middle stretch, 0.2 to 1.2 s after the start, lies within the 1.5 s boom and should be near
    /// the 10 dB asked for; the last begins over 3 s after it ends.
    /// </summary>
    [Fact]
    public void A_ducking_sound_lowers_the_ambience_while_it_sounds_and_lets_it_back_up()
    {
        using var rig = new MixRig();
        var bed = rig.Sounds.Add<NoiseSound>();
        bed.Drift = 0f;
        SoundEmitter e = rig.Emitter();
        e.Ducking = 10f;
        SoundClip boom = rig.Noise("boom", 1.5f, 0.5f);
        rig.Load();
        rig.RunUntil(3.0);
        double at = rig.Now;
        e.PlayAt(boom, MixRig.At(0, 5));
        rig.RunUntil(at + 6.0);

        double before = SoundRecording.Rms(rig.Recording.Ambience, at - 1.0, 1.0);
        double during = SoundRecording.Rms(rig.Recording.Ambience, at + 0.2, 1.0);
        double after = SoundRecording.Rms(rig.Recording.Ambience, at + 5.0, 1.0);
        Assert.InRange(MixRig.Decibels(during / before), -11, -8);
        Assert.InRange(MixRig.Decibels(after / before), -1, 1);
    }

    [Fact]
    public void A_bed_made_as_it_plays_never_repeats_and_sways_on_its_own()
    {
        using var rig = new MixRig();
        rig.Sounds.Add<NoiseSound>().Drift = 0.6f;
        rig.Load();
        rig.RunUntil(60.0);

        // Sixty seconds give 600 windows of 0.1 s. A bed looping every 8 s would correlate close
        // to 1 at lag 80, so the highest value over lags of 2 to 30 s is the one to check.
        double[] envelope = SoundMeasures.LowBandEnvelope(rig.Recording.Mix, MixRig.Rate);
        (double lag, double r) = SoundMeasures.ByLag(envelope).MaxBy(c => c.R);
        Assert.True(r < 0.8, $"the low band's envelope correlates {r:0.00} with itself {lag:0.0} s later");
        // The first ten windows, one second, are skipped so that the rise from silence does not
        // count as sway.
        double sway = envelope.Skip(10).Max() - envelope.Skip(10).Min();
        Assert.True(sway > 3, $"it sways only {sway:0.0} dB");
    }
}
