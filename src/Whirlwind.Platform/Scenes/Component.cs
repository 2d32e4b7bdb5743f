using Whirlwind.Platform.App;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Storage;
using Whirlwind.Platform.Time;

namespace Whirlwind.Platform.Scenes;

/// <summary>Where a component is in its life; the host refuses to run a hook out of this order.</summary>
public enum ComponentState
{
    New,
    Created,
    Started,
    Destroyed,
}

/// <summary>
/// A behaviour on a scene object. The host calls its hooks on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the object is loaded (every creation hook of a scene runs before any start hook);</item>
/// <item><see cref="OnSwitchedOn"/> each time it becomes enabled and active, also right after creation;</item>
/// <item><see cref="OnStart"/> once, before its first frame or physics hook;</item>
/// <item><see cref="OnPhysicsStep"/> once per fixed step (0.02 s), and the overlap hooks after each step, never during a physics hook;</item>
/// <item><see cref="OnFrame"/> once per frame, <see cref="OnLateFrame"/> after every frame hook and the routines;</item>
/// <item><see cref="OnGuiPass"/> once or more per frame, in the GUI pass;</item>
/// <item><see cref="OnSwitchedOff"/> and <see cref="OnRemoved"/> as it goes away.</item>
/// </list>
/// </summary>
public abstract class Component
{
    /// <summary>The object this component sits on. Set when it is added.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public ComponentState State { get; internal set; }

    internal bool IsDestroyed => State == ComponentState.Destroyed;

    protected Component() => Overridden = HookTable.Of(GetType());

    /// <summary>The hooks this component's class overrides.</summary>
    internal Hooks Overridden { get; }

    private bool _enabled = true;

    /// <summary>A disabled component gets no hooks but creation; turning this on or off runs the enable or disable hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled)
                return;
            if (Object?.Host is { } host)
                host.Scenes.ChangeEnabled(this, value);
            else
                _enabled = value;
        }
    }

    /// <summary>Set the flag alone; the scene manager runs the enable or disable hook around it.</summary>
    internal void StoreEnabled(bool value) => _enabled = value;

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsInPlay => _enabled && Object is not null && Object.ActiveInTree && !IsDestroyed;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && Object is not null && Object.IsAlive;

    /// <summary>The host running this component (valid from the creation hook on).</summary>
    protected Host Host => Object.Host ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a running host.");

    protected Clock Clock => Host.Clock;
    protected InputState Input => Host.Input;
    protected Log Log => Host.Log;
    protected GameRandom Random => Host.Random;
    protected Preferences Prefs => Host.Prefs;
    protected PlayerSettings PlayerSettings => Host.PlayerSettings;
    protected Assets Assets => Host.Assets;
    protected SceneDirector Scenes => Host.Scenes;
    protected Screen Screen => Host.Screen;
    protected AppControl App => Host.App;
    protected ShaderGlobals ShaderGlobals => Host.ShaderGlobals;

    /// <summary>Start a timed routine owned by this component: its first step runs now; it stops when this object is destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Host.Routines.Start(this, body);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnSwitchedOn() { }
    protected internal virtual void OnSwitchedOff() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnOverlapBegin(Collider other) { }
    protected internal virtual void OnOverlapStay(Collider other) { }
    protected internal virtual void OnOverlapEnd(Collider other) { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnGuiPass(GuiPass gui) { }
    protected internal virtual void OnRemoved() { }

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}
