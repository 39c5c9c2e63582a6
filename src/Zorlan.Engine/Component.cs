using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="Awake"/> when the component is created,
/// <see cref="Start"/> once before its first fixed step, <see cref="FixedUpdate"/> on every fixed step while
/// it is active and enabled, <see cref="OnEnable"/>/<see cref="OnDisable"/> when that changes and
/// <see cref="OnDestroy"/> when it goes.
/// </summary>
/// <remarks>
/// The engine finds a component's own steps and its delayed calls by name through reflection, so the methods of every
/// component type are kept in a trimmed or natively compiled build.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool AwakeDone;
    internal long Sequence;
    internal int Order;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameRuntime Runtime => GameObject.Scene.Runtime;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null && GameObject.ActiveInHierarchy) RaiseActiveChanged(value);
        }
    }

    /// <summary>Active and enabled: the component takes part in fixed steps.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    internal void RaiseActiveChanged(bool active)
    {
        if (active) OnEnable(); else OnDisable();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Shortcuts that game code uses all the time.
    protected GameTime Time => Runtime.Time;
    protected GameRandom Random => Runtime.Random;
    protected InputState Input => Runtime.Input;

    public GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f) =>
        Scene.Instantiate(original, position, rotation);

    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f) =>
        Scene.Instantiate(template, position, rotation);

    public void Destroy(GameObject obj) => Scene.Destroy(obj);

    /// <summary>Starts a routine that waits with <c>yield return</c> on seconds, conditions or operations.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Calls the named method of this component after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.Routines.Invoke(this, methodName, seconds);

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => Runtime.Routines.CancelInvokes(this);

    public bool IsInvoking(string methodName) => Runtime.Routines.IsInvoking(this, methodName);
}
