/*
 * Drives the touch controls, the key bindings and the camera-relative walk directly, with no
 * window and no game. Most tests go through the nested Touch helper, which owns one input state
 * and one set of controls and advances them a frame per call, so a gesture is written as Press,
 * DragTo and Release. Pointer and key state carries over from one frame to the next, so the order
 * of the calls matters and a key stays down until it is let go. The last tests use InputBindings
 * and WalkView on their own.
 */
using System.Numerics;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Desktop.Tests;

public class TouchControlsTests
{
    /// <summary>
    /// The screen that Touch lays its controls out on; fixed positions such as (900, 300) are
    /// chosen for this size.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>The touch controls over an input state, one frame at a time as the window drives them.</summary>
    private sealed class Touch
    {
        public TouchControls Controls { get; } = new() { JoystickInScene = true };
        public InputState Input { get; } = new();

        /// <summary>
        /// One frame without input lays the controls out, so that Center and Radius can be read
        /// before the first press.
        /// </summary>
        public Touch() => Frame();

        public Vector2 Center => Controls.JoystickCenter;
        public float Radius => Controls.JoystickRadius;
        public float H => Input.Axis(InputState.Horizontal);
        public float V => Input.Axis(InputState.Vertical);
        public float MouseX => Input.Axis(InputState.PointerX);
        public float MouseY => Input.Axis(InputState.PointerY);

        /// <summary>
        /// Runs one frame: begin it, apply the input, then let the controls turn that input into
        /// axes. The input must come between the other two calls, or Update would not see it in
        /// this frame. Tests of rates pass a longer delta in seconds to get round numbers.
        /// </summary>
        public void Frame(Action<InputState>? input = null, float delta = 1f / 60f)
        {
            Input.BeginFrame();
            input?.Invoke(Input);
            Controls.Update(Input, Width, Height, default, delta);
        }

        public void Press(Vector2 at) => Frame(i => i.PointerDown(at));

        /// <summary>
        /// Takes a position on the screen, not a distance from the last one.
        /// </summary>
        public void DragTo(Vector2 at) => Frame(i => i.PointerPosition = at);

        /// <summary>
        /// Lifts the pointer where it already is, so the release adds no movement of its own.
        /// </summary>
        public void Release() => Frame(i => i.PointerUp(i.PointerPosition));
    }

    /// <summary>
    /// dx and dy are the pointer's offset from the joystick's centre in radii, with y pointing down
    /// as on the screen, so the forward axis has the opposite sign. Past the rim the offset is cut
    /// to length 1 but keeps its direction: (2, -2) is about 2.83 long and becomes (0.7071,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(-1, 0, -1, 0)]
    [InlineData(0, -1, 0, 1)] // up on screen is forward
    [InlineData(0, 1, 0, -1)]
    [InlineData(0.5, 0.25, 0.5, -0.25)]
    [InlineData(3, 0, 1, 0)] // past the rim the knob stays on it
    [InlineData(2, -2, 0.70710677, 0.70710677)]
    public void A_drag_from_the_joystick_sets_the_move_axes_from_the_knob(float dx, float dy, float h, float v)
    {
        var touch = new Touch();
        // The press lands 3 pixels off the centre on purpose. The expected axes are still measured
        // from the centre, so the knob follows the pointer's place and not its travel since the
        // press.
        touch.Press(touch.Center + new Vector2(3, 0));
        touch.DragTo(touch.Center + new Vector2(dx, dy) * touch.Radius);

        Assert.True(touch.Controls.Steering);
        Assert.Equal(h, touch.H, 4);
        Assert.Equal(v, touch.V, 4);
        Assert.Equal(0f, touch.MouseX);
        Assert.Equal(0f, touch.MouseY);
    }

    [Fact]
    public void Letting_go_returns_the_axes_to_zero_once_and_then_leaves_them_to_others()
    {
        var touch = new Touch();
        touch.Press(touch.Center);
        touch.DragTo(touch.Center + new Vector2(0, -touch.Radius));
        Assert.Equal(1f, touch.V, 4);

        touch.Release();
        Assert.Equal(0f, touch.V);
        Assert.False(touch.Controls.Steering);

        // A script's axis holds while nobody touches the controls.
        touch.Frame(i => i.SetAxis(InputState.Vertical, 0.6f));
        // A second frame with no input: if the controls wrote zero on every idle frame, the 0.6
        // would be lost here.
        touch.Frame();
        Assert.Equal(0.6f, touch.V);
    }

