/*
 * Sound is tested by running the game without a listener's ears: the mixer's output is recorded
 * and then measured for onset, loudness and zero crossings. A Rig holds the game, a camera that
 * serves as listener, and a funnel at the origin. Wind and Storm only queue their objects, so they
 * must be called before Load, after which frames are run and the recording is read. Times from the
 * game clock are used directly as positions in the recording. Onset and ZeroCrossings do the
 * measuring that SoundRecording's Rms does not.
 */
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Effects;

/// <summary>The storm as heard through the mixer's rendering seam: thunder after its flash, the wind under it, the wind by tier and place.</summary>
public sealed class StormSoundTests
{
    /// <summary>
    /// Samples per second for each side; both helpers need it to turn seconds into positions in the
    /// recording.
    /// </summary>
    private const int Rate = SoundMixer.SampleRate;

    /// <summary>A recording game with a camera (the listener) at the player's place and a funnel at the origin.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The property initialisers have run before this body, so Game and Recording exist here.
        /// The recording is attached before anything is loaded, which lets it catch the sound from
        /// the first frame.
        /// </summary>
        public Rig(Vector3 listener)
        {
            Game.Backend.Recording = Recording;
            Camera = new SceneObject("camera");
            Camera.Add<Camera>();
            Camera.Transform.Position = listener;
            Funnel = new SceneObject("funnel");
        }

        /// <summary>
        /// A frame lasts 10 ms, which limits how closely a flash or a landing can be timed; the
        /// ranges in the tests leave room for it.
        /// </summary>
        public GameHost Game { get; } = new(frameDelta: 1f / 100f);
        public SoundRecording Recording { get; } = new();
        public SceneObject Camera { get; }
        public SceneObject Funnel { get; }

        /// <summary>
        /// The tier is fixed by the caller, and distance comes from the two transforms, so a test
        /// varies one while holding the other.
        /// </summary>
        public NoiseSound Wind(float tier)
        {
            var wind = new SceneObject("wind");
            var sound = wind.Add<NoiseSound>();
            var ambience = wind.Add<WindAmbience>();
            ambience.funnel = Funnel.Transform;
            ambience.listener = Camera.Transform;
            ambience.tier = tier;
            _roots.Add(wind);
            return sound;
        }

        /// <summary>A storm whose every strike lands <paramref name="distance"/> metres from the listener, flashing after a second.</summary>
        public SceneObject Storm(float distance)
        {
            var storm = new SceneObject("storm");
            var lightning = storm.Add<Lightning>();
            (lightning.offMin, lightning.offMax) = (1f, 1f);
            lightning.Thunder = [Game.Host.Assets.Load<SoundClip>("sounds/thunder_1")!];
            var flash = new SceneObject("flash") { Active = false };
            lightning.lightning = flash;
            var thunder = new SceneObject("thunder");
            var voice = thunder.Add<ThunderSound>();
            // The thunder follows this storm's strikes. Making nearest and farthest equal on the
            // next line leaves one possible distance, so the delay can be worked out beforehand.
            voice.storm = lightning;
            (voice.nearest, voice.farthest) = (distance, distance);
            voice.crack = Game.Host.Assets.Load<SoundClip>("sounds/thunder_crack");
            var emitter = thunder.Add<SoundEmitter>();
            (emitter.Positioned, emitter.NearDistance, emitter.Rolloff, emitter.Ducking) = (true, 120f, 0.8f, 10f);
            _roots.AddRange([storm, flash, thunder]);
            return flash;
        }

        private readonly List<SceneObject> _roots = [];

        /// <summary>
        /// Objects queued after this call would never enter the scene.
        /// </summary>
        public void Load() => Game.Load([Camera, Funnel, .. _roots]);

