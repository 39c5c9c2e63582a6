using System.Numerics;

namespace Zorlan.Game.Simulation;

public partial class Arena
{
    /// <summary>The direction code (1 to 8) from <paramref name="fromHead"/> toward <paramref name="toTail"/>.</summary>
    public int DirectionCode(Vector2 fromHead, Vector2 toTail)
    {
        float dx = fromHead.X - toTail.X, dy = fromHead.Y - toTail.Y;
        DeltaX = dx;
        DeltaY = dy;
        if (dx > 0 && dy > 0) return dx >= dy ? 8 : 7;
        if (dx > 0) return dx >= -dy ? 1 : 2;
        if (dy > 0) return dy <= -dx ? 5 : 6;
        return dx <= dy ? 4 : 3;
    }

    /// <summary>Whether (<see cref="DeltaX"/>, <see cref="DeltaY"/>) lies in the 45° sector of a direction code, edges included.</summary>
    public bool AcceptsDirection(int degree)
    {
        float x = DeltaX, y = DeltaY;
        return degree switch
        {
            1 => x <= 0 && y >= 0 && y <= -x,
            2 => x <= 0 && y >= 0 && y >= -x,
            3 => x >= 0 && y >= 0 && x <= y,
            4 => x >= 0 && y >= 0 && x >= y,
            5 => x >= 0 && y <= 0 && x >= -y,
            6 => x >= 0 && y <= 0 && x <= -y,
            7 => x <= 0 && y <= 0 && x >= y,
            8 => x <= 0 && y <= 0 && x <= y,
            _ => false,
        };
    }

    /// <summary>First steering pass: a snake well into its turn path leaves it when its food is still there.</summary>
    private void TurnEndsPass()
    {
        var alive = State.Alive;
        var manoeuvring = State.Manoeuvring;
        var onTurnPath = State.OnTurnPath;
        var turnStep = State.TurnStep;
        for (int k = 0; k < Snakes; k++)
        {
            if (!alive[k]) continue;
            if (onTurnPath[k])
            {
                ScratchFlag = false;
                int t = turnStep[k];
                if (t >= 9)
                {
                    // One draw for every index from 9 to 27, whether or not it can say yes.
                    int draw = t <= 27 ? Random.Int(1, 9) : 0;
                    bool look = t switch
                    {
                        <= 15 => false,
                        <= 25 => draw == 9,
                        <= 27 => draw >= 8,
                        _ => true,
                    };
                    if (!look) continue;
                    if (TargetStillThere(k))
                    {
                        ScratchFlag = true;
                        onTurnPath[k] = false;
                        manoeuvring[k] = false;
                        ManoeuvringCount -= 1;
                        continue;
                    }
                }
            }
            if (!manoeuvring[k]) EvasionDistance[k] = 1000f;
        }
    }

    private bool TargetStillThere(int k)
    {
        // A dot target may be DotNear's slot −1 (no dot at all) with the flag still set: such a target is not there.
        if (State.TargetsChunk[k])
        {
            int c = State.TargetChunk[k];
            return c >= 0 && c < ChunkPool && State.ChunkUsed[c] && !State.ChunkCaught[c];
        }
        if (State.TargetsDot[k])
        {
            int c = State.TargetDot[k];
            return c >= 0 && c < DotPool && State.DotUsed[c] && !State.DotCaught[c];
        }
        return false;
    }

    /// <summary>Evasion start, inside the collision pass, for head owner p near point j of snake i.</summary>
    private void EvasionStart(int p, int i, int j)
    {
        if (State.IsPlayer[p] || State.Manoeuvring[p] || State.OnTurnPath[p]) return;
        if (!(ScratchFloat < State.EatDistanceSquared * 3.68f) || !(ScratchDistance > ScratchFloat)) return;
        State.TurnStep[p] = DirectionCode(State.Points[p, 0], State.Points[i, j]);
        EvadedSnake[p] = i;
        ManoeuvringCount += 1;
        ScratchDistance = ScratchFloat;
        State.Manoeuvring[p] = true;
        State.OnTurnPath[p] = false;
        State.SteeringState[p] = 99;
        EvasionDistance[p] = ScratchDistance;
    }

