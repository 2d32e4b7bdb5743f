using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Scenes;

/// <summary>
/// Owns every live object: the current scene's and those that survive scene loads.
/// It runs the hooks in the order the host asks for, loads scenes at the end of the frame and
/// destroys marked objects then. Everything here runs on the main thread.
/// </summary>
public sealed class SceneDirector
{
    private readonly Host _host;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _physicsHooks = [];
    private readonly List<Component> _frameHooks = [];
    private readonly List<Component> _lateHooks = [];
    private readonly List<Component> _guiHooks = [];
    private readonly List<SceneObject> _toDestroy = [];

    // The components an activation change touches, with whether each was active before; reused so that switching an
    // object on and off (a flash of light) allocates nothing.
    private readonly List<(Component Component, bool WasActive)> _changing = [];
    private string? _requestedLoad;

    // Scenes that could not be loaded in this run (see Load).
    private readonly HashSet<string> _unloadable = new(StringComparer.Ordinal);

    internal SceneDirector(Host host, SceneCatalog catalog)
    {
        _host = host;
        Catalog = catalog;
        Current = new Scene("(empty)", null, new PhysicsWorld(host));
    }

    public SceneCatalog Catalog { get; }

    /// <summary>The scene loaded last.</summary>
    public Scene Current { get; private set; }

    /// <summary>Every live object, the current scene's and the survivors, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>The scene that a load asked for this frame, if any; it replaces the current one at the end of the frame.</summary>
    public string? PendingLoad => _requestedLoad;

    /// <summary>
    /// Ask for a scene by name; it replaces the current scene at the end of this frame. An unknown name, or a scene whose
    /// file fails to load, gives one warning and the current scene stays; asked for again, it is not tried again.
    /// </summary>
    public void Load(string name)
    {
        // The loader asks every frame until its scene replaces it: a scene that cannot be had would warn every frame.
        if (_unloadable.Contains(name))
            return;
        if (!Catalog.Contains(name))
        {
            _unloadable.Add(name);
            _host.Log.Warning($"No scene named '{name}'; staying in '{Current.Name}'.");
            return;
        }
        _requestedLoad = name;
    }