        public void RunUntil(double seconds)
        {
            // Progress is measured in recorded seconds. The small tolerance keeps a rounding error
            // in the sum of 10 ms frames from costing one frame more.
            while (Recording.Seconds < seconds - 1e-9)
                Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// At 343 m/s, 686 m takes 2.0 s and 34 m about 0.1 s, and each range is set around its figure.
    /// </summary>
    [Theory]
    [InlineData(686f, 1.95, 2.05)]
    [InlineData(34f, 0.0, 0.15)]
    public void Thunder_is_heard_after_its_flash_by_the_distance_at_the_speed_of_sound(float distance, double earliest, double latest)
    {
        using var rig = new Rig(new Vector3(0, 1.6f, 80));
        SceneObject flash = rig.Storm(distance);
        rig.Load();
        while (!flash.Active)
            rig.Game.Frames(1);
        double shown = rig.Game.Host.Clock.Uptime;
        // Three seconds past the flash leaves room for the later case, whose sound may start up to
        // 2.05 s after it.
        rig.RunUntil(shown + 3.0);

        // Onset gives a time from the start of the recording, so the flash time is taken off. If
        // nothing was heard the result is NaN, which sorts below any range and fails the check.
        double heard = Onset(rig.Recording.Mix, shown, 1e-3f) - shown;
        Assert.InRange(heard, earliest, latest);
        // The bolt is shown where it struck.
        Vector3 along = flash.Transform.Position - rig.Camera.Transform.Position;
        // Only X and Z are compared, because the listener stands at 1.6 m and the strike distance
        // is measured along the ground.
        Assert.Equal(distance, new Vector2(along.X, along.Z).Length(), 1);
    }

    [Fact]
    public void The_wind_ducks_under_a_near_thunder_and_the_mix_never_reaches_full_scale()
    {
        using var rig = new Rig(new Vector3(0, 1.6f, 60));
        rig.Wind(tier: 5);
        SceneObject flash = rig.Storm(34f);
        rig.Load();
        while (!flash.Active)
            rig.Game.Frames(1);
        // The thunder's arrival is computed from its 34 m, not detected, so the windows below do
        // not depend on finding it in the mix.
        double heard = rig.Game.Host.Clock.Uptime + 34 / 343.0;
        rig.RunUntil(heard + 2.0);

        // The first window ends 0.1 s before the thunder arrives, and the second starts 0.2 s
        // after it so that the ducking has time to take hold. Both read the ambience recording,
        // since in the full mix the thunder would hide the drop.
        double before = SoundRecording.Rms(rig.Recording.Ambience, heard - 0.6, 0.5);
        double during = SoundRecording.Rms(rig.Recording.Ambience, heard + 0.2, 0.8);
        // A fall of 6 dB means the wind's amplitude is about halved.
        Assert.True(20 * Math.Log10(during / before) <= -6, $"the wind went from {before:0.0000} to {during:0.0000}");
        float peak = 0f;
        foreach (float s in rig.Recording.Mix)
            peak = MathF.Max(peak, MathF.Abs(s));
        // The lower bound guards against passing on silence; the upper one is the mixer's own
        // ceiling.
        Assert.InRange(peak, 0.05f, SoundMixer.Ceiling);
    }

    [Fact]
    public void The_wind_grows_louder_from_tier_to_tier_and_louder_and_higher_as_the_listener_nears_the_funnel()
    {
        // The order runs from far to near, so index d - 1 is always the farther place in the
        // comparisons below. The tiers likewise rise.
        float[] distances = [400f, 160f, 90f, 30f];
        float[] tiers = [0f, 2f, 5f];
        var level = new double[tiers.Length, distances.Length];
        var crossings = new double[tiers.Length, distances.Length];
        for (int t = 0; t < tiers.Length; t++)
        {
            for (int d = 0; d < distances.Length; d++)
            {
                // Each pair gets a game of its own, so no wind level carries over from the place
                // or tier before.
                using var rig = new Rig(new Vector3(0, 1.6f, distances[d]));
                rig.Wind(tiers[t]);
                rig.Load();
                rig.RunUntil(4.0);
                // The first second is left out, so the wind's start does not count in the level or
                // the pitch.
                level[t, d] = SoundRecording.Rms(rig.Recording.Ambience, 1.0, 3.0);
                crossings[t, d] = ZeroCrossings(rig.Recording.Ambience, 1.0, 3.0);
            }
        }
        // The whole table is built before any check, so a failure shows every level and not just
        // the pair that broke the rule.
        string table = string.Join("\n", Enumerable.Range(0, tiers.Length).Select(t =>
            $"tier {tiers[t]}: " + string.Join("  ", Enumerable.Range(0, distances.Length).Select(d => $"{distances[d]} m {20 * Math.Log10(level[t, d]):0.0} dB {crossings[t, d]:0}/s"))));
        for (int t = 0; t < tiers.Length; t++)
        {
            for (int d = 0; d < distances.Length; d++)
            {
                if (d > 0)
                {
                    // A factor of 1.06 is about 0.5 dB, which asks for a real step and not a
                    // chance difference in the noise.
                    Assert.True(level[t, d] > level[t, d - 1] * 1.06, "nearer is not louder:\n" + table);
                    Assert.True(crossings[t, d] > crossings[t, d - 1], "nearer is not higher:\n" + table);
                }
                if (t > 0)
                    Assert.True(level[t, d] > level[t - 1, d] * 1.06, "a higher tier is not louder:\n" + table);
            }
        }
    }

    [Fact]
    public void A_heavy_body_landing_near_the_listener_thuds_and_a_light_or_far_one_does_not()
    {
        // The listener stands 8 m from where the car lands, so its thud needs about 0.02 s to
        // arrive.
        using var rig = new Rig(new Vector3(0, 1.6f, -8));
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new ColliderBox { Size = new Vector3(600, 1, 600) });
        SceneObject Dropped(string name, float mass, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 12f, 0);
            o.Add(new RigidBody { Mass = mass });
            o.Add(new ColliderBox());
            return o;
        }
        var landings = new SceneObject("landings");
        var sounds = landings.Add<LandingSounds>();
        sounds.thud = rig.Game.Host.Assets.Load<SoundClip>("sounds/landing_thud");
        var emitter = landings.Add<SoundEmitter>();
        (emitter.Positioned, emitter.NearDistance, emitter.MaxVoices) = (true, 10f, 3);
        SceneObject heavy = Dropped("car", 900f, 0f);
        // The three bodies fall from the same height: one heavy and near, one light and near, one
        // heavy but 250 m away. Only the first meets both conditions.
        rig.Game.Load(rig.Camera, ground, heavy, Dropped("crate", 20f, 3f), Dropped("far car", 900f, 250f), landings);

