using System.Runtime.InteropServices;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Records;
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

    /// <summary>
    /// Made ready by the roster when the scene starts, not by a start-up of its own: the engine runs a start-up at
    /// the head's first showing and steps the mover only from the step after, so a scene's first game (and the first
    /// snake in each slot) would lose a step that every later one has, and could not be played again the same.
    /// </summary>
    public void Init()
    {
        Speed = HeadSpeed;
        Parts = Body.Parts;
        CurrentBoost = 1f;
        CurrentFollowMultiplier = 1f;
    }

    /// <summary>Height of the head sprite in world units at the head's world scale.</summary>
    /// <summary>Heading west at no boost, no target, the growth clock at 0: the mover before its first game.</summary>
    public void NewGame()
    {
        Heading = new Vector3(-1, 0, 0);
        CurrentBoost = CurrentFollowMultiplier = 1f;
        Target = HeadBefore = CameraBefore = default;
        GrowthClock = ScratchX = ScratchY = ScratchZ = 0f;
        Stick = ScratchPoint = default;
    }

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
            HeadBefore = Transform.Position;
            CameraBefore = MainCamera.Transform.Position;
            // The step's input: the devices', or the record's when one is played back; a game that is recorded
            // keeps it. Everything after this reads the input only, so that both play the same.
            int step = game.PlaySteps;
            StepInput input;
            if (game.Playback is { } playback)
            {
                input = playback.InputAt(step);
                // Leaving for the menus is the player's input too: the record's, not the viewer's.
                game.EndRequested = input.Leave;
            }
            else
            {
                input = ReadInput();
                if (!State.Mirror) game.Recorder?.Input(step, input);
            }
            Steer(input);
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

    /// <summary>
    /// What the devices give the player's snake this step. Finger mode steers by the finger while the pointer is
    /// held. Otherwise the stick's rules apply in every mode, fed by the keys and the gamepad, and in the pointer mode
    /// by the mouse while it is in the window and was the last to steer. Leaving for the menus (the pause card) is
    /// read here too, so that a record holds it at its step.
    /// </summary>
    public StepInput ReadInput()
    {
        var game = Game;
        if (game.FingerSteering && Input.PointerDown)
        {
            var finger = Input.PointerScreen;
            return new StepInput(SteerKind.Finger, false, 0f, 0f, finger.X, finger.Y, game.EndRequested);
        }
        bool boost = Input.GetButton("Boost");
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (game.PointerSteering && Input.PointerInWindow && Input.LastSteering is not (InputDevice.Keyboard or InputDevice.Gamepad))
        {
            var pointer = Input.PointerScreen;
            return new StepInput(SteerKind.Pointer, boost, h, v, pointer.X, pointer.Y, game.EndRequested);
        }
        return new StepInput(SteerKind.Stick, boost, h, v, leave: game.EndRequested);
    }

    /// <summary>The heading and boost that one step's input gives, from the head's place before the step.</summary>
    public void Steer(in StepInput input)
    {
        if (input.Kind == SteerKind.Finger)
        {
            FingerAt(CanvasToWorld(input.PointX, input.PointY));
            return;
        }
        if (input.Boost)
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
        if (input.Kind == SteerKind.Pointer && PointerHeading(CanvasToWorld(input.PointX, input.PointY), out Vector2 toward)) JoystickSteering(toward.X, toward.Y);
        else JoystickSteering(input.AxisX, input.AxisY);
    }

    private Vector2 CanvasToWorld(float x, float y)
    {
        Vector3 w = MainCamera.ScreenToWorldPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The way from the head to a point of the world; false when the point is on the head.</summary>
    public bool PointerHeading(Vector2 point, out Vector2 toward)
    {
        toward = default;
        Vector2 diff = point - new Vector2(HeadBefore.X, HeadBefore.Y);
        float d = diff.Length();
        if (d <= HeadHeight || !(d > 0f)) return false;
        toward = diff / d;
        return true;
    }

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