    /// <summary>The first active and enabled component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public T? FindActive<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && c.IsInPlay && !c.Object.IsDestroying)
                return match;
        }
        return null;
    }

    /// <summary>Every active and enabled component of type <typeparamref name="T"/>, written into <paramref name="results"/>.</summary>
    public void FindAllActive<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && c.IsInPlay && !c.Object.IsDestroying)
                results.Add(match);
        }
    }

    /// <summary>The scene's main camera: the first active camera marked main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Component c in _components)
            {
                if (c is Camera { Main: true } camera && camera.IsInPlay)
                    return camera;
            }
            return null;
        }
    }

    /// <summary>Place a new object built in code into the running scene; its components' creation hooks run now.</summary>
    public SceneObject Spawn(SceneObject obj)
    {
        Install([obj]);
        return obj;
    }

    // ---- used by the host's frame ----

    /// <summary>Load a scene at once (the first scene, or a test's). Bad scene data throws <see cref="SceneLoadException"/> and changes nothing.</summary>
    internal void LoadNow(string name)
    {
        List<SceneObject> built = SceneFile.Read(Catalog.FileOf(name), _host.Registry, _host.Assets);
        ReplaceWith(new Scene(name, Catalog.FileOf(name), new PhysicsWorld(_host)), built);
        _host.Backend.SceneLoaded(_host);
    }

    /// <summary>Replace the current scene with objects built in code (tests and tools).</summary>
    internal void LoadBuilt(string name, List<SceneObject> built) =>
        ReplaceWith(new Scene(name, null, new PhysicsWorld(_host)), built);

    private void ReplaceWith(Scene scene, List<SceneObject> built)
    {
        foreach (SceneObject obj in _objects)
        {
            if (!obj.SurvivesSceneLoads)
                obj.Destroy();
        }
        DestroyMarked();
        Scene old = Current;
        Current = scene;
        old.Physics.Dispose();
        // Survivors keep their physics in the new scene's world.
        foreach (Component c in _components)
        {
            if (c is IPhysicsMember member && c.IsInPlay)
                member.MoveTo(scene.Physics);
        }
        // The old controls are gone: the focus starts afresh, before the new scene's hooks may send it somewhere.
        _host.Gui.ResetFocus();
        Install(built);
    }

    /// <summary>Creation (and enable) hooks for every component of the objects, creation first for all.</summary>
    private void Install(List<SceneObject> built)
    {
        var fresh = new List<Component>();
        foreach (SceneObject root in built)
            Adopt(root, fresh);
        foreach (Component c in fresh)
        {
            if (c.Object.IsDestroying)
                continue;
            Create(c);
        }
    }

    /// <summary>The object and everything below it, parents before children, without recursion (a chain may be long).</summary>
    private void Adopt(SceneObject root, List<Component> fresh)
    {
        var waiting = new Stack<SceneObject>();
        waiting.Push(root);
        while (waiting.TryPop(out SceneObject? obj))
        {
            if (obj.Host is not null)
                continue;
            obj.Host = _host;
            _objects.Add(obj);
            foreach (Component c in obj.Components)
            {
                Register(c);
                fresh.Add(c);
            }
            IReadOnlyList<Transform> children = obj.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                waiting.Push(children[i].Object);
        }
    }

    /// <summary>A component added to an object that is already running.</summary>
    internal void Introduce(Component component)
    {
        Register(component);
        Create(component);
    }

    private void Register(Component c)
    {
        _components.Add(c);
        Hooks hooks = c.Overridden;
        if ((hooks & Hooks.Physics) != 0) _physicsHooks.Add(c);
        if ((hooks & Hooks.Frame) != 0) _frameHooks.Add(c);
        if ((hooks & Hooks.Late) != 0) _lateHooks.Add(c);
        if ((hooks & Hooks.Gui) != 0) _guiHooks.Add(c);
        _pendingStart.Add(c);
    }

    private void Create(Component c)
    {
        if (c.State != ComponentState.New)
            throw new InvalidOperationException($"Creation hook of {c} would run twice.");
        c.State = ComponentState.Created;
        Guard(c, "creation", static x => x.OnCreate());
        if (c.IsInPlay && !c.Object.IsDestroying)
            Guard(c, "enable", static x => x.OnSwitchedOn());
    }

    internal void ChangeActive(SceneObject obj, bool active)
    {
        // A hook run here may change another object: its entries go after ours and are gone again when it returns.
        int start = _changing.Count;
        Collect(obj);
        int end = _changing.Count;
        obj.StoreActive(active);
        try
        {
            for (int i = start; i < end; i++)
                Notify(_changing[i].Component, _changing[i].WasActive);
        }
        finally
        {
            _changing.RemoveRange(start, _changing.Count - start);
        }
    }

    internal void ChangeEnabled(Component c, bool enabled)
    {
        bool before = c.IsInPlay;
        c.StoreEnabled(enabled);
        Notify(c, before);
    }

    private void Notify(Component c, bool wasActive)
    {
        if (c.State == ComponentState.New || c.IsDestroyed)
            return;
        bool now = c.IsInPlay;
        // An object on its way out too: the end of the frame switches off only what is still in play then, so a
        // component switched off meanwhile must go off now (a body would stay in the physics world), and one switched
        // on again must come on, or it would go off twice.
        if (now && !wasActive)
            Guard(c, "enable", static x => x.OnSwitchedOn());
        else if (!now && wasActive)
            Guard(c, "disable", static x => x.OnSwitchedOff());
    }

    /// <summary>Note every component of the object and its children with whether it is active now.</summary>
    private void Collect(SceneObject obj)
    {
        // Index loops: a foreach over the read-only lists would allocate an enumerator.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            _changing.Add((components[i], components[i].IsInPlay));
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i].Object);
    }

    /// <summary>Start hooks of every component that is due one and is active, in creation order.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                _pendingStart.RemoveAt(i--);
            }
            else if (c.State == ComponentState.Created && c.IsInPlay && !c.Object.IsDestroying)
            {
                _pendingStart.RemoveAt(i--);
                StartNow(c);
            }
        }
    }

    private void StartNow(Component c)
    {
        c.State = ComponentState.Started;
        Guard(c, "start", static x => x.OnStart());
    }

    internal void RunPhysicsHooks() => RunHooks(_physicsHooks, HookKind.Physics);
    internal void RunFrameHooks() => RunHooks(_frameHooks, HookKind.Frame);
    internal void RunLateHooks() => RunHooks(_lateHooks, HookKind.Late);

    internal void RunGuiHooks(GuiPass pass)
    {
        List<Component> list = _guiHooks;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!Runnable(c))
                continue;
            try
            {
                c.OnGuiPass(pass);
            }
            catch (Exception e)
            {
                Report(c, "GUI", e);
            }
        }
    }

    private void RunHooks(List<Component> list, HookKind kind)
    {
        // Index loop: components added by a hook join this same pass; removals wait for the end of the frame.
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!Runnable(c))
                continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Physics: c.OnPhysicsStep(); break;
                    case HookKind.Frame: c.OnFrame(); break;
                    case HookKind.Late: c.OnLateFrame(); break;
                }
            }
            catch (Exception e)
            {
                Report(c, kind.ToString(), e);
            }
        }
    }

    /// <summary>Ready for a hook: active, not leaving, and started (its start hook runs first if it is still due).</summary>
    private bool Runnable(Component c)
    {
        if (!c.IsInPlay || c.Object.IsDestroying)
            return false;
        if (c.State == ComponentState.Created)
        {
            _pendingStart.Remove(c);
            StartNow(c);
        }
        return c.State == ComponentState.Started;
    }

    /// <summary>Deliver one overlap event to every started, active component of <paramref name="target"/>.</summary>
    internal void DeliverOverlap(SceneObject target, Collider other, OverlapPhase phase)
    {
        if (!target.IsAlive || target.IsDestroying)
            return;
        IReadOnlyList<Component> list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.Overridden & Hooks.Overlap) == 0 || !Runnable(c))
                continue;
            try
            {
                switch (phase)
                {
                    case OverlapPhase.Begin: c.OnOverlapBegin(other); break;
                    case OverlapPhase.Stay: c.OnOverlapStay(other); break;
                    case OverlapPhase.End: c.OnOverlapEnd(other); break;
                }
            }
            catch (Exception e)
            {
                Report(c, "overlap", e);
            }
        }
    }

    internal void MarkForDestruction(SceneObject obj) => _toDestroy.Add(obj);

    /// <summary>Destroy every object now, survivors too (the host is shutting down).</summary>
    internal void DestroyAll()
    {
        foreach (SceneObject obj in _objects.ToList())
            obj.Destroy();
        DestroyMarked();
    }

    /// <summary>End of frame: destroy what was marked, then perform a requested scene load.</summary>
    internal void EndFrame()
    {
        DestroyMarked();
        if (_requestedLoad is { } name)
        {
            _requestedLoad = null;
            try
            {
                LoadNow(name);
            }
            catch (SceneLoadException e)
            {
                _unloadable.Add(name);
                _host.Log.Warning(e.Message);
            }
        }
    }

    private void DestroyMarked()
    {
        if (_toDestroy.Count == 0)
            return;
        // Hooks may mark more objects while we go; keep going until none are left.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            SceneObject obj = _toDestroy[i];
            if (!obj.IsAlive)
                continue;
            foreach (Component c in obj.Components)
            {
                if (c.State is ComponentState.Created or ComponentState.Started && c.IsInPlay)
                    Guard(c, "disable", static x => x.OnSwitchedOff());
            }
            foreach (Component c in obj.Components)
            {
                if (c.State != ComponentState.New)
                    Guard(c, "destroy", static x => x.OnRemoved());
                c.State = ComponentState.Destroyed;
            }
            _host.Routines.StopOwnedBy(obj);
        }
        foreach (SceneObject obj in _toDestroy)
        {
            if (!obj.IsAlive)
                continue;
            obj.Transform.DetachDestroyed();
            obj.MarkDead();
        }
        _toDestroy.Clear();
        _objects.RemoveAll(static o => !o.IsAlive);
        _components.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _physicsHooks.RemoveAll(static c => c.IsDestroyed);
        _frameHooks.RemoveAll(static c => c.IsDestroyed);
        _lateHooks.RemoveAll(static c => c.IsDestroyed);
        _guiHooks.RemoveAll(static c => c.IsDestroyed);
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, hook, e);
        }
    }

    private void Report(Component c, string hook, Exception e) =>
        _host.Log.Warning($"{c.GetType().Name} on '{c.Object.Name}' failed in its {hook} hook: {e.GetType().Name}: {e.Message}");

    private enum HookKind
    {
        Physics,
        Frame,
        Late,
    }
}

/// <summary>Which overlap hook an event goes to.</summary>
public enum OverlapPhase
{
    Begin,
    Stay,
    End,
}
