using System.Globalization;
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Game.goals;
using Whirlwind.Game.gui;
using Whirlwind.Game.player;
using Whirlwind.Game.scenery;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Game.photo;

/// <summary>
/// The storm chaser's camera. The viewfinder's key or button (<see cref="InputAction.Viewfinder"/>: C and the gamepad's
/// left trigger unless the player bound others; the Camera button on screen) opens a view from the character's head,
/// looking where the camera looked; a tap keeps it open, a hold closes it again on release. While it is open the
/// character stands still and its body is not drawn, the orbit camera and its collision rest, the walking hint gives way
/// to the viewfinder's own line, dragging (or the look keys, A/D, the right stick) looks round, the wheel (the zoom keys
/// and buttons, W/S) zooms, and a click, the shutter (<see cref="InputAction.Shutter"/>: Space and the right trigger) or
/// the Shoot button takes a photo; Escape or the viewfinder's key closes it. Each photo is scored from the scene at that
/// moment (<see cref="PhotoScoring"/>), shown with its line for a few seconds, kept in the day's <see cref="Album"/>,
/// counted by the <see cref="day"/> and handed to <see cref="goals"/>.
/// </summary>
public sealed class Viewfinder : Component
{
    /// <summary>The character: the eye stands <see cref="eyeHeight"/> over its position.</summary>
    public Transform? player;

    /// <summary>Stopped while the viewfinder is open.</summary>
    public MyPlayerController? walker;

    /// <summary>The main camera; its orbit (<see cref="MyCameraRotation"/>) and <see cref="CameraCollision"/> rest while the viewfinder is open.</summary>
    public Camera? view;

    /// <summary>The funnel whose look the photos score.</summary>
    public Vortex? funnel;

    /// <summary>The storm's lightning: its flash object shows at the instant of a flash.</summary>
    public Lightning? storm;

    /// <summary>The storm's day: its tier and breaks go into the score, and it counts every photo.</summary>
    public StormDay? day;

    /// <summary>Told of every photo (may be unset).</summary>
    public GoalBoard? goals;


    public SingleGUIStyle? buttonStyle;

    public float eyeHeight = 0.7f;

    /// <summary>The widest and the narrowest view, vertical degrees; the viewfinder opens at the widest.</summary>
    public float wideFieldOfView = 65f;
    public float narrowFieldOfView = 12f;

    /// <summary>How far up (degrees) the view looks when it opens, to take in more of the funnel.</summary>
    public float openPitch = 10f;

    /// <summary>Degrees a second that A/D turn the view while it is open.</summary>
    public float keyTurnSpeed = 70f;

    /// <summary>Each step of the "Zoom" axis narrows the view by this factor (W/S zoom at <see cref="keyZoomSteps"/> a second).</summary>
    public float zoomStep = 1.15f;
    public float keyZoomSteps = 4f;

    /// <summary>Seconds C must be held for its release to close the viewfinder again.</summary>
    public float holdToAim = 0.35f;

    /// <summary>Shortest time between two photos, seconds.</summary>
    public float shutterPause = 0.3f;

    /// <summary>Seconds a photo's score and line stay on screen.</summary>
    public float toastSeconds = 4f;

    /// <summary>A press and release closer than this (pixels) and quicker than <see cref="clickSeconds"/> is a click, not a drag.</summary>
    public float clickTravel = 10f;
    public float clickSeconds = 0.45f;

    private readonly GuiStyle _statusStyle = HudLine.Style(TextPlacement.MiddleLeft);
    private readonly GuiStyle _toastStyle = HudLine.Style(TextPlacement.Center);
    private readonly List<PhotoThing> _things = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Visual> _body = [];
    private readonly List<PhotoBreak> _breaks = [];
    private MyCameraRotation? _orbit;
    private StormOnPlayer? _wind;
    private float _windSeen;
    private CameraCollision? _collision;
    private TouchJoystick? _joystick;
    private HintLine? _hint;
    private StormMeter? _meter;
    private float _yaw, _pitch, _fieldOfView, _savedFieldOfView;

    /// <summary>Where the orbit camera stood from the character, and how it was turned, when the viewfinder opened.</summary>
    private Vector3 _orbitOffset;
    private Quaternion _orbitTurn = Quaternion.Identity;
    private float _openedAt, _lastShot = float.NegativeInfinity;
    private int _settingsAtOpen;
    private bool _shutterWanted;
    private bool _aimHeld;
    private Vector2? _pressAt;
    private float _pressTime;
    private float _toastUntil;
    private float _flashUntil;