    [Fact]
    public void A_drag_elsewhere_turns_the_view_by_its_movement_each_frame_and_never_moves()
    {
        var touch = new Touch();
        var start = new Vector2(900, 300);
        // The press alone must not turn the view, wherever the pointer was before it.
        touch.Press(start);
        Assert.Equal(0f, touch.MouseX);

        touch.DragTo(start + new Vector2(40, -20));
        Assert.Equal(40 * TouchControls.PointerAxisPerPixel, touch.MouseX, 4);
        Assert.Equal(20 * TouchControls.PointerAxisPerPixel, touch.MouseY, 4); // up is positive

        // The same position again means no movement in this frame, so the axes drop back to zero
        // and do not keep the last turn.
        touch.DragTo(start + new Vector2(40, -20));
        Assert.Equal(0f, touch.MouseX);
        Assert.Equal(0f, touch.MouseY);

        // Passing over the joystick does not grab it: the drag began elsewhere.
        touch.DragTo(touch.Center);
        Assert.False(touch.Controls.Steering);
        Assert.Equal(0f, touch.H);
        Assert.Equal(0f, touch.V);
    }

    /// <summary>
    /// With the joystick out of the scene its area is ordinary screen: the same press that would
    /// have steered now turns the view by the 10 pixels dragged.
    /// </summary>
    [Fact]
    public void Without_the_joystick_on_screen_a_drag_there_turns_the_view()
    {
        var touch = new Touch();
        touch.Controls.JoystickInScene = false;
        touch.Press(touch.Center);
        touch.DragTo(touch.Center + new Vector2(10, 0));

        Assert.False(touch.Controls.Steering);
        Assert.Equal(10 * TouchControls.PointerAxisPerPixel, touch.MouseX, 4);
        Assert.Equal(0f, touch.H);
    }

    /// <summary>
    /// Two keys for one direction count once (D with Right gives 1), opposite keys cancel, and a
    /// diagonal gives 1 on both axes, unlike the joystick, whose knob stays within a circle.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0, 1)]
    [InlineData(new[] { Key.Up }, 0, 1)]
    [InlineData(new[] { Key.S }, 0, -1)]
    [InlineData(new[] { Key.Down }, 0, -1)]
    [InlineData(new[] { Key.A }, -1, 0)]
    [InlineData(new[] { Key.Left }, -1, 0)]
    [InlineData(new[] { Key.D, Key.Right }, 1, 0)]
    [InlineData(new[] { Key.W, Key.D }, 1, 1)]
    [InlineData(new[] { Key.W, Key.S }, 0, 0)]
    public void Arrow_keys_and_WASD_drive_the_same_axes(Key[] held, float h, float v)
    {
        var touch = new Touch();
        touch.Frame(i => Array.ForEach(held, i.KeyDown));
        Assert.Equal((h, v), (touch.H, touch.V));

        touch.Frame(i => Array.ForEach(held, i.KeyUp));
        Assert.Equal((0f, 0f), (touch.H, touch.V));
    }

    /// <summary>
    /// The turn is the rate multiplied by the frame's time, so the half-second frame gives half of
    /// KeyLookDegreesPerSecond. Opposite keys cancel here as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Q }, -1, 0)] // as a drag to the left
    [InlineData(new[] { Key.E }, 1, 0)]
    [InlineData(new[] { Key.R }, 0, 1)] // as a drag up: the view comes up toward the level
    [InlineData(new[] { Key.F }, 0, -1)]
    [InlineData(new[] { Key.E, Key.R }, 1, 1)]
    [InlineData(new[] { Key.Q, Key.E }, 0, 0)]
    public void Q_E_R_and_F_turn_the_view_at_a_steady_rate_while_held_and_never_walk(Key[] held, float x, float y)
    {
        var touch = new Touch();
        touch.Frame(i => Array.ForEach(held, i.KeyDown), delta: 0.5f);
        Assert.Equal(x * 0.5f * TouchControls.KeyLookDegreesPerSecond, touch.MouseX, 4);
        Assert.Equal(y * 0.5f * TouchControls.KeyLookDegreesPerSecond, touch.MouseY, 4);
        Assert.Equal((0f, 0f), (touch.H, touch.V));

        touch.Frame(i => Array.ForEach(held, i.KeyUp));
        Assert.Equal((0f, 0f), (touch.MouseX, touch.MouseY));
    }

