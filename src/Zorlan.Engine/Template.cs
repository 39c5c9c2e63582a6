namespace Zorlan.Engine;

/// <summary>
/// A recipe that builds an object with its components and field values. Cloning runs the recipe afresh.
/// A recyclable template keeps destroyed clones and hands them out again, after <c>recycle</c> has put
/// their fields back, so that objects that come and go during play cost no allocation once warm.
/// </summary>
public sealed class Template(string name, Action<GameObject> build, Action<GameObject>? recycle = null)
{
    internal readonly Stack<GameObject> Pool = new();
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
    internal Action<GameObject>? Recycle { get; } = recycle;
    public bool Recyclable => Recycle is not null;
    public int Pooled => Pool.Count;
}