    /// <summary>How long the view blinks white after the shutter (over the view only: the photo is read before it).</summary>
    private const float FlashSeconds = 0.15f;

    /// <summary>The top-right column of buttons, in reference pixels: Close here, the pause menu's Pause above it.</summary>
    private const float ButtonMargin = 12f, ButtonWidth = 96f;
    private string _toastText = "";
    private string _status = "";
    private (int Left, int Zoom, int Bindings) _statusFor = (-1, 0, 0);
    private string _cameraLabel = "";
    private int _cameraLabelFor = -1;

    /// <summary>The day's photos.</summary>
    public PhotoAlbum Album { get; } = new();

    /// <summary>The day's best photos as the summary shows them.</summary>
    public PhotoRow Row { get; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>The view's field of view now, vertical degrees.</summary>
    public float FieldOfView => _fieldOfView;

    protected override void OnStart()
    {
        buttonStyle = LevelStyles.Load(Assets, buttonStyle);
        _orbit = view?.Object.Get<MyCameraRotation>();
        _collision = view?.Object.Get<CameraCollision>();
        _wind = player?.Object.Get<StormOnPlayer>();
        foreach (SceneObject o in Scenes.Objects)
        {
            if (o.Tag == "Physical" && o.Get<RigidBody>() is { Kinematic: false } body)
                _bodies.Add(body);
        }
        _fieldOfView = wideFieldOfView;
    }

    protected override void OnFrame()
    {
        Album.Collect(Host.Captures, Log);
        if (IsOpen && !CanOpen)
            Close();
        bool held = Input.ActionHeld(InputAction.Viewfinder), released = _aimHeld && !held;
        _aimHeld = held;
        if (IsOpen ? WantsClose(released) : Input.ActionPressed(InputAction.Viewfinder) && CanOpen)
        {
            if (IsOpen)
                Close();
            else
                Open();
        }
        if (!IsOpen)
            return;
        if (Input.ActionPressed(InputAction.Shutter))
        {
            // Space is also the lake's float and presses a focused button: here it is the shutter alone.
            Input.TakePress(Input.Bindings.KeyOf(InputAction.Shutter));
            _shutterWanted = true;
        }
    }

    /// <summary>The eye follows the character after everything has moved; the photo is taken of what this frame shows.</summary>
    protected override void OnLateFrame()
    {
        if (!IsOpen || view is not { IsAlive: true } camera || player is not { } body)
            return;
        float dt = Clock.Delta;
        float zoomSteps = Input.Axis(InputState.Zoom) + Input.Axis(InputState.Vertical) * keyZoomSteps * dt;
        _fieldOfView = Math.Clamp(_fieldOfView / MathF.Pow(zoomStep, zoomSteps), narrowFieldOfView, wideFieldOfView);
        // Finer look when zoomed in: a drag moves the frame by about as much of itself at every zoom.
        float fine = _fieldOfView / wideFieldOfView;
        _yaw += (Input.Axis(InputState.PointerX) + Input.Axis(InputState.Horizontal) * keyTurnSpeed * dt) * fine + WindTurnSinceSeen();
        _pitch = Math.Clamp(_pitch + Input.Axis(InputState.PointerY) * fine, -60f, 80f);
        camera.Transform.Position = body.Position + new Vector3(0f, eyeHeight, 0f);
        camera.Transform.Rotation = Angles.FromEuler(-_pitch, _yaw, 0f);
        camera.FieldOfView = _fieldOfView;
        if (_shutterWanted)
        {
            _shutterWanted = false;
            Shoot(camera);
        }
    }

    /// <summary>The wind pushes the player round the storm, never the aim: the view turns with the carry.</summary>
    private float WindTurnSinceSeen() => _wind is { IsAlive: true } w ? w.WindTurnSince(ref _windSeen) : 0f;

    /// <summary>There is a character to look from, and the day is not over.</summary>
    private bool CanOpen => player is not null && view is { IsAlive: true } && day is not { IsOver: true };

    /// <summary>The viewfinder's key again, Escape (taken from the pause menu), or the release of a key held to aim.</summary>
    private bool WantsClose(bool released)
    {
        if (Input.WasPressed(Key.Escape))
        {
            Input.TakePress(Key.Escape);
            return true;
        }
        if (Input.ActionPressed(InputAction.Viewfinder))
            return true;
        return released && Clock.Time - _openedAt >= holdToAim;
    }

    /// <summary>Open the viewfinder looking where the camera looked.</summary>
    public void Open()
    {
        if (IsOpen || !CanOpen)
            return;
        IsOpen = true;
        _openedAt = Clock.Time;
        // It opens on what the player was looking at: the orbit camera's heading (the character's facing when the camera
        // looks straight down).
        Vector3 facing = view!.Transform.Forward with { Y = 0f };
        if (facing.LengthSquared() < 0.01f)
            facing = player!.Forward;
        _yaw = MathF.Atan2(facing.X, facing.Z) * Angles.RadToDeg;
        _pitch = openPitch;
        _windSeen = _wind?.WindTurn ?? 0f;
        _savedFieldOfView = view!.FieldOfView;
        (_orbitOffset, _orbitTurn) = (view.Transform.Position - player!.Position, view.Transform.Rotation);
        _settingsAtOpen = PlayerSettings.Version;
        _fieldOfView = wideFieldOfView;
        Rest(true);
    }

    /// <summary>Close it: the orbit camera takes over again as it was, and the character walks.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _shutterWanted = false;
        _pressAt = null;
        // The player may have chosen another field of view in the settings meanwhile: that one, then.
        if (view is { IsAlive: true })
        {
            view.FieldOfView = PlayerSettings.Version == _settingsAtOpen ? _savedFieldOfView : PlayerSettings.Get(ComfortSettings.FieldOfView);
            // Back where the orbit had it, beside the character wherever the wind took it, until the orbit places it again.
            if (player is { } body)
                (view.Transform.Position, view.Transform.Rotation) = (body.Position + _orbitOffset, _orbitTurn);
        }
        Rest(false);
    }

