using System.Numerics;

namespace Zorlan.Game.Arena;

public partial class createDots
{
    /// <summary>The direction code (1 to 8) from <paramref name="fromHead"/> toward <paramref name="toTail"/>.</summary>
    public int getDegree(Vector2 fromHead, Vector2 toTail)
    {
        float dx = fromHead.X - toTail.X, dy = fromHead.Y - toTail.Y;
        tmpX = dx;
        tmpY = dy;
        if (dx > 0 && dy > 0) return dx >= dy ? 8 : 7;
        if (dx > 0) return dx >= -dy ? 1 : 2;
        if (dy > 0) return dy <= -dx ? 5 : 6;
        return dx <= dy ? 4 : 3;
    }

    /// <summary>Whether (<see cref="tmpX"/>, <see cref="tmpY"/>) lies in the 45° sector of a direction code, edges included.</summary>
    public bool checkTurn(int degree)
    {
        float x = tmpX, y = tmpY;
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
        var boolPlayer = Tables.boolPlayer;
        var boolTurnPlayer = Tables.boolTurnPlayer;
        var mustTurnPlayer = Tables.mustTurnPlayer;
        var turnXY = Tables.turnXY;
        for (int k = 0; k < Snakes; k++)
        {
            if (!boolPlayer[k]) continue;
            if (mustTurnPlayer[k])
            {
                boolCheck = false;
                int t = turnXY[k];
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
                        boolCheck = true;
                        mustTurnPlayer[k] = false;
                        boolTurnPlayer[k] = false;
                        countTurn -= 1;
                        continue;
                    }
                }
            }
            if (!boolTurnPlayer[k]) turnDistance[k] = 1000f;
        }
    }

    private bool TargetStillThere(int k)
    {
        // A dot target may be dotNear's slot −1 (no dot at all) with the flag still set: such a target is not there.
        if (Tables.isChunk[k])
        {
            int c = Tables.chunkIndex[k];
            return c >= 0 && c < ChunkPool && Tables.boolChunkArray[c] && !Tables.deadChunkArray[c];
        }
        if (Tables.isDot[k])
        {
            int c = Tables.dotIndex[k];
            return c >= 0 && c < DotPool && Tables.boolDotArray[c] && !Tables.deadDotArray[c];
        }
        return false;
    }

    /// <summary>Evasion start, inside the collision pass, for head owner p near point j of snake i.</summary>
    private void EvasionStart(int p, int i, int j)
    {
        if (p == 0 || Tables.boolTurnPlayer[p] || Tables.mustTurnPlayer[p]) return;
        if (!(tmpf < Tables.distanceEat * 3.68f) || !(tmpDistance > tmpf)) return;
        Tables.turnXY[p] = getDegree(Tables.tail[p, 0], Tables.tail[i, j]);
        headDegree[p] = i;
        countTurn += 1;
        tmpDistance = tmpf;
        Tables.boolTurnPlayer[p] = true;
        Tables.mustTurnPlayer[p] = false;
        Tables.intTurnPlayer[p] = 99;
        turnDistance[p] = tmpDistance;
    }

    /// <summary>Last steering pass: an evading snake whose danger lies toward its food swings onto a turn path.</summary>
    private void TurnStartsPass()
    {
        var boolPlayer = Tables.boolPlayer;
        var boolTurnPlayer = Tables.boolTurnPlayer;
        var chunk = Tables.chunk;
        var chunkIndex = Tables.chunkIndex;
        var dot = Tables.dot;
        var dotIndex = Tables.dotIndex;
        var isChunk = Tables.isChunk;
        var mustTurnPlayer = Tables.mustTurnPlayer;
        var tail = Tables.tail;
        var turnXY = Tables.turnXY;
        for (int k = 1; k < Snakes; k++)
        {
            if (!boolPlayer[k] || !boolTurnPlayer[k] || mustTurnPlayer[k]) continue;
            int evaded = headDegree[k];
            // The snake evaded may have died or left since the evasion started; the range check guards an entry written elsewhere.
            if (evaded < 0 || evaded >= Snakes || !boolPlayer[evaded]) continue;
            Vector2 target;
            // A dot target of −1 (no dot at all) gives no side to turn to: the snake goes on evading.
            if (isChunk[k] && chunkIndex[k] >= 0 && chunkIndex[k] < ChunkPool) target = chunk[chunkIndex[k]];
            else if (dotIndex[k] >= 0 && dotIndex[k] < DotPool) target = dot[dotIndex[k]];
            else continue;
            moveTo = new Vector3(target, 0);
            tmpCount = getDegree(tail[k, 0], target);
            boolCheck = false;
            if (ChooseTurn(k, tmpCount, turnXY[k], out int code))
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
        // The callers pass direction codes; a value outside 1 to 8 (a waypoint index left in turnXY) matches no row: keep going.
        if (d < 1 || d > 8 || t < 1 || t > 8) return false;
        int diff = ((t - d) % 8 + 8) % 8; // how many codes clockwise of the target the danger lies
        bool right = diff is 6 or 7;
        bool left = diff is 0 or 1 or 2;
        if (!right && !left) return false;
        code = right ? Wrap(d + 1) : Wrap(d - 2);
        Tables.rightTurnPlayer[k] = right;
        tmpCount = code;
        boolCheck = true;
        return true;
    }

    private static int Wrap(int c) => ((c - 1) % 8 + 8) % 8 + 1;

    /// <summary>Lays snake k's 32 waypoints: a widening spiral from the head, leaving in the direction of code P.</summary>
    internal void BuildTurnPath(int k, int P)
    {
        bool right = Tables.rightTurnPlayer[k];
        Vector2 h = Tables.tail[k, 0];
        float R = 3f * Tables.distanceEat;
        Tables.turnXY[k] = P;
        int c = right ? (P + 2 >= 9 ? P - 6 : P + 2) : (P < 3 ? P + 6 : P - 2);
        float f = right ? 3f : 6f;
        var centre = new Vector2(h.X + f * Tables.distanceEat * Tables.rotateX[c - 1], h.Y + f * Tables.distanceEat * Tables.rotateY[c - 1]);
        Tables.roundDegree[k, 0] = centre;
        float[] xs = right ? rotateX32Right : rotateX32Left;
        float[] ys = right ? rotateY32Right : rotateY32Left;
        for (int q = 0; q < TurnPoints; q++)
            Tables.roundDegree[k, q] = new Vector2(centre.X + R * xs[q], centre.Y + R * ys[q]);
        Vector2 r0 = Tables.roundDegree[k, 0];
        for (int q = 0; q < TurnPoints; q++)
            Tables.roundDegree[k, q] = Tables.roundDegree[k, q] - r0 + h;
        float s = DegreeSin[P - 1], o = DegreeCos[P - 1];
        for (int q = 0; q < TurnPoints; q++)
        {
            Vector2 v = Tables.roundDegree[k, q];
            float x = v.X - h.X, y = v.Y - h.Y;
            Tables.roundDegree[k, q] = new Vector2(x * o - y * s + h.X, x * s + y * o + h.Y);
        }
        Tables.turnXY[k] = 0;
        Tables.mustTurnPlayer[k] = true;
        Tables.intTurnPlayer[k] = 168;
    }

    /// <summary>The skin-selection demonstration: snake 1 turns left onto code 7.</summary>
    public void turningMe()
    {
        Tables.turnXY[1] = 1;
        tmpCount = 1;
        boolCheck = false;
        if (ChooseTurn(1, 1, Tables.turnXY[1], out int code))
            BuildTurnPath(1, code);
    }
}
