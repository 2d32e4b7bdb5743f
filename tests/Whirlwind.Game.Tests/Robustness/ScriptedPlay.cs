using System.Numerics;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// A seeded player for long runs of <c>MainCity</c>, fed to the headless backend's input each frame. It changes what it
/// does every one to five seconds: walks in a random direction, drags the camera around (the pointer held and moving,
/// now and then on the joystick), stands still, or jumps into the lake and holds Space to swim up. A player who left
/// the city is put back where the game starts one. When a storm day ends (its time runs out, or the storm takes the
/// player), it asks for the next storm, as a player pressing "Next storm" on the day's summary does.
/// </summary>
public sealed class ScriptedPlay(Host host, int seed)
{
    private static readonly Vector3 Lake = new(88, 1.5f, -88);

    private readonly Random _random = new(seed);
    private Action _doing = Action.Idle;
    private double _until;
    private Vector2 _pointer = new(640, 360);
    private SceneObject? _player;
    private Vector3 _start;

    public int Walks { get; private set; }
    public int Drags { get; private set; }
    public int Swims { get; private set; }
    public int PutBack { get; private set; }

    /// <summary>Storm days ended and followed by the next one.</summary>
    public int Days { get; private set; }

    private enum Action
    {
        Idle,
        Walk,
        Drag,
        Swim,
    }

    public void Apply(InputState input)
    {
        if (_player is not { IsAlive: true })
        {
            // The first frame, or the first of the next storm day's city.
            _player = host.Scenes.Objects.First(o => o.Tag == "Player");
            _start = _player.Transform.Position;
        }
        double now = host.Clock.TimeExact;
        if (host.Scenes.PendingLoad is not null)
            return;
        if (host.Scenes.FindActive<StormDay>() is { IsOver: true } day)
        {
            LetGo(input);
            _doing = Action.Idle;
            day.NextStorm();
            Days++;
            return;
        }
        if (now >= _until)
            Next(input, now);

        if (_doing == Action.Drag)
        {
            Vector2 move = new(Jiggle(12), Jiggle(12));
            _pointer = Vector2.Clamp(_pointer + move, Vector2.Zero, new Vector2(host.Screen.Width - 1, host.Screen.Height - 1));
            input.PointerPosition = _pointer;
            input.SetAxis(InputState.PointerX, move.X / 10f);
            input.SetAxis(InputState.PointerY, move.Y / 10f);
        }

        Vector3 p = _player.Transform.Position;
        if (MathF.Abs(p.X) > 170 || MathF.Abs(p.Z) > 170 || p.Y < -5 || p.Y > 200)
        {
            _player.Transform.Position = _start;
            PutBack++;
        }
    }

    private void Next(InputState input, double now)
    {
        LetGo(input);
        _until = now + 1 + _random.NextDouble() * 4;
        int pick = _random.Next(100);
        _doing = pick switch { < 45 => Action.Walk, < 75 => Action.Drag, < 88 => Action.Idle, _ => Action.Swim };
        switch (_doing)
        {
            case Action.Walk:
                Walks++;
                input.SetAxis(InputState.Horizontal, Jiggle(1));
                input.SetAxis(InputState.Vertical, Jiggle(1));
                break;
            case Action.Drag:
                Drags++;
                _pointer = new Vector2(_random.Next(host.Screen.Width), _random.Next(host.Screen.Height));
                input.PointerDown(_pointer);
                break;
            case Action.Swim:
                Swims++;
                _player!.Transform.Position = Lake + new Vector3(Jiggle(10), 0, Jiggle(10));
                input.KeyDown(Key.Space);
                input.SetAxis(InputState.Vertical, Jiggle(1));
                break;
        }
    }

    /// <summary>Let go of what the last action held.</summary>
    private static void LetGo(InputState input)
    {
        input.SetAxis(InputState.Horizontal, 0);
        input.SetAxis(InputState.Vertical, 0);
        input.KeyUp(Key.Space);
        input.PointerUp(input.PointerPosition);
    }

    private float Jiggle(float size) => (float)(_random.NextDouble() * 2 - 1) * size;
}
