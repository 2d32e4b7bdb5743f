using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

/// <summary>The host applies the player's settings to what the game plays and to the look axes it reads.</summary>
public sealed class PlayerSettingsApplyTests
{
    /// <summary>Reads the look axes in its frame hook, as the orbit camera does.</summary>
    private sealed class LookReader : Component
    {
        public (float X, float Y) Seen;

        protected internal override void OnFrame() => Seen = (Input.Axis(InputState.PointerX), Input.Axis(InputState.PointerY));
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