    /// <summary>Last steering pass: an evading snake whose danger lies toward its food swings onto a turn path.</summary>
    private void TurnStartsPass()
    {
        var alive = State.Alive;
        var manoeuvring = State.Manoeuvring;
        var chunks = State.Chunks;
        var targetChunk = State.TargetChunk;
        var dots = State.Dots;
        var targetDot = State.TargetDot;
        var targetsChunk = State.TargetsChunk;
        var onTurnPath = State.OnTurnPath;
        var points = State.Points;
        var turnStep = State.TurnStep;
        for (int k = 1; k < Snakes; k++)
        {
            if (!alive[k] || !manoeuvring[k] || onTurnPath[k]) continue;
            int evaded = EvadedSnake[k];
            // The snake evaded may have died or left since the evasion started; the range check guards an entry written elsewhere.
            if (evaded < 0 || evaded >= Snakes || !alive[evaded]) continue;
            Vector2 target;
            // A dot target of −1 (no dot at all) gives no side to turn to: the snake goes on evading.
            if (targetsChunk[k] && targetChunk[k] >= 0 && targetChunk[k] < ChunkPool) target = chunks[targetChunk[k]];
            else if (targetDot[k] >= 0 && targetDot[k] < DotPool) target = dots[targetDot[k]];
            else continue;
            MoveTo = new Vector3(target, 0);
            ScratchCount = DirectionCode(points[k, 0], target);
            ScratchFlag = false;
            if (ChooseTurn(k, ScratchCount, turnStep[k], out int code))
                BuildTurnPath(k, code);
        }
    }

    /// <summary>
    /// The turn table: a danger one or two codes counter-clockwise of the target code d turns right onto d + 1;
    /// a danger on d or one or two codes clockwise of it turns left onto d − 2; anything else keeps going.
    /// </summary>
    internal bool ChooseTurn(int k, int d, int t, out int code)
    {
        code = 0;
        // The callers pass direction codes; a value outside 1 to 8 (a waypoint index left in TurnStep) matches no row: keep going.
        if (d < 1 || d > 8 || t < 1 || t > 8) return false;
        int diff = ((t - d) % 8 + 8) % 8; // how many codes clockwise of the target the danger lies
        bool right = diff is 6 or 7;
        bool left = diff is 0 or 1 or 2;
        if (!right && !left) return false;
        code = right ? Wrap(d + 1) : Wrap(d - 2);
        State.TurnsClockwise[k] = right;
        ScratchCount = code;
        ScratchFlag = true;
        return true;
    }

    private static int Wrap(int c) => ((c - 1) % 8 + 8) % 8 + 1;

    /// <summary>Lays snake k's 32 waypoints: a widening spiral from the head, leaving in the direction of code P.</summary>
    internal void BuildTurnPath(int k, int code)
    {
        bool right = State.TurnsClockwise[k];
        Vector2 h = State.Points[k, 0];
        float reach = 3f * State.EatDistanceSquared;
        State.TurnStep[k] = code;
        int c = right ? (code + 2 >= 9 ? code - 6 : code + 2) : (code < 3 ? code + 6 : code - 2);
        float f = right ? 3f : 6f;
        var centre = new Vector2(h.X + f * State.EatDistanceSquared * State.DirectionX[c - 1], h.Y + f * State.EatDistanceSquared * State.DirectionY[c - 1]);
        State.TurnPath[k, 0] = centre;
        float[] xs = right ? SpiralXClockwise : SpiralXCounter;
        float[] ys = right ? SpiralYClockwise : SpiralYCounter;
        for (int q = 0; q < TurnPoints; q++)
            State.TurnPath[k, q] = new Vector2(centre.X + reach * xs[q], centre.Y + reach * ys[q]);
        Vector2 r0 = State.TurnPath[k, 0];
        for (int q = 0; q < TurnPoints; q++)
            State.TurnPath[k, q] = State.TurnPath[k, q] - r0 + h;
        float s = TurnSin[code - 1], o = TurnCos[code - 1];
        for (int q = 0; q < TurnPoints; q++)
        {
            Vector2 v = State.TurnPath[k, q];
            float x = v.X - h.X, y = v.Y - h.Y;
            State.TurnPath[k, q] = new Vector2(x * o - y * s + h.X, x * s + y * o + h.Y);
        }
        State.TurnStep[k] = 0;
        State.OnTurnPath[k] = true;
        State.SteeringState[k] = 168;
    }

    /// <summary>The skin-selection demonstration: snake 1 turns left onto code 7.</summary>
    public void SteerComputers()
    {
        State.TurnStep[1] = 1;
        ScratchCount = 1;
        ScratchFlag = false;
        if (ChooseTurn(1, 1, State.TurnStep[1], out int code))
            BuildTurnPath(1, code);
    }
}