    /// <summary>
    /// What stands still while the viewfinder is open: the walk, the orbit, its collision, the joystick, the walking hint
    /// (the viewfinder has its own line), the storm's banner (the funnel is in the middle of the picture) and the body's
    /// looks.
    /// </summary>
    private void Rest(bool resting)
    {
        walker?.Enabled = !resting;
        _orbit?.Enabled = !resting;
        _collision?.Enabled = !resting;
        if (resting)
        {
            _joystick = Scenes.FindActive<TouchJoystick>();
            _hint = Scenes.FindActive<HintLine>();
            _meter = Scenes.FindActive<StormMeter>();
            _body.Clear();
            if (player is not null)
                Visuals(player, _body);
        }
        _joystick?.Enabled = !resting;
        _hint?.Enabled = !resting;
        _meter?.showBanner = !resting;
        foreach (Visual v in _body)
        {
            if (v.IsAlive)
                v.Enabled = !resting;
        }
    }

    private static void Visuals(Transform t, List<Visual> into)
    {
        if (t.Object.Get<Visual>() is { Enabled: true } visual)
            into.Add(visual);
        foreach (Transform child in t.Children)
            Visuals(child, into);
    }

    protected override void OnSwitchedOff() => Close();

    private void Shoot(Camera camera)
    {
        if (Clock.Time - _lastShot < shutterPause)
            return;
        _lastShot = Clock.Time;
        if (Album.Full)
        {
            Toast($"The film is full: {PhotoAlbum.MaxPerDay} photos a day");
            return;
        }
        _things.Clear();
        foreach (RigidBody body in _bodies)
        {
            // A held body (anchored until its tier) is part of the city, not a loose thing.
            if (body.IsAlive && body.Enabled && body.Object.ActiveInTree)
                _things.Add(new PhotoThing(body.Object.Name, body.Mass, body.Position, 1.5f, body.Velocity.Length()));
        }
        Transform eye = camera.Transform;
        var shot = new PhotoView(eye.Position, eye.Forward, eye.Up, camera.FieldOfView, Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f);
        _breaks.Clear();
        if (day is not null)
        {
            foreach (StormBreak b in day.RecentBreaks)
            {
                if (b.Part.IsAlive)
                    _breaks.Add(new PhotoBreak(b.Part.Name, b.Part.Transform.Position, b.Time));
            }
        }
        PhotoResult result = PhotoScoring.Score(shot, FunnelShape.Of(funnel), day?.Tier ?? 0, _things, FlashNow(), _breaks, Clock.Time);
        Photo? photo = Album.Add(Clock.Time, result, Host.Captures, DateTime.Now);
        if (photo is null)
            return;
        _flashUntil = Clock.Time + FlashSeconds;
        Log.Line($"Photo {photo.Number}: {photo.Line}");
        day?.AddPhoto(photo.Score);
        goals?.Saw(photo);
        Toast($"Photo {photo.Number}: {photo.Line}");
    }

