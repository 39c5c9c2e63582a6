using System.Runtime.InteropServices;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;

namespace Zorlan.Game.Snakes;

/// <summary>Moves a snake's head, drags its body after it, turns the head along its path and grows the body.</summary>
[ExecutionOrder(ExecutionOrders.Movers)]
public partial class SnakeMover : Component
{
    /// <summary>The arena state and the game state of the scene, handed over when the scene is built.</summary>
    public ArenaState State = null!;
    public GameState Game = null!;
    public int Index = -1;
    public float Speed;
    public SnakeBody Body = null!;
    public List<GameObject> Parts = null!;
    public Vector3 Heading = new(-1, 0, 0);
    public float FollowFactor;
    public float BoostMultiplier;
    public float CurrentBoost = 1f;
    public float BoostFollowCeiling;
    public float CurrentFollowMultiplier = 1f;
    public Vector3 Target;
    public Vector3 HeadBefore, CameraBefore;
    public float GrowthClock;
    public Vector2 Stick;
    public float ScratchX, ScratchY, ScratchZ;
    public float HeadHeight;
    public Vector2 ScratchPoint;

    /// <summary>The length of one head step in world units.</summary>
    public const float HeadSpeed = 0.1268f;

    protected override void Start()
    {
        Speed = HeadSpeed;
        Parts = Body.Parts;
        CurrentBoost = 1f;
        CurrentFollowMultiplier = 1f;
    }

    /// <summary>Height of the head sprite in world units at the head's world scale.</summary>
    public void MeasureHead()
    {
        var r = GameObject.GetRequired<SpriteRenderer>();
        if (r.Sprite is null) { HeadHeight = 0; return; }
        HeadHeight = r.Sprite.Texture.Height / r.Sprite.PixelsPerUnit * Transform.LossyScale.Y;
    }

    public void SetTarget(Vector3 pos) => Target = pos;

    public void SetDotTarget(Vector3 pos, int dotIdx)
    {
        Target = pos;
        State.TargetDot[Index] = dotIdx;
        State.TargetsDot[Index] = true;
    }

    protected override void FixedUpdate()
    {
        // In a picture of a shared arena only the player's own head moves, and only in play: the server moves the rest.
        if (State.Mirror && (Index != 0 || Game.Phase != GamePhase.Play)) return;
        switch (Game.Phase)
        {
            case GamePhase.PlayPressed:
            case GamePhase.GameOver:
                Coast();
                break;
            case GamePhase.Play:
                Full();
                break;
        }
    }

    private Camera MainCamera => Scene.MainCamera!;

    private void Coast()
    {
        int h = Index;
        if (h == 0)
        {
            HeadBefore = Transform.Position;
            CameraBefore = MainCamera.Transform.Position;
            Transform.Position += Heading * Speed * CurrentBoost;
            MainCamera.Transform.Position = new Vector3(HeadBefore.X, HeadBefore.Y, CameraBefore.Z);
        }
        else
        {
            Transform.Position = new Vector3(NextHeadPoint(), 0);
        }
        var p = Transform.Position;
        State.Points[h, 0] = new Vector2(p.X, p.Y);
        FollowBody();
    }

