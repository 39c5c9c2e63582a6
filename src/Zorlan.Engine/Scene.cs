using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Zorlan.Engine;

/// <summary>The objects of one loaded scene and the bookkeeping the frame loop needs to step and draw them.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new(4096);
    // The objects whose own flag is set, in no order: a step keeps their previous positions and passes the hidden by.
    private readonly List<GameObject> _shown = new(4096);
    private readonly List<Component> _stepped = new(64);
    private readonly List<Component> _steppedAdd = new(16);
    private readonly List<Component> _startPending = new(64);
    private readonly List<SpriteRenderer> _renderers = new(16384);
    private readonly List<Widget> _widgets = new(256);
    private readonly WidgetKinds _kinds = new();
    private readonly List<ChainRenderer> _chains = new(16);
    private readonly List<Component> _awakePending = new(256);
    private readonly List<GameObject> _recycleQueue = new(256);
    private bool _building;
    private bool _dirty;
    private long _sequence;

    private readonly List<Texture> _preload = new();

    internal Scene(string name, GameRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }
    public GameRuntime Runtime { get; }
    public Camera? MainCamera { get; private set; }

    /// <summary>
    /// Where notices show on the canvas (their centre and widest line), so that they cover no control of the screen
    /// in front; null for low in the middle, above a bottom row of buttons.
    /// </summary>
    public (System.Numerics.Vector2 Centre, float Width)? NoticePlace { get; set; }

    /// <summary>The screen in front, as an object that shows while it does: what a notice raised about it belongs to.</summary>
    public GameObject? NoticeScreen { get; set; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<SpriteRenderer> Renderers => _renderers;
    public IReadOnlyList<Widget> Widgets => _widgets;

    /// <summary>The widgets again, by the kinds the frame's input handles, each in the order of <see cref="Widgets"/>.</summary>
    internal WidgetKinds Kinds => _kinds;

    /// <summary>Pictures the scene may show at any time; a host puts them up ahead, before they are first drawn.</summary>
    public IReadOnlyList<Texture> Preloads => _preload;

    public void Preload(Texture texture)
    {
        if (!_preload.Contains(texture)) _preload.Add(texture);
    }
    public IReadOnlyList<ChainRenderer> Chains => _chains;

    /// <summary>
    /// What the scene's definition made for its objects to share (a game's state), by type: each scene has its own,
    /// so that several scenes in one process keep apart.
    /// </summary>
    public ServiceRegistry Services { get; } = new();

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is not null) go.Transform.SetParent(parent);
        _objects.Add(go);
        Shown(go);
        return go;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.Destroyed && go.Name == name) return go;
        return null;
    }

    /// <summary>Builds a new object from a template (or takes a recycled one) at a place and angle.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f)
    {
        if (template.Pool.Count > 0)
        {
            var old = template.Pool.Pop();
            old.Destroyed = false;
            old.Transform.LocalScale = Vector3.One;
            old.Transform.Position = position;
            old.Transform.Rotation = rotation;
            old.Transform.HasPrevious = false;
            if (!old.ActiveSelf) old.SetActive(true);
            else Shown(old);
            _objects.Add(old);
            // Indexed, not foreach: an enumerator through the interface is boxed, and this runs in play.
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++) Register(comps[i]);
            template.Recycle!(old);
            return old;
        }
        var go = new GameObject(this, template.Name) { Source = template };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        _objects.Add(go);
        Shown(go);
        bool outer = _building;
        _building = true;
        int first = _awakePending.Count;
        try
        {
            template.Build(go);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally
        {
            _building = outer;
        }
        if (!outer) FlushAwake(first);
        return go;
    }

    /// <summary>Clones a scene object that was built from a template; the clone gets the original's scale.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f)
    {
        if (original.Source is null)
            throw new InvalidOperationException($"{original.Name} was not built from a template and cannot be cloned");
        var go = Instantiate(original.Source, position, rotation);
        go.Transform.LocalScale = original.Transform.LocalScale;
        return go;
    }

    /// <summary>
    /// Builds clones of a recyclable template and puts them away at once, so that later clones are taken from its
    /// pool rather than allocated in play. They join the pool when the scene next compacts (the end of the step).
    /// </summary>
    public void Prewarm(Template template, int count)
    {
        if (!template.Recyclable) throw new ArgumentException($"{template.Name} is not recyclable", nameof(template));
        for (int i = 0; i < count; i++) Destroy(Instantiate(template, Vector3.Zero));
    }

    public void Destroy(GameObject go)
    {
        if (go.Destroyed) return;
        if (go.Transform.Children.Count > 0)
            foreach (var child in go.Transform.Children.ToArray())
                Destroy(child.GameObject);
        bool wasActive = go.ActiveInHierarchy;
        var comps = go.Components;
        if (wasActive)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].Enabled) comps[i].OnDisable();
        go.Destroyed = true;
        Hidden(go);
        for (int i = 0; i < comps.Count; i++) comps[i].OnDestroy();
        _dirty = true;
        if (go.Source is { Recyclable: true })
            _recycleQueue.Add(go);
        else
            go.Transform.SetParent(null);
    }

    internal void Register(Component c)
    {
        c.Sequence = ++_sequence;
        var info = TypeInfoCache.Get(c.GetType());
        c.Order = info.Order;
        if (info.Steps) _steppedAdd.Add(c);
        if (!info.Starts) c.Started = true;
        else if (!c.Started) _startPending.Add(c);
        if (c is SpriteRenderer r) _renderers.Add(r);
        if (c is Widget w)
        {
            _widgets.Add(w);
            _kinds.Add(w);
        }
        if (c is ChainRenderer chain) _chains.Add(chain);
        if (c is Camera cam && MainCamera is null) MainCamera = cam;
        if (!c.AwakeDone)
        {
            if (_building) _awakePending.Add(c);
            else Wake(c);
        }
    }

    /// <summary>Runs a scene definition, then wakes every component it made, in creation order.</summary>
    internal void Build(Action<Scene> definition)
    {
        _building = true;
        try { definition(this); }
        finally { _building = false; }
        FlushAwake(0);
        MergeStepped();
    }

    private void FlushAwake(int from)
    {
        // Awake may itself clone objects; those wake inside their own Instantiate.
        for (int i = from; i < _awakePending.Count; i++)
        {
            var c = _awakePending[i];
            if (c.AwakeDone) continue;
            Wake(c);
        }
        _awakePending.RemoveRange(from, _awakePending.Count - from);
    }

    /// <summary>Awake, then, for a component that is live from the start, OnEnable, as when it is switched on later.</summary>
    private static void Wake(Component c)
    {
        c.AwakeDone = true;
        c.Awake();
        if (!c.GameObject.Destroyed && c.IsActiveAndEnabled) c.OnEnable();
    }

    private void MergeStepped()
    {
        if (_steppedAdd.Count == 0) return;
        foreach (var c in _steppedAdd)
        {
            int i = _stepped.Count;
            while (i > 0 && Compare(_stepped[i - 1], c) > 0) i--;
            _stepped.Insert(i, c);
        }
        _steppedAdd.Clear();
    }

    private static int Compare(Component a, Component b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    internal void RunPendingStarts()
    {
        if (_startPending.Count == 0) return;
        // Start in execution order, so that start-ups that depend on each other can be ordered.
        if (_startPending.Count > 1) _startPending.Sort(static (a, b) => Compare(a, b));
        for (int i = 0; i < _startPending.Count; i++)
        {
            var c = _startPending[i];
            if (c.GameObject.Destroyed) { _startPending.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _startPending.RemoveAt(i--);
            c.Started = true;
            c.Start();
        }
    }

    internal void RunFixedStep()
    {
        MergeStepped();
        RunPendingStarts();
        // Only the shown objects: showing one again draws it where it is, with no previous position to slide from.
        foreach (var go in _shown)
        {
            var t = go.Transform;
            t.PreviousPosition = t.Position;
            t.HasPrevious = true;
        }
        var list = _stepped;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            c.FixedUpdate();
        }
        Compact();
    }

    /// <summary>Drops destroyed objects from the lists, and hands recyclable ones back to their template.</summary>
    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _objects.RemoveAll(static g => g.Destroyed);
        _stepped.RemoveAll(static c => c.GameObject.Destroyed);
        _steppedAdd.RemoveAll(static c => c.GameObject.Destroyed);
        _startPending.RemoveAll(static c => c.GameObject.Destroyed);
        _renderers.RemoveAll(static r => r.GameObject.Destroyed);
        _widgets.RemoveAll(static w => w.GameObject.Destroyed);
        _kinds.Compact();
        _chains.RemoveAll(static c => c.GameObject.Destroyed);
        foreach (var go in _recycleQueue)
        {
            go.Transform.SetParent(null);
            go.Source!.Pool.Push(go);
        }
        _recycleQueue.Clear();
    }

    /// <summary>Destroys every object but those kept for the next scene, which are returned.</summary>
    internal List<GameObject> Unload()
    {
        var kept = new List<GameObject>();
        foreach (var go in _objects.ToArray())
        {
            if (go.Transform.Parent is not null) continue;
            if (go.KeepOnSceneChange) kept.Add(go);
            else Destroy(go);
        }
        Compact();
        var keptSet = new HashSet<GameObject>();
        foreach (var root in kept) Collect(root, keptSet);
        foreach (var go in _objects)
            if (!keptSet.Contains(go)) go.Destroyed = true;
        _objects.Clear();
        _shown.Clear();
        return kept;

        static void Collect(GameObject go, HashSet<GameObject> into)
        {
            into.Add(go);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
        }
    }

    /// <summary>Counts an object whose own flag is set (and that is not destroyed) among the shown ones.</summary>
    internal void Shown(GameObject go)
    {
        if (go.ShownIndex >= 0 || go.Destroyed || !go.ActiveSelf) return;
        go.ShownIndex = _shown.Count;
        _shown.Add(go);
    }

    /// <summary>Takes an object hidden or destroyed out of the shown ones; the last one takes its place.</summary>
    internal void Hidden(GameObject go)
    {
        int i = go.ShownIndex;
        if (i < 0) return;
        var last = _shown[^1];
        _shown[i] = last;
        last.ShownIndex = i;
        _shown.RemoveAt(_shown.Count - 1);
        go.ShownIndex = -1;
    }

    /// <summary>Takes in an object (and its children) carried over from the previous scene.</summary>
    internal void Adopt(GameObject go)
    {
        go.Scene = this;
        go.ShownIndex = -1;
        _objects.Add(go);
        if (go.ActiveSelf) Shown(go);
        foreach (var c in go.Components) Register(c);
        foreach (var child in go.Transform.Children) Adopt(child.GameObject);
    }

    private sealed record TypeInfoCache(int Order, bool Steps, bool Starts)
    {
        private const DynamicallyAccessedMemberTypes ComponentMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
        private static readonly Dictionary<Type, TypeInfoCache> Cache = new();

        public static TypeInfoCache Get([DynamicallyAccessedMembers(ComponentMethods)] Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var info)) return info;
                int order = t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0;
                info = new TypeInfoCache(order, Overrides(t, "FixedUpdate"), Overrides(t, "Start"));
                Cache[t] = info;
                return info;
            }
        }

        private static bool Overrides([DynamicallyAccessedMembers(ComponentMethods)] Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