    private bool FlashNow() => storm is { IsAlive: true, lightning: { IsAlive: true } bolt } && bolt.ActiveInTree;

    private void Toast(string text)
    {
        _toastText = text;
        _toastUntil = Clock.Time + toastSeconds;
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (Host.Paused || ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = ctrl.matrix;
        Rect screen = ctrl.FullScreenRect();
        if (IsOpen)
        {
            if (gui.Button(ctrl.ScaledRectTopRight(ButtonMargin, 56, ButtonWidth, 36), "Close", buttonStyle?.style, focusable: false))
                Close();
            else if (gui.Button(ShootButton(ctrl, screen), "Shoot", buttonStyle?.style, focusable: false))
                _shutterWanted = true;
            Click(gui);
            if (gui.Event.Type == GuiEventType.Draw)
                DrawFrame(gui, ctrl, screen);
        }
        else if (CanOpen && gui.Button(CameraButton(ctrl, screen), CameraLabel(), buttonStyle?.style, focusable: false))
        {
            Open();
        }
        if (gui.Event.Type == GuiEventType.Draw && Clock.Time < _toastUntil)
            DrawToast(gui, ctrl, screen);
    }

    /// <summary>-1 when the funnel lies out of the picture to the left, 1 to the right, null when it is in it (or there is none).</summary>
    private int? FunnelSide()
    {
        if (funnel is not { IsAlive: true } f || view is not { IsAlive: true } camera || Screen.Height <= 0)
            return null;
        Vector3 forward = camera.Transform.Forward with { Y = 0f };
        Vector3 to = (f.Transform.Position - camera.Transform.Position) with { Y = 0f };
        if (forward.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f)
            return null;
        forward = Vector3.Normalize(forward);
        // The world is left-handed: the picture's right is the view turned a right angle clockwise seen from above.
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
        float half = MathF.Atan(MathF.Tan(_fieldOfView * MathF.PI / 360f) * Screen.Width / Screen.Height);
        return MathF.Abs(angle) <= half ? null : angle < 0 ? -1 : 1;
    }

    /// <summary>
    /// The Camera button: at the right, just above the touch key's place (the lake's Float button shows there), so the
    /// two never overlap and the map above keeps clear of it on a small screen.
    /// </summary>
    private Rect CameraButton(ScreenCtrl ctrl, Rect screen)
    {
        float s = ctrl.ScaleFactor;
        (Vector2 key, float radius) = TouchControls.KeyButtonPlace(Screen.Width, Screen.Height);
        float width = 110f * s, height = 44f * s, bottom = screen.Y + key.Y - radius - 10f * s;
        return new Rect(screen.X + screen.Width - 24f * s - width, bottom - height, width, height);
    }

    /// <summary>
    /// The Shoot button: where the Camera button stands, as tall as the room under the Close button allows (at most
    /// square), so it never covers the lake's Float button, which the player may need while the viewfinder is open.
    /// </summary>
    private Rect ShootButton(ScreenCtrl ctrl, Rect screen)
    {
        float s = ctrl.ScaleFactor;
        Rect place = CameraButton(ctrl, screen);
        float bottom = place.Y + place.Height, underClose = screen.Y + (56f + 36f + 10f) * s;
        float height = Math.Clamp(bottom - underClose, place.Height, place.Width);
        return new Rect(place.X, bottom - height, place.Width, height);
    }

    /// <summary>"Camera (C)", with the key the player bound; made again only when the bindings change.</summary>
    private string CameraLabel()
    {
        if (_cameraLabelFor != Input.Bindings.Version)
        {
            _cameraLabelFor = Input.Bindings.Version;
            Key key = Input.Bindings.KeyOf(InputAction.Viewfinder);
            _cameraLabel = key == Key.None ? "Camera" : $"Camera ({InputBindings.KeyName(key)})";
        }
        return _cameraLabel;
    }

    /// <summary>A click in the view (a press and a release near it, soon after) takes a photo; a drag only looks.</summary>
    private void Click(GuiPass gui)
    {
        GuiEvent e = gui.Event;
        if (e.Type == GuiEventType.Pointer)
        {
            (_pressAt, _pressTime) = (e.Pointer, Clock.Time);
        }
        else if (e.Type == GuiEventType.PointerUp && _pressAt is { } at)
        {
            _pressAt = null;
            if (Vector2.Distance(at, e.Pointer) <= clickTravel && Clock.Time - _pressTime <= clickSeconds)
                _shutterWanted = true;
        }
    }

    /// <summary>Corner marks, a centre cross, and a line of what the camera holds; a blink just after the shutter.</summary>
    private void DrawFrame(GuiPass gui, ScreenCtrl ctrl, Rect screen)
    {
        if (Clock.Time < _flashUntil)
            gui.FillRect(screen, new Color(1f, 1f, 1f, 0.55f * (_flashUntil - Clock.Time) / FlashSeconds));
        var ink = new Color(1f, 1f, 1f, 0.85f);
        float s = ctrl.ScaleFactor, arm = 34f * s, thick = MathF.Max(2f, 2.5f * s), inset = 16f * s;
        // The corners stand clear of the Pause and Close buttons at the top right (mirrored at the left) and above the goals.
        float sides = (ButtonMargin + ButtonWidth + 16f) * s;
        float x0 = screen.X + sides, top = screen.Y + inset, x1 = screen.X + screen.Width - sides, bottom = screen.Y + screen.Height - inset;
        float lineLeft = screen.X + inset, lineRight = screen.X + screen.Width - inset;
        for (int corner = 0; corner < 4; corner++)
        {
            bool atLeft = (corner & 1) == 0, atTop = corner < 2;
            float x = atLeft ? x0 : x1, y = atTop ? top : bottom;
            gui.FillRect(new Rect(atLeft ? x : x - arm, y - thick / 2, arm, thick), ink);
            gui.FillRect(new Rect(x - thick / 2, atTop ? y : y - arm, thick, arm), ink);
        }
        float cx = screen.X + screen.Width / 2, cy = screen.Y + screen.Height / 2, cross = 14f * s;
        gui.FillRect(new Rect(cx - cross, cy - thick / 2, 2 * cross, thick), ink);
        gui.FillRect(new Rect(cx - thick / 2, cy - cross, thick, 2 * cross), ink);
        int left = PhotoAlbum.MaxPerDay - Album.Photos.Count, zoom = (int)(wideFieldOfView / _fieldOfView * 10f);
        var status = (left, zoom, Input.Bindings.Version);
        if (_statusFor != status)
        {
            _statusFor = status;
            string shutter = InputBindings.KeyName(Input.Bindings.KeyOf(InputAction.Shutter));
            string close = InputBindings.KeyName(Input.Bindings.KeyOf(InputAction.Viewfinder));
            _status = string.Create(CultureInfo.InvariantCulture,
                $"zoom {zoom / 10f:0.0}x   {left} photos left   click or {shutter}: shoot   wheel: zoom   {close} or Esc: close");
        }
        float line = HudLine.Height(1, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        HudLine.Draw(gui, new Rect(lineLeft, bottom - line, lineRight - lineLeft, line), _status, new Color(0f, 0f, 0f, 0.45f), _statusStyle, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        // The funnel out of the picture: which way to turn for it, at that side's edge.
        if (FunnelSide() is { } side)
        {
            float width = 7f * HudLine.FontSize(Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
            // On the right it stands clear of the Shoot button, whose column it would otherwise cross.
            Rect shoot = ShootButton(ctrl, screen);
            float right = cy + line / 2 > shoot.Y && cy - line / 2 < shoot.Y + shoot.Height ? MathF.Min(lineRight, shoot.X - 8f * s) : lineRight;
            var box = new Rect(side < 0 ? lineLeft : right - width, cy - line / 2, width, line);
            HudLine.Draw(gui, box, side < 0 ? "<  funnel" : "funnel  >", new Color(0f, 0f, 0f, 0.45f), _toastStyle, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        }
    }

    /// <summary>The last photo's score and line, centred low over the view (above the viewfinder's status line).</summary>
    private void DrawToast(GuiPass gui, ScreenCtrl ctrl, Rect screen)
    {
        float s = ctrl.ScaleFactor, line = HudLine.Height(1, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        float width = MathF.Min(screen.Width - 40f * s, HudLine.FontSize(Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings)) * 0.5f * _toastText.Length + 40f * s);
        var box = new Rect(screen.X + (screen.Width - width) / 2, screen.Y + screen.Height - 28f * s - 2.6f * line, width, line);
        HudLine.Draw(gui, box, _toastText, new Color(0.04f, 0.06f, 0.09f, 0.8f), _toastStyle, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
    }
}