    [Fact]
    public void A_press_on_the_key_button_holds_its_key_until_the_pointer_comes_up_and_neither_walks_nor_looks()
    {
        var touch = new Touch();
        touch.Controls.KeyButton = Key.Space;
        // The button is given its key first and then a frame, so that KeyButtonCenter is read
        // after a layout that includes it.
        touch.Frame();
        Vector2 button = touch.Controls.KeyButtonCenter;
        Assert.True(button.X > Width / 2f && button.Y > Height / 2f, $"the key button at {button} is not at the bottom right");

        touch.Press(button + new Vector2(4, -3));
        Assert.Equal(Key.Space, touch.Controls.KeyHeld);
        // This leaves the button by 200 pixels, yet the key stays held and the view does not turn:
        // what a drag does is settled by where it was pressed.
        touch.DragTo(button + new Vector2(-200, -100));
        Assert.Equal(Key.Space, touch.Controls.KeyHeld);
        Assert.Equal((0f, 0f, 0f, 0f), (touch.MouseX, touch.MouseY, touch.H, touch.V));
        // Gone from the screen (the player floated over the zone's edge), it holds on until the pointer comes up.
        touch.Controls.KeyButton = Key.None;
        touch.Frame();
        Assert.Equal(Key.Space, touch.Controls.KeyHeld);
        touch.Release();
        Assert.Equal(Key.None, touch.Controls.KeyHeld);

        // Where no key button shows, a press there turns the view.
        touch.Press(button);
        touch.DragTo(button + new Vector2(-20, 0));
        Assert.Equal(Key.None, touch.Controls.KeyHeld);
        Assert.Equal(-20 * TouchControls.PointerAxisPerPixel, touch.MouseX, 4);
    }

    /// <summary>
    /// Half a radius right and up gives (0.5, 0.5). W adds 1 forward, and 1.5 is clamped to 1; A
    /// adds -1 sideways, which leaves -0.5 and needs no clamp.
    /// </summary>
    [Fact]
    public void Keys_add_to_the_joystick_and_the_sum_is_clamped()
    {
        var touch = new Touch();
        touch.Press(touch.Center);
        touch.DragTo(touch.Center + new Vector2(0.5f, -0.5f) * touch.Radius);
        touch.Frame(i =>
        {
            i.PointerPosition = touch.Center + new Vector2(0.5f, -0.5f) * touch.Radius;
            i.KeyDown(Key.W);
            i.KeyDown(Key.A);
        });

        Assert.Equal(1f, touch.V);
        Assert.Equal(-0.5f, touch.H, 4);
    }

    /// <summary>
    /// The whole circle must lie on the screen, left of the middle, with its centre low enough that
    /// its top stays below the upper third. At 1280x720 that means a right edge under x = 640 and a
    /// top edge under y = 240. The sizes include an upright screen and a very small one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(320, 200)]
    [InlineData(3840, 2160)]
    public void The_joystick_sits_whole_in_the_bottom_left_of_any_screen(int width, int height)
    {
        var controls = new TouchControls();
        controls.Update(new InputState(), width, height);
        Vector2 c = controls.JoystickCenter;
        float r = controls.JoystickRadius;

        Assert.InRange(c.X - r, 0, width / 2f);
        Assert.InRange(c.Y + r, height / 2f, height);
        Assert.True(c.X + r < width / 2f && c.Y - r > height / 3f, $"centre {c}, radius {r}");
    }

    [Fact]
    public void The_joystick_hides_after_a_key_or_a_gamepad_and_shows_again_on_a_press_in_its_area()
    {
        var touch = new Touch();
        Assert.True(touch.Controls.JoystickShown);

        touch.Frame(i => i.KeyTap(Key.W));
        Assert.False(touch.Controls.JoystickShown);
        // An idle frame must not bring the joystick back: it stays hidden until a press in its
        // area.
        touch.Frame();
        Assert.False(touch.Controls.JoystickShown);

        // A press elsewhere turns the view and leaves it hidden; one in its area shows it and takes hold of it.
        touch.Press(new Vector2(900, 300));
        touch.Release();
        Assert.False(touch.Controls.JoystickShown);
        touch.Press(touch.Center);
        Assert.True(touch.Controls.JoystickShown);
        Assert.True(touch.Controls.Steering);
        touch.Release();

        touch.Frame(i => i.SetPad(GamepadButtons.A));
        Assert.False(touch.Controls.JoystickShown);
    }

