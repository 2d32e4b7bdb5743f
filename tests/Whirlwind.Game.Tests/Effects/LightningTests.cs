/*
 * Times the Lightning component's cycle of pause, flash on, thunder, flash off, on a simulated
 * clock with fixed steps. The nested Storm builds and loads the scene; its Run advances it frame
 * by frame and notes when the flash changes and thunder plays. Tests then compare the gaps between
 * those times with the allowed ranges. Settings that affect the first pause have to go in through
 * Storm's constructor, since that pause is drawn on loading.
 */
using Whirlwind.Game.effects;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Effects;

public class LightningTests
{
    /// <summary>
    /// Seconds per frame. Late is derived from it, so a coarser step also loosens the upper bounds.
    /// </summary>
    private const float Step = 0.01f;

    // A wait ends in the first frame at or after its time, so times may run late by up to a frame.
    private const double Late = Step + 1e-4;

    private static readonly SoundClip[] Clips = [new("thunder_1", "thunder_1.wav", 3f), new("thunder_2", "thunder_2.wav", 3f), new("thunder_3", "thunder_3.wav", 3f)];

    /// <summary>A storm object with <see cref="Lightning"/> and an audio source, a flash object, and what they did frame by frame.</summary>
    private sealed class Storm : IDisposable
    {
        /// <param name="pauses">Both pause bounds, set before the scene loads (the first pause is drawn at once).</param>
        public Storm(bool withFlash = true, bool withSource = true, SoundClip[]? thunder = null, float? pauses = null)
        {
            var storm = new SceneObject("storm");
            Lightning = storm.Add<Lightning>();
            if (withSource)
                Source = storm.Add<SoundEmitter>();
            // Starts inactive, so the first change Run sees is a flash coming on. It is loaded
            // even when not handed to Lightning, which lets a test see that it stays dark.
            var flash = new SceneObject("flash");
            flash.Active = false;
            if (withFlash)
                Lightning.lightning = flash;
            // Null stands for the three default clips here, so a test that wants no array at all
            // has to clear Thunder after construction.
            Lightning.Thunder = thunder ?? Clips;
            if (pauses is { } p)
                Lightning.offMin = Lightning.offMax = p;
            Flash = flash;
            Game.Load(storm, flash);
        }

        public GameHost Game { get; } = new(frameDelta: Step);
        public Lightning Lightning { get; }
        public SoundEmitter? Source { get; }
        public SceneObject Flash { get; }
        /// <summary>
        /// Times in seconds. With a single storm, index k in Shown, Thunders and Hidden belongs to
        /// the same flash; Hidden may be one shorter if the run ends during a flash.
        /// </summary>
        public List<double> Shown { get; } = [];
        public List<double> Hidden { get; } = [];
        public List<double> Thunders { get; } = [];
        public List<SoundClip> Played { get; } = [];

        public double Now => Game.Host.Clock.TimeExact;

