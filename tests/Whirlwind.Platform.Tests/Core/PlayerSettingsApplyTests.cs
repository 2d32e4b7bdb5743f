using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

/// <summary>The host applies the player's settings to what the game plays and to the look axes it reads.</summary>
public sealed class PlayerSettingsApplyTests
{
    private static readonly SoundClip Thunder = new("thunder", "thunder.wav", 3f);
    private static readonly SoundClip Wind = new("wind", "wind.wav", 4f);

    /// <summary>Reads the look axes in its frame hook, as the orbit camera does.</summary>
    private sealed class LookReader : Component
    {
        public (float X, float Y) Seen;

        protected internal override void OnFrame() => Seen = (Input.Axis(InputState.PointerX), Input.Axis(InputState.PointerY));
    }

    [Fact]
    public void Volumes_scale_every_one_shot_and_loop_and_a_change_reaches_the_backend_in_the_next_frame()
    {
        using var t = new TestHost();
        var o = new SceneObject("storm");
        var emitter = o.Add<SoundEmitter>();
        emitter.Volume = 0.8f;
        var loop = o.Add<SoundLoop>();
        loop.Clip = Wind;
        loop.Volume = 0.5f;
        t.Load(o);
        t.Frames(1);
        Assert.Equal((Wind, 0.5f), t.Backend.Loops[loop]);
        Assert.Equal(1f, t.Backend.MasterGain);

        var settings = t.Host.PlayerSettings;
        settings.EffectsVolume = 0.5f;
        settings.AtmosphereVolume = 0.25f;
        settings.MasterVolume = 0.6f;
        emitter.Play(Thunder);
        t.Frames(1);
        Assert.Equal((Thunder, 0.4f), t.Backend.Played[^1]);
        Assert.Equal(0.125f, t.Backend.Loops[loop].Volume, 5);
        Assert.Equal(0.6f, t.Backend.MasterGain);

        settings.Muted = true;
        t.Frames(1);
        Assert.Equal(0f, t.Backend.MasterGain);

        // A loop plays on while the game is paused, and stops when its object goes.
        t.Host.Paused = true;
        t.Frames(1);
        Assert.True(t.Backend.Loops.ContainsKey(loop));
        o.Destroy();
        t.Frames(1);
        Assert.Empty(t.Backend.Loops);
    }

    [Theory]
    [InlineData(1f, false, 10f, 4f)]
    [InlineData(2f, false, 20f, 8f)]
    [InlineData(0.5f, true, 5f, -2f)]
    [InlineData(1f, true, 10f, -4f)]
    public void Sensitivity_and_inversion_scale_the_look_axes_where_the_host_produces_them(float sensitivity, bool invert, float x, float y)
    {
        using var t = new TestHost();
        var o = new SceneObject("camera");
        var reader = o.Add<LookReader>();
        t.Load(o);
        t.Host.PlayerSettings.LookSensitivity = sensitivity;
        t.Host.PlayerSettings.InvertLook = invert;
        t.Backend.OnInput = input =>
        {
            input.SetAxis(InputState.PointerX, 10f);
            input.SetAxis(InputState.PointerY, 4f);
        };
        t.Frames(2);
        Assert.Equal((x, y), reader.Seen);
    }
}
