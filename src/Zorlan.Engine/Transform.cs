using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// Position, rotation about the viewing axis (degrees) and scale, with an optional parent.
/// A child's world position is its parent's world position plus its local position times the parent's scale.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _euler;
    private Transform? _parent;
    private List<Transform>? _children;

    /// <summary>False until the first step has recorded a previous position, and after a teleport.</summary>
    internal bool HasPrevious;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>World position one fixed step ago, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; internal set; }

    /// <summary>Where to draw at a blend between the last two fixed steps (0 = the previous step, 1 = the last).</summary>
    public Vector3 DrawPosition(float blend) => HasPrevious ? Vector3.Lerp(PreviousPosition, Position, blend) : Position;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? Array.Empty<Transform>();

    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        Vector3 world = Position;
        _parent?._children?.Remove(this);
        _parent = parent;
        if (parent is not null) (parent._children ??= new List<Transform>()).Add(this);
        if (keepWorldPosition) Position = world;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            Vector3 scaled = _localPosition * _parent.LossyScale;
            float a = _parent.WorldRotation;
            if (a != 0f)
            {
                float r = a * MathUtil.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
                scaled = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
            }
            return _parent.Position + scaled;
        }
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            Vector3 d = value - _parent.Position;
            float a = _parent.WorldRotation;
            if (a != 0f)
            {
                float r = -a * MathUtil.Deg2Rad, c = MathF.Cos(r), sn = MathF.Sin(r);
                d = new Vector3(d.X * c - d.Y * sn, d.X * sn + d.Y * c, d.Z);
            }
            Vector3 s = _parent.LossyScale;
            _localPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
        }
    }

    /// <summary>Rotation about the viewing axis in degrees, parents' included: what is drawn.</summary>
    public float WorldRotation => _parent is null ? _euler.Z : _euler.Z + _parent.WorldRotation;

    /// <summary>Moves without drawing the motion in between: the next frame shows the new place at once.</summary>
    public void Teleport(Vector3 position)
    {
        Position = position;
        HasPrevious = false;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Rotation about the viewing axis in degrees, counter-clockwise, relative to the parent.</summary>
    public float Rotation
    {
        get => _euler.Z;
        set => _euler = new Vector3(0, 0, value);
    }

    /// <summary>All three angles in degrees; only the one about the viewing axis is drawn.</summary>
    public Vector3 EulerAngles
    {
        get => _euler;
        set => _euler = value;
    }

    public void Translate(Vector3 delta) => Position += delta;
}