        double landed = double.NaN;
        // The fall of 12 m takes about 1.5 s and sound from 250 m another 0.7 s, so a thud from
        // the far car would have arrived before the end.
        while (rig.Recording.Seconds < 3.5)
        {
            rig.Game.Frames(1);
            // The ground's top is at 0, so a centre below 0.6 m means the car is about to touch or
            // has touched. The NaN test keeps the first such frame.
            if (double.IsNaN(landed) && heavy.Transform.Position.Y < 0.6f)
                landed = rig.Game.Host.Clock.Uptime;
        }

        Assert.Equal(1, sounds.Heard);
        double heard = Onset(rig.Recording.Mix, 0, 1e-3f);
        // Within a few physics steps of touching the ground (the solver takes that long to stop it), plus 8 m of travel.
        Assert.InRange(heard - landed, 0.0, 0.12);
    }

    /// <summary>
    /// Finds the first sample on either side louder than the threshold, in seconds from the start
    /// of the recording; NaN when there is none.
    /// </summary>
    private static double Onset(ReadOnlySpan<float> mix, double from, float threshold)
    {
        // Left and right samples alternate, so the start is doubled. The whole-number division by
        // 2 below turns a position on either side back into its frame.
        for (int i = (int)(from * Rate) * 2; i < mix.Length; i++)
        {
            if (MathF.Abs(mix[i]) > threshold)
                return i / 2 / (double)Rate;
        }
        return double.NaN;
    }

    /// <summary>Sign changes a second of the left side: higher for a brighter, higher sound.</summary>
    private static double ZeroCrossings(ReadOnlySpan<float> stereo, double from, double seconds)
    {
        // The loop starts one past the window's first frame because each sample is compared with
        // the one before. A pure tone of 100 Hz would give about 200 crossings a second.
        int start = (int)(from * Rate), end = (int)((from + seconds) * Rate);
        int count = 0;
        for (int i = start + 1; i < end; i++)
        {
            if ((stereo[i * 2] >= 0) != (stereo[(i - 1) * 2] >= 0))
                count++;
        }
        return count / seconds;
    }
}
