namespace Zorlan.Engine;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Scene Scene { get; internal set; }

    /// <summary>Carried into the next scene instead of being destroyed with this one.</summary>
    public bool KeepOnSceneChange { get; set; }
    public Transform Transform { get; }
    public Template? Source { get; internal set; }
    public bool Destroyed { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Where the object stands in its scene's list of shown objects; −1 while it is hidden or gone.</summary>
    internal int ShownIndex = -1;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when its own flag and every parent's flag are set.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !Destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        // Shown again: draw it where it is now, not sliding in from where it was hidden.
        if (value)
        {
            Transform.HasPrevious = false;
            Scene.Shown(this);
        }
        else Scene.Hidden(this);
        bool after = ActiveInHierarchy;
        if (before != after) NotifyActiveChanged(after);
    }

    private void NotifyActiveChanged(bool active)
    {
        foreach (var c in _components)
            if (c.Enabled) c.RaiseActiveChanged(active);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject._activeSelf) children[i].GameObject.NotifyActiveChanged(active);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>Every component of the type on this object and everything under it, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var found = new List<T>();
        Gather(found);
        return found;
    }

    private void Gather<T>(List<T> found) where T : class
    {
        foreach (var c in _components)
            if (c is T t) found.Add(t);
        foreach (var child in Transform.Children) child.GameObject.Gather(found);
    }

    internal void DetachAll() => _components.Clear();

    public override string ToString() => Name;
}
