namespace Zorlan.Engine;

/// <summary>Scenes by name; a load replaces the current scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _definitions = new(StringComparer.Ordinal);
    private readonly GameRuntime _runtime;
    private string? _pending;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    public Scene? Current { get; private set; }
    public IEnumerable<string> Names => _definitions.Keys;

    public void Register(string name, Action<Scene> definition) => _definitions[name] = definition;

    /// <summary>Asks for the named scene; it replaces the current one when the frame ends.</summary>
    public void LoadScene(string name)
    {
        if (!_definitions.ContainsKey(name))
            throw new ArgumentException($"no scene is called \"{name}\"", nameof(name));
        _pending = name;
    }

    public bool HasPending => _pending is not null;

    /// <summary>Replaces the current scene now, if a load was asked for.</summary>
    internal void ApplyPending()
    {
        if (_pending is null) return;
        string name = _pending;
        _pending = null;
        var kept = Current?.Unload();
        _runtime.Routines.Clear();
        var scene = new Scene(name, _runtime);
        Current = scene;
        if (kept is not null)
            foreach (var go in kept) scene.Adopt(go);
        scene.Build(_definitions[name]);
    }
}
