using System.Runtime.InteropServices;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Snakes;

/// <summary>Moves a snake's head, drags its body after it, turns the head along its path and grows the body.</summary>
[ExecutionOrder(ExecutionOrders.Movers)]
public class headAndTailMover : Component
{
    /// <summary>The arena state and the game state of the scene, handed over when the scene is built.</summary>
    public ArenaTables Tables = null!;
    public SoundManager Game = null!;
    public int headID = -1;
    public float speedPerUpdate;
    public createTails createTailsScript = null!;
    public List<GameObject> partsList = null!;
    public Vector3 currentMovement = new(-1, 0, 0);
    public float amountToMultiplyLerp;
    public float boostMultiplier;
    public float currentBoost = 1f;
    public float boostLerpMultiply;
    public float currentBoostLerpMultiply = 1f;
    public Vector3 itemGoingToVector2;
    public Vector3 headPosition, cameraPosition;
    public float _timer;
    public Vector2 joystickVector;
    public float xx, yy, zz;
    public float floatSize;
    public Vector2 vector2Pos;

    protected override void Start()
    {
        speedPerUpdate = 0.1268f;
        partsList = createTailsScript.partsList;
        currentBoost = 1f;
        currentBoostLerpMultiply = 1f;
    }

    /// <summary>Height of the head sprite in world units at the head's world scale.</summary>
    public void initSize()
    {
        var r = GameObject.GetRequired<SpriteRenderer>();
        if (r.Sprite is null) { floatSize = 0; return; }
        floatSize = r.Sprite.Texture.Height / r.Sprite.PixelsPerUnit * Transform.LossyScale.Y;
    }

    public void setPos(Vector3 pos) => itemGoingToVector2 = pos;

    public void setDot(Vector3 pos, int dotIdx)
    {
        itemGoingToVector2 = pos;
        Tables.dotIndex[headID] = dotIdx;
        Tables.isDot[headID] = true;
    }

    protected override void FixedUpdate()
    {
        switch (Game.intSetting)
        {
            case Phase.PlayPressed:
            case Phase.GameOver:
                Coast();
                break;
            case Phase.Play:
                Full();
                break;
        }
    }

    private Camera MainCamera => Scene.MainCamera!;

    private void Coast()
    {
        int h = headID;
        if (h == 0)
        {
            headPosition = Transform.Position;
            cameraPosition = MainCamera.Transform.Position;
            Transform.Position += currentMovement * speedPerUpdate * currentBoost;
            MainCamera.Transform.Position = new Vector3(headPosition.X, headPosition.Y, cameraPosition.Z);
        }
        else
        {
            Transform.Position = new Vector3(calculateHead(), 0);
        }
        var p = Transform.Position;
        Tables.tail[h, 0] = new Vector2(p.X, p.Y);
        FollowBody();
    }