        /// <summary>Run until <paramref name="until"/> seconds of frame time, noting each change of the flash and each thunder.</summary>
        public void Run(double until, Action? everyFrame = null)
        {
            // The bound is a clock time, not a duration: Run(3) and then Run(40) stops at 40. The
            // small margin keeps rounding in the summed steps from adding a frame.
            while (Now < until - 1e-9)
            {
                // Taken before the frame and compared after it, so a flash that went on and off
                // within one frame would not be noted.
                bool was = Flash.Active;
                int played = Source?.PlayCount ?? 0;
                Game.Frames(1);
                if (Flash.Active && !was)
                    Shown.Add(Now);
                if (!Flash.Active && was)
                    Hidden.Add(Now);
                for (int i = played; i < (Source?.PlayCount ?? 0); i++)
                {
                    Thunders.Add(Now);
                    Played.Add(Source!.LastPlayed!);
                }
                // Called after the lists are updated, so the callback already sees this frame's
                // changes.
                everyFrame?.Invoke();
            }
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Early by rounding only, late by up to a frame: bounds of 10 and 10 accept 9.9999 to 10.0101.
    /// </summary>
    private static void InRange(double value, double min, double max) =>
        Assert.InRange(value, min - 1e-4, max + Late);

    [Fact]
    public void With_the_defaults_every_flash_pause_and_thunder_keeps_to_its_range()
    {
        using var storm = new Storm();
        // If the pauses spread evenly they average 17.5 s, and a flash lasts about 1.2 s, so some
        // 48 flashes are expected; the limit of 30 leaves room for chance.
        storm.Run(900);

        Assert.True(storm.Shown.Count >= 30, $"only {storm.Shown.Count} flashes in 900 s");
        InRange(storm.Shown[0], 5, 30);
        // Goes by Hidden because only a flash that has gone out has all three times.
        for (int k = 0; k < storm.Hidden.Count; k++)
        {
            double shown = storm.Shown[k], thunder = storm.Thunders[k], hidden = storm.Hidden[k];
            InRange(thunder - shown, 0.25, 2);
            InRange(hidden - thunder, 0.05, 0.1);
            // The two waits added up: 0.25 + 0.05 to 2 + 0.1.
            InRange(hidden - shown, 0.3, 2.1);
            if (k + 1 < storm.Shown.Count)
                InRange(storm.Shown[k + 1] - hidden, 5, 30);
        }
        // One thunder per flash, each on the storm's own source, and the pauses really are random across their range.
        Assert.InRange(storm.Thunders.Count - storm.Hidden.Count, 0, 1);
        Assert.Equal(storm.Thunders.Count, storm.Source!.PlayCount);
        // Pairs each flash's end with the next flash's start. The first pause has no flash before
        // it and is left out.
        var pauses = storm.Shown.Skip(1).Zip(storm.Hidden, (next, hidden) => next - hidden).ToList();
        Assert.True(pauses.Min() < 10 && pauses.Max() > 25, $"pauses from {pauses.Min():0.0} to {pauses.Max():0.0} s");
        Assert.Equal(Clips.Length, storm.Played.Distinct().Count());
        Assert.Empty(storm.Game.Lines);
    }

    [Fact]
    public void Equal_pause_bounds_give_exact_pauses_and_a_single_clip_plays_every_time()
    {
        using var storm = new Storm(thunder: [Clips[1]], pauses: 10f);
        storm.Run(80);

        InRange(storm.Shown[0], 10, 10);
        for (int k = 0; k + 1 < storm.Shown.Count; k++)
            InRange(storm.Shown[k + 1] - storm.Hidden[k], 10, 10);
        // A cycle lasts at most 10 + 2.1 s, so the sixth flash comes by about 10 + 5 × 12.1 = 70.5
        // s, inside the 80 s run.
        Assert.True(storm.Shown.Count >= 6);
        Assert.All(storm.Played, p => Assert.Same(Clips[1], p));
        Assert.Equal(storm.Shown.Count, storm.Thunders.Count);
    }

    [Fact]
    public void Thunder_plays_on_the_storms_own_audio_source_not_on_the_flashs()
    {
        using var storm = new Storm(pauses: 1f);
        // A second source on the flash object, there only to show that it is not the one used.
        SoundEmitter flashSource = storm.Flash.Add<SoundEmitter>();
        storm.Run(20);
        Assert.True(storm.Source!.PlayCount >= 5, $"{storm.Source.PlayCount} thunders");
        Assert.Equal(0, flashSource.PlayCount);
    }

    [Fact]
    public void A_second_enable_while_the_first_run_goes_on_starts_a_second_storm()
    {
        using var storm = new Storm(pauses: 10f);
        storm.Run(3);
        // Disabling does not end the running cycle, so enabling again adds a second one, 3 s
        // behind the first.
        storm.Lightning.Enabled = false;
        storm.Lightning.Enabled = true;
        storm.Run(40);

        // Each run flashes first 10 s after its enable; one run alone could not thunder six times in 40 s.
        InRange(storm.Shown[0], 10, 10);
        // The first run's flash is out by about 12.1 s, so the second run's flash at 13 s shows as
        // a change of its own.
        Assert.Contains(storm.Shown, t => Math.Abs(t - 13) <= Late);
        // Alone, a run thunders at 10.25, 20.55 and 30.85 s at the earliest, three times by 40 s;
        // two runs make six.
        Assert.True(storm.Thunders.Count >= 6, $"{storm.Thunders.Count} thunders");
    }

    [Fact]
    public void Fields_changed_while_it_runs_are_used_from_the_next_step_that_reads_them()
    {
        using var storm = new Storm(pauses: 10f);
        bool changed = false;
        storm.Run(60, () =>
        {
            // Change the pauses just after the first flash went out: that pause was already drawn.
            if (!changed && storm.Hidden.Count == 1)
            {
                storm.Lightning.offMin = storm.Lightning.offMax = 3f;
                changed = true;
            }
        });

        // This pause was drawn when the flash went out, before the callback changed the bounds;
        // the one after it is the first to use 3 s.
        InRange(storm.Shown[1] - storm.Hidden[0], 10, 10);
        InRange(storm.Shown[2] - storm.Hidden[1], 3, 3);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Missing
    {
        FlashObject,
        SoundEmitter,
        EmptyThunder,
        NoThunderArray,
        MissingClip,
    }

    [Theory]
    [InlineData(Missing.FlashObject)]
    [InlineData(Missing.SoundEmitter)]
    [InlineData(Missing.EmptyThunder)]
    [InlineData(Missing.NoThunderArray)]
    [InlineData(Missing.MissingClip)]
    public void A_missing_part_is_skipped_and_the_storm_goes_on(Missing missing)
    {
        using var storm = new Storm(withFlash: missing != Missing.FlashObject, withSource: missing != Missing.SoundEmitter,
            thunder: missing switch { Missing.EmptyThunder => [], Missing.MissingClip => [null!], _ => null }, pauses: 5f);
        // The array is first read at a thunder, after the 5 s pause, so clearing it here is early
        // enough.
        if (missing == Missing.NoThunderArray)
            storm.Lightning.Thunder = null;
        storm.Run(60);

        bool flashes = missing != Missing.FlashObject;
        // Thunder needs both a source and a clip; only the case without a flash object still has
        // both.
        bool thunders = missing == Missing.FlashObject;
        Assert.Equal(flashes, storm.Shown.Count >= 4);
        Assert.Equal(thunders, storm.Thunders.Count >= 4);
        // The count check above would let up to three thunders through; here there must be none.
        if (!thunders)
            Assert.Empty(storm.Thunders);
        Assert.Empty(storm.Game.Lines);
    }
}
