/*
 * Feeds made-up gamepad states through the same chain as a real frame and checks the keys and axes
 * that result. Pad holds the three parts that share the work: GamepadInput turns buttons, the
 * right stick and the shoulders into input, TouchControls turns the left stick into the walking
 * axes, and InputState collects both for the assertions. State carries over between calls of
 * Frame, so presses and releases show up as differences between successive states.
 */
using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Platform.Tests.Devices;

/// <summary>A gamepad's state turned into the game's keys and axes, frame by frame, as the window does it.</summary>
public class GamepadInputTests
{
    private sealed class Pad
    {
        public readonly InputState Input = new();
        public readonly GamepadInput Gamepad = new();
        public readonly TouchControls Touch = new();

        /// <summary>
        /// BeginFrame has to come first, because it ends the previous frame's presses before new
        /// input is applied. The left stick goes in last, through the touch controls. Keys in
        /// keyboard are pressed but never released here, so a test must call KeyUp itself.
        /// </summary>
        public void Frame(GamepadState state, float delta = 1f / 60f, params Key[] keyboard)
        {
            Input.BeginFrame();
            Gamepad.Apply(state, delta, Input);
            foreach (Key k in keyboard)
                Input.KeyDown(k);
            Touch.Update(Input, 1280, 720, GamepadInput.Move(state));
        }
    }

    private static GamepadState Buttons(GamepadButtons held) => new(Vector2.Zero, Vector2.Zero, held);

    [Theory]
    [InlineData(GamepadButtons.A, Key.Space)]
    [InlineData(GamepadButtons.B, Key.Escape)]
    [InlineData(GamepadButtons.Start, Key.Escape)]
    [InlineData(GamepadButtons.Up, Key.Up)]
    [InlineData(GamepadButtons.Down, Key.Down)]
    [InlineData(GamepadButtons.Left, Key.Left)]
    [InlineData(GamepadButtons.Right, Key.Right)]
    public void A_button_is_its_key_pressed_once_held_while_down_and_released(GamepadButtons button, Key key)
    {
        var pad = new Pad();
        pad.Frame(Buttons(button));
        Assert.Equal([key], pad.Input.Pressed);
        Assert.True(pad.Input.IsHeld(key));
        Assert.True(pad.Gamepad.Holds(key));
        pad.Frame(Buttons(button));
        // The button has not changed since the last frame, so its key is still held but no longer
        // counts as pressed.
        Assert.Empty(pad.Input.Pressed);
        Assert.True(pad.Input.IsHeld(key));
        pad.Frame(Buttons(GamepadButtons.None));
        Assert.False(pad.Input.IsHeld(key));
    }

    [Fact]
    public void Back_and_start_share_escape_which_stays_down_while_either_is()
    {
        var pad = new Pad();
        pad.Frame(Buttons(GamepadButtons.B));
        pad.Frame(Buttons(GamepadButtons.B | GamepadButtons.Start));
        // Escape is already down through B, so Start joining it is not a new press.
        Assert.Empty(pad.Input.Pressed);
        pad.Frame(Buttons(GamepadButtons.Start));
        Assert.True(pad.Input.IsHeld(Key.Escape));
        pad.Frame(Buttons(GamepadButtons.None));
        Assert.False(pad.Input.IsHeld(Key.Escape));
    }

    /// <summary>
    /// Stick y grows downward and Vertical grows upward, so y changes sign: (0.6, 0.8) gives 0.6
    /// and -0.8. The offset (0.1, -0.15) has a length of about 0.18 and reads as zero on both axes.
    /// </summary>
    [Theory]
    // left stick (x, y down), keyboard W held, expected Horizontal and Vertical
    [InlineData(0f, -1f, false, 0f, 1f)]      // pushed up: forward
    [InlineData(1f, 0f, false, 1f, 0f)]
    [InlineData(0.6f, 0.8f, false, 0.6f, -0.8f)]
    [InlineData(0.1f, -0.15f, false, 0f, 0f)]  // resting off-centre: nothing
    [InlineData(0f, -1f, true, 0f, 1f)]       // the stick and W together still give at most 1
    public void The_left_stick_walks_through_the_touch_controls_axes(float x, float y, bool w, float horizontal, float vertical)
    {
        var pad = new Pad();
        pad.Frame(new GamepadState(new Vector2(x, y), Vector2.Zero, GamepadButtons.None), keyboard: w ? [Key.W] : []);
        Assert.Equal(horizontal, pad.Input.Axis(InputState.Horizontal), 3);
        Assert.Equal(vertical, pad.Input.Axis(InputState.Vertical), 3);
        // Let go: the axes come back to rest.
        pad.Input.KeyUp(Key.W);
        pad.Frame(default);
        Assert.Equal(0f, pad.Input.Axis(InputState.Horizontal));
        Assert.Equal(0f, pad.Input.Axis(InputState.Vertical));
    }

    /// <summary>
    /// Full deflection turns the view by 160 units a second: 0.5 seconds give 80 and 0.25 seconds
    /// give 40, with y changing sign. The last case runs for a whole second so that even a small
    /// leak through the dead zone would show.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 80f, 0f)]
    [InlineData(0f, -1f, 0.25f, 0f, 40f)]     // right stick up looks up ("Mouse Y" positive)
    [InlineData(0.15f, 0.1f, 1f, 0f, 0f)]     // inside the dead zone
    public void The_right_stick_turns_the_view_by_its_rate_over_the_frame(float x, float y, float delta, float mouseX, float mouseY)
    {
        var pad = new Pad();
        pad.Frame(new GamepadState(Vector2.Zero, new Vector2(x, y), GamepadButtons.None), delta);
        Assert.Equal(mouseX, pad.Input.Axis(InputState.PointerX), 3);
        Assert.Equal(mouseY, pad.Input.Axis(InputState.PointerY), 3);
        // The right stick must not leak into walking.
        Assert.Equal(0f, pad.Input.Axis(InputState.Horizontal));
    }

    [Theory]
    [InlineData(GamepadButtons.RightShoulder, 1f)]
    [InlineData(GamepadButtons.LeftShoulder, -1f)]
    [InlineData(GamepadButtons.LeftShoulder | GamepadButtons.RightShoulder, 0f)]
    public void The_shoulders_zoom_in_and_out(GamepadButtons held, float sign)
    {
        var pad = new Pad();
        pad.Frame(Buttons(held), 0.2f);
        // The zoom is a rate times the frame's 0.2 seconds, and holding both shoulders cancels out
        // to 0.
        Assert.Equal(sign * GamepadInput.ZoomStepsPerSecond * 0.2f, pad.Input.Axis(InputState.Zoom), 4);
        // The shoulders act on the zoom axis alone and press no key.
        Assert.Empty(pad.Input.Pressed);
    }
}