    private void Full()
    {
        int h = Index;
        if (!State.IsPlayer[h])
        {
            Transform.Position = new Vector3(NextHeadPoint(), 0);
        }
        else if (State.Views is { } views) SharedPlayerStep(views);
        else
        {
            var game = Game;
            // Finger mode steers by the finger while the pointer is held. Otherwise the stick's rules apply in every
            // mode, fed by the keys and the gamepad, and in the pointer mode by the mouse.
            bool finger = game.FingerSteering && Input.PointerDown;
            if (!finger)
            {
                if (Input.GetButton("Boost"))
                {
                    CurrentBoost = MathF.Max(CurrentBoost, BoostMultiplier);
                    if (CurrentFollowMultiplier < BoostFollowCeiling)
                    {
                        if (CurrentFollowMultiplier < 1.68f) CurrentFollowMultiplier = 1.68f;
                        else CurrentFollowMultiplier += 0.000268f;
                    }
                }
                else
                {
                    if (CurrentBoost > 1f) CurrentBoost = 1f;
                    if (CurrentFollowMultiplier > 1f) CurrentFollowMultiplier = 1f;
                }
            }
            HeadBefore = Transform.Position;
            CameraBefore = MainCamera.Transform.Position;
            if (finger) FingerSteering();
            else if (game.PointerSteering && PointerHeading(out Vector2 toward)) JoystickSteering(toward.X, toward.Y);
            else JoystickSteering(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            // A shared arena takes a unit heading, so the own head moves here as the server will move it.
            if (State.Mirror && Heading.LengthSquared() > 0f) Heading = Vector3.Normalize(Heading);
            Transform.Position += Heading * Speed * CurrentBoost;
            MainCamera.Transform.Position = new Vector3(HeadBefore.X, HeadBefore.Y, CameraBefore.Z);
            game.HeadMoveX = HeadBefore.X - CameraBefore.X;
            game.HeadMoveY = HeadBefore.Y - CameraBefore.Y;
        }
        var p = Transform.Position;
        State.Points[h, 0] = new Vector2(p.X, p.Y);
        FollowBody();
        RotateHead();
        // A shared arena's server grows its bodies.
        if (!State.Mirror) Grow();
    }

    /// <summary>
    /// Takes the stick's reading as the new heading whenever it is off centre (either axis non-zero), lifting a
    /// short reading to about unit length; a stick at rest (both axes exactly 0) keeps the heading.
    /// </summary>
    public void JoystickSteering(float horizontal, float vertical)
    {
        if (horizontal == 0f && vertical == 0f) return;
        float g = horizontal * horizontal + vertical * vertical;
        if (!(g > 0f) || !float.IsFinite(g)) return;
        if (g > 0.986f)
        {
            Heading = new Vector3(horizontal, vertical, 0);
            return;
        }
        float s = g;
        while (horizontal * horizontal / s / s + vertical * vertical / s / s > 1f) s *= 1.1f;
        Heading = new Vector3(horizontal / s, vertical / s, 0);
    }

    /// <summary>Finger mode: head toward the held pointer; the farther the finger, the stronger the boost.</summary>
    public void FingerSteering()
    {
        if (!Input.PointerDown)
        {
            CurrentBoost = 1f;
            CurrentFollowMultiplier = 1f;
            return;
        }
        Vector3 w = MainCamera.ScreenToWorldPoint(Input.PointerScreen);
        FingerAt(new Vector2(w.X, w.Y));
    }

    /// <summary>
    /// The pointer mode's heading: the unit vector from the head toward the mouse pointer, while the pointer lies in the
    /// window, the mouse steered last (not the keys or a stick) and the pointer is off the head.
    /// </summary>
    public bool PointerHeading(out Vector2 toward)
    {
        toward = default;
        if (!Input.PointerInWindow || Input.LastSteering is InputDevice.Keyboard or InputDevice.Gamepad) return false;
        Vector3 w = MainCamera.ScreenToWorldPoint(Input.PointerScreen);
        Vector2 diff = new Vector2(w.X, w.Y) - new Vector2(HeadBefore.X, HeadBefore.Y);
        float d = diff.Length();
        if (d <= HeadHeight || !(d > 0f)) return false;
        toward = diff / d;
        return true;
    }

    /// <summary>Finger steering toward a world point P, measured from <see cref="HeadBefore"/>.</summary>
    public void FingerAt(Vector2 point)
    {
        float f = HeadHeight;
        Vector2 head = new(HeadBefore.X, HeadBefore.Y);
        Vector2 diff = point - head;
        float d = diff.Length();
        if (d <= f) return;
        Heading = new Vector3(diff / d, 0);
        if (d <= 2f * f)
        {
            CurrentBoost = 1f;
            CurrentFollowMultiplier = 1f;
            return;
        }
        float boost = 1f + (Math.Clamp(d, 3f * f, 11f * f) - 3f * f) / (4f * f);
        CurrentBoost = boost;
        float m = CurrentFollowMultiplier, ceiling = BoostFollowCeiling;
        float t;
        if (boost >= 2.352f && m < 1.68f) t = 1.68f;
        else if (boost < 2.352f && m < boost / 1.4f) t = boost / 1.4f;
        else t = m + 0.000268f;
        if (m < ceiling) m = MathF.Min(t, ceiling);
        else if (m > ceiling) m -= 0.000268f;
        m = MathF.Min(m, boost);
        CurrentFollowMultiplier = m;
    }

    private void FollowBody()
    {
        int h = Index;
        float t = Math.Clamp(Speed * FollowFactor * CurrentFollowMultiplier, 0f, 1f);
        int n = State.PointCount[h];
        if (n > Parts.Count) n = Parts.Count;
        if (n <= 0) return;
        // The row and the parts as spans: this runs over every point of every body each step.
        var row = ArenaState.Row(State.Points, h, n);
        var parts = CollectionsMarshal.AsSpan(Body.PartTransforms)[..n];
        Vector2 prev = row[0];
        for (int i = 1; i < row.Length; i++)
        {
            Vector2 p = row[i];
            p = new Vector2(p.X + (prev.X - p.X) * t, p.Y + (prev.Y - p.Y) * t);
            row[i] = p;
            parts[i].Position = new Vector3(p.X, p.Y, 0);
            prev = p;
        }
    }

    private void RotateHead()
    {
        int h = Index;
        if (State.PointCount[h] < 2) return;
        Vector2 head = State.Points[h, 0], firstPoint = State.Points[h, 1];
        Transform.EulerAngles = new Vector3(0, 0, HeadAngle(head, firstPoint));
    }

    /// <summary>The head's angle for a head point and its first body point: 90° toward +x, 180° toward +y.</summary>
    public static float HeadAngle(Vector2 head, Vector2 firstPoint)
    {
        float dx = MathF.Abs(head.X - firstPoint.X);
        float a = dx < 0.001f ? MathF.PI / 2f : MathF.Atan2(head.Y - firstPoint.Y, dx);
        if (head.X < firstPoint.X) a = MathF.PI - a;
        return a * 57.29578f + 90f;
    }

    private void Grow()
    {
        if (GrowthClock < 0.1f)
        {
            GrowthClock += Time.FixedDeltaTime;
            return;
        }
        int h = Index;
        if (State.GrowthPoints[h] < 5) return;
        State.GrowthPoints[h] -= 5;
        Body.AddSegment(0, 0);
        GrowthClock = 0f;
    }

    /// <summary>Where a computer head goes next: toward its chunk or dot target, or along its turn path.</summary>
    public Vector2 NextHeadPoint()
    {
        int h = Index;
        Target = new Vector3(State.ChunkTarget(h), Target.Z);
        if (!State.TargetsChunk[h])
        {
            Target = new Vector3(State.DotTarget(h), Target.Z);
            if (!State.TargetsDot[h])
            {
                Vector2 head = State.Points[h, 0];
                Vector3 v = State.ChunkNear(head);
                if (v.Z >= 0)
                {
                    State.TargetsChunk[h] = true;
                    State.TargetChunk[h] = (int)v.Z;
                }
                else
                {
                    State.TargetsChunk[h] = false;
                    v = State.DotNear(head);
                    State.TargetsDot[h] = true;
                    State.TargetDot[h] = (int)v.Z;
                    // No dot to be had at all: carry on straight rather than turn for the origin.
                    if (v.Z < 0) v = new Vector3(head + (head - State.Points[h, Math.Min(1, State.PointCount[h] - 1)]) * 8f, v.Z);
                }
                CurrentBoost = 1f;
                Target = v;
                Target.Z = 0;
            }
        }
        Vector2 goal = State.OnTurnPath[h]
            ? State.NextTurnWaypoint(h)
            : new Vector2(Target.X, Target.Y);
        return MathUtil.MoveTowards(State.Points[h, 0], goal, Speed / CurrentBoost);
    }
}
