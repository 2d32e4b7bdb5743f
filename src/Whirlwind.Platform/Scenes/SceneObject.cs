namespace Whirlwind.Platform.Scenes;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and a list of components.
/// Destroying marks it; it is gone at the end of the frame, when <see cref="IsAlive"/> turns false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Compared exactly (ordinal, case-sensitive) by game code.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Every hook that one of the components overrides.</summary>
    internal Hooks HooksOfComponents { get; private set; }

    /// <summary>The host that runs this object; null until it is placed into a host.</summary>
    public Host? Host { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>Kept when a scene load replaces the scene.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>The object's own active flag; setting it runs the enable or disable hooks of everything that changes.</summary>
    public bool Active
    {
        get => _activeSelf;
        set
        {
            if (value == _activeSelf)
                return;
            if (Host is null)
                _activeSelf = value;
            else
                Host.Scenes.ChangeActive(this, value);
        }
    }

    /// <summary>Active itself and in every parent.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Object._activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Set the flag alone; the scene manager runs the enable and disable hooks around it.</summary>
    internal void StoreActive(bool active) => _activeSelf = active;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object, written into <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or, failing that, on the nearest parent that has one.</summary>
    public T? FindUpward<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.Object.Get<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Add a component; in a running host its creation (and enable) hooks run at once.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        if (component.Object is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        component.Object = this;
        _components.Add(component);
        HooksOfComponents |= component.Overridden;
        Host?.Scenes.Introduce(component);
        return component;
    }

    /// <summary>Mark this object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroying || !IsAlive)
            return;
        // Without recursion (a chain of children may be long), and children before their parent, in order.
        var waiting = new Stack<SceneObject>();
        var marked = new List<SceneObject>();
        waiting.Push(this);
        while (waiting.TryPop(out SceneObject? obj))
        {
            if (obj.IsDestroying || !obj.IsAlive)
                continue;
            obj.IsDestroying = true;
            marked.Add(obj);
            foreach (Transform child in obj.Transform.Children)
                waiting.Push(child.Object);
        }
        for (int i = marked.Count - 1; i >= 0; i--)
            marked[i].Host?.Scenes.MarkForDestruction(marked[i]);
    }

    /// <summary>Keep this object when a scene load replaces the scene; only root objects can survive.</summary>
    public void SurviveSceneLoads()
    {
        Transform.SetParent(null);
        SurvivesSceneLoads = true;
    }

    internal void MarkDead()
    {
        IsAlive = false;
        Host = null;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