    private void Full()
    {
        int h = headID;
        if (h != 0)
        {
            Transform.Position = new Vector3(calculateHead(), 0);
        }
        else
        {
            var game = Game;
            // Finger mode steers by the finger while the pointer is held. Otherwise the stick's rules apply in every
            // mode, fed by the keys and the gamepad, and in the pointer mode by the mouse.
            bool finger = game.isHand && Input.PointerDown;
            if (!finger)
            {
                if (Input.GetButton("Boost"))
                {
                    currentBoost = MathF.Max(currentBoost, boostMultiplier);
                    if (currentBoostLerpMultiply < boostLerpMultiply)
                    {
                        if (currentBoostLerpMultiply < 1.68f) currentBoostLerpMultiply = 1.68f;
                        else currentBoostLerpMultiply += 0.000268f;
                    }
                }
                else
                {
                    if (currentBoost > 1f) currentBoost = 1f;
                    if (currentBoostLerpMultiply > 1f) currentBoostLerpMultiply = 1f;
                }
            }
            headPosition = Transform.Position;
            cameraPosition = MainCamera.Transform.Position;
            if (finger) FingerSteering();
            else if (game.isPointer && PointerHeading(out Vector2 toward)) JoystickSteering(toward.X, toward.Y);
            else JoystickSteering(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            Transform.Position += currentMovement * speedPerUpdate * currentBoost;
            MainCamera.Transform.Position = new Vector3(headPosition.X, headPosition.Y, cameraPosition.Z);
            game.cameraXPosition = headPosition.X - cameraPosition.X;
            game.cameraYPosition = headPosition.Y - cameraPosition.Y;
        }
        var p = Transform.Position;
        Tables.tail[h, 0] = new Vector2(p.X, p.Y);
        FollowBody();
        RotateHead();
        Grow();
    }

    /// <summary>
    /// Takes the stick's reading as the new heading whenever it is off centre (either axis non-zero), lifting a
    /// short reading to about unit length; a stick at rest (both axes exactly 0) keeps the heading.
    /// </summary>
    public void JoystickSteering(float H, float V)
    {
        if (H == 0f && V == 0f) return;
        float g = H * H + V * V;
        if (!(g > 0f) || !float.IsFinite(g)) return;
        if (g > 0.986f)
        {
            currentMovement = new Vector3(H, V, 0);
            return;
        }
        float s = g;
        while (H * H / s / s + V * V / s / s > 1f) s *= 1.1f;
        currentMovement = new Vector3(H / s, V / s, 0);
    }

    /// <summary>Finger mode: head toward the held pointer; the farther the finger, the stronger the boost.</summary>
    public void FingerSteering()
    {
        if (!Input.PointerDown)
        {
            currentBoost = 1f;
            currentBoostLerpMultiply = 1f;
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
        Vector2 diff = new Vector2(w.X, w.Y) - new Vector2(headPosition.X, headPosition.Y);
        float d = diff.Length();
        if (d <= floatSize || !(d > 0f)) return false;
        toward = diff / d;
        return true;
    }

    /// <summary>Finger steering toward a world point P, measured from <see cref="headPosition"/>.</summary>
    public void FingerAt(Vector2 P)
    {
        float f = floatSize;
        Vector2 head = new(headPosition.X, headPosition.Y);
        Vector2 diff = P - head;
        float d = diff.Length();
        if (d <= f) return;
        currentMovement = new Vector3(diff / d, 0);
        if (d <= 2f * f)
        {
            currentBoost = 1f;
            currentBoostLerpMultiply = 1f;
            return;
        }
        float B = 1f + (Math.Clamp(d, 3f * f, 11f * f) - 3f * f) / (4f * f);
        currentBoost = B;
        float m = currentBoostLerpMultiply, M = boostLerpMultiply;
        float t;
        if (B >= 2.352f && m < 1.68f) t = 1.68f;
        else if (B < 2.352f && m < B / 1.4f) t = B / 1.4f;
        else t = m + 0.000268f;
        if (m < M) m = MathF.Min(t, M);
        else if (m > M) m -= 0.000268f;
        m = MathF.Min(m, B);
        currentBoostLerpMultiply = m;
    }

    private void FollowBody()
    {
        int h = headID;
        float t = Math.Clamp(speedPerUpdate * amountToMultiplyLerp * currentBoostLerpMultiply, 0f, 1f);
        int n = Tables.countTail[h];
        if (n > partsList.Count) n = partsList.Count;
        if (n <= 0) return;
        // The row and the parts as spans: this runs over every point of every body each step.
        var row = ArenaTables.Row(Tables.tail, h, n);
        var parts = CollectionsMarshal.AsSpan(partsList)[..n];
        Vector2 prev = row[0];
        for (int i = 1; i < row.Length; i++)
        {
            Vector2 p = row[i];
            p = new Vector2(p.X + (prev.X - p.X) * t, p.Y + (prev.Y - p.Y) * t);
            row[i] = p;
            parts[i].Transform.Position = new Vector3(p.X, p.Y, 0);
            prev = p;
        }
    }

    private void RotateHead()
    {
        int h = headID;
        if (Tables.countTail[h] < 2) return;
        Vector2 A = Tables.tail[h, 0], B1 = Tables.tail[h, 1];
        Transform.EulerAngles = new Vector3(0, 0, HeadAngle(A, B1));
    }

    /// <summary>The head's angle for a head point and its first body point: 90° toward +x, 180° toward +y.</summary>
    public static float HeadAngle(Vector2 A, Vector2 B1)
    {
        float dx = MathF.Abs(A.X - B1.X);
        float a = dx < 0.001f ? MathF.PI / 2f : MathF.Atan2(A.Y - B1.Y, dx);
        if (A.X < B1.X) a = MathF.PI - a;
        return a * 57.29578f + 90f;
    }

    private void Grow()
    {
        if (_timer < 0.1f)
        {
            _timer += Time.FixedDeltaTime;
            return;
        }
        int h = headID;
        if (Tables.scoreLength[h] < 5) return;
        Tables.scoreLength[h] -= 5;
        createTailsScript.createANewTail(0, 0);
        _timer = 0f;
    }

    /// <summary>Where a computer head goes next: toward its chunk or dot target, or along its turn path.</summary>
    public Vector2 calculateHead()
    {
        int h = headID;
        itemGoingToVector2 = new Vector3(Tables.getIsChunk(h), itemGoingToVector2.Z);
        if (!Tables.isChunk[h])
        {
            itemGoingToVector2 = new Vector3(Tables.getIsDot(h), itemGoingToVector2.Z);
            if (!Tables.isDot[h])
            {
                Vector2 head = Tables.tail[h, 0];
                Vector3 v = Tables.chunkNear(head);
                if (v.Z >= 0)
                {
                    Tables.isChunk[h] = true;
                    Tables.chunkIndex[h] = (int)v.Z;
                }
                else
                {
                    Tables.isChunk[h] = false;
                    v = Tables.dotNear(head);
                    Tables.isDot[h] = true;
                    Tables.dotIndex[h] = (int)v.Z;
                    // No dot to be had at all: carry on straight rather than turn for the origin.
                    if (v.Z < 0) v = new Vector3(head + (head - Tables.tail[h, Math.Min(1, Tables.countTail[h] - 1)]) * 8f, v.Z);
                }
                currentBoost = 1f;
                itemGoingToVector2 = v;
                itemGoingToVector2.Z = 0;
            }
        }
        Vector2 goal = Tables.mustTurnPlayer[h]
            ? Tables.checkMustTurn(h)
            : new Vector2(itemGoingToVector2.X, itemGoingToVector2.Y);
        return MathUtil.MoveTowards(Tables.tail[h, 0], goal, speedPerUpdate / currentBoost);
    }
}