    [Fact]
    public void Rebound_keys_walk_look_and_zoom_and_the_old_ones_no_longer_do()
    {
        // The bindings belong to the input state, so changing them there is enough for the
        // controls to follow.
        var touch = new Touch();
        InputBindings keys = touch.Input.Bindings;
        Assert.True(keys.TryBind(InputAction.WalkForward, Key.I, out _));
        Assert.True(keys.TryBind(InputAction.LookLeft, Key.J, out _));
        Assert.True(keys.TryBind(InputAction.ZoomIn, Key.Digit1, out _));

        // In this half-second frame the walk axis is a plain 1, while look and zoom are rates and
        // come out at half their value per second.
        touch.Frame(i => { i.KeyDown(Key.I); i.KeyDown(Key.J); i.KeyDown(Key.Digit1); }, delta: 0.5f);
        Assert.Equal(1f, touch.V);
        Assert.Equal(-0.5f * TouchControls.KeyLookDegreesPerSecond, touch.MouseX, 4);
        Assert.Equal(0.5f * GamepadInput.ZoomStepsPerSecond, touch.Input.Axis(InputState.Zoom), 4);
        touch.Frame(i => { i.KeyUp(Key.I); i.KeyUp(Key.J); i.KeyUp(Key.Digit1); });

        touch.Frame(i => { i.KeyDown(Key.W); i.KeyDown(Key.Q); });
        Assert.Equal((0f, 0f), (touch.V, touch.MouseX));
        // The arrows walk whatever is bound.
        touch.Frame(i => i.KeyDown(Key.Up));
        Assert.Equal(1f, touch.V);
    }

    /// <summary>
    /// Two kinds of refusal are covered: a key that another action already has, and keys reserved
    /// for fixed uses. The reason is compared word for word, so a change to its text must be made
    /// here too.
    /// </summary>
    [Theory]
    [InlineData(InputAction.WalkBack, Key.W, "W already does Walk forward")]
    [InlineData(InputAction.LookLeft, Key.Tab, "Tab is kept for the menus and the window")]
    [InlineData(InputAction.Viewfinder, Key.Escape, "Esc is kept for pausing and going back")]
    [InlineData(InputAction.TiltUp, Key.Space, "Space is kept for floating and the buttons")]
    public void A_key_another_action_has_is_refused_with_the_reason_and_nothing_changes(InputAction action, Key key, string reason)
    {
        var keys = new InputBindings();
        // Version is compared afterwards to show that a refused binding does not count as a
        // change.
        int version = keys.Version;
        Assert.False(keys.TryBind(action, key, out string refusal));
        Assert.Equal(reason, refusal);
        Assert.Equal(InputBindings.DefaultKey(action), keys.KeyOf(action));
        Assert.Equal(version, keys.Version);

        // Gamepad buttons go through the same check by their own overload, which names the action
        // that has the button.
        Assert.False(keys.TryBind(InputAction.Float, GamepadButtons.Start, out refusal));
        Assert.Equal("Start already does Pause", refusal);
        // The shutter acts only in the viewfinder, where the float does not: they may share.
        Assert.True(keys.TryBind(InputAction.Shutter, GamepadButtons.A, out _));
    }

    /// <summary>
    /// x and y are the wanted direction in the picture; h and v are the expected turn and forward
    /// axes. At 90 degrees a second a frame of 1/9 s can turn 10 degrees, so being 4 degrees off
    /// needs 4/10 of a full turn, -0.4, and the forward axis is the cosine of 4 degrees, 0.99756.
    /// At 90 or 180 degrees off the turn is full and the forward axis is 0, never negative, so the
    /// walker does not step backwards. No wanted direction gives neither turn nor walk.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1)] // facing into the picture: W walks straight on
    [InlineData(0, 1, 90, -1, 0)] // facing across it: turn first
    [InlineData(1, 0, -90, 0, 1)] // D with the walker facing the picture's right
    [InlineData(0, -1, 0, 1, 0)] // S: turn round toward the camera first
    [InlineData(0, 1, 4, -0.4, 0.99756)] // a little off: a turn that ends this frame, walking on
    [InlineData(0, 0, 90, 0, 0)]
    public void Walking_toward_the_view_turns_the_walker_toward_the_picture_then_walks(float x, float y, float walkerOff, float h, float v)
    {
        // The camera looks down along -x (the picture's right is -z); the walker faces walkerOff degrees of yaw (from +z
        // toward +x) past the picture's direction and turns 90 degrees a second, in frames of 1/9 s.
        float yaw = (walkerOff - 90f) * MathF.PI / 180f;
        // With walkerOff at 0 the yaw is -90 degrees and the walker faces (-1, 0, 0), the camera's
        // direction without its downward part. The tilt in the camera's vector checks that looking
        // down does not change the walk.
        var view = new WalkView(new Vector3(-1, -0.5f, 0), new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), 90f);
        Vector2 axes = view.Axes(new Vector2(x, y), 1f / 9f);
        Assert.Equal(h, axes.X, 3);
        Assert.Equal(v, axes.Y, 3);
    }
}
