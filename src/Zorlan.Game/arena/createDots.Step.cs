using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Zorlan.Engine;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Arena;

public partial class createDots
{
    /// <summary>The arena step: the phase dispatch, then, in play, the passes in their fixed order.</summary>
    protected override void FixedUpdate()
    {
        var boolTurnPlayer = Tables.boolTurnPlayer;
        var intTurnPlayer = Tables.intTurnPlayer;
        var mustTurnPlayer = Tables.mustTurnPlayer;
        var scoreLength = Tables.scoreLength;
        var scorePlayer = Tables.scorePlayer;
        var turnXY = Tables.turnXY;
        var winPlayer = Tables.winPlayer;
        var game = Game;
        switch (game.intSetting)
        {
            case Phase.PlayPressed:
                if (!boolReset)
                {
                    boolReset = true;
                    for (int k = 0; k < Snakes; k++)
                    {
                        scorePlayer[k] = 0;
                        winPlayer[k] = 0;
                        scoreLength[k] = 0;
                        boolTurnPlayer[k] = false;
                        mustTurnPlayer[k] = false;
                    }
                    for (int n = 0; n < 10; n++) addDots();
                }
                PlayPasses();
                break;
            case Phase.ScreensUp:
                game.intSetting = Phase.Play;
                break;
            case Phase.GameOver:
                if (!game.gameOver)
                {
                    countTurn = 0;
                    Reset();
                    game.intSetting = Phase.Menus;
                }
                PlayPasses();
                break;
            case Phase.MenuButton:
                if (game.isSetting)
                {
                    if (boolReset)
                    {
                        boolReset = false;
                        ClearDots();
                    }
                }
                else
                {
                    if (!boolReset)
                    {
                        boolReset = true;
                        turnXY[1] = 0;
                        mustTurnPlayer[1] = true;
                        intTurnPlayer[1] = 168;
                    }
                    turningMe();
                    game.intSetting = Phase.Skins;
                }
                break;
            case Phase.Skins:
                if (game.isCloudy)
                {
                    ClearDots();
                    for (int n = 0; n < 8; n++) addDots();
                    game.isCloudy = false;
                    break;
                }
                SelectionDotPass();
                break;
            case Phase.Play:
                PlayPasses();
                break;
        }
    }

    private void SelectionDotPass()
    {
        var boolDotArray = Tables.boolDotArray;
        var dot = Tables.dot;
        var dotArray = Tables.dotArray;
        ref int dotBackground = ref Tables.dotBackground;
        ref int indexDotPos = ref Tables.indexDotPos;
        boolCheck = false;
        for (int slot = 0; slot <= indexDotPos; slot++)
        {
            if (!boolDotArray[slot]) continue;
            if (scaleCurrentDotArray[slot] < scaleDotArray[slot])
            {
                scaleCurrentDotArray[slot] *= 1.12368f;
                float s = scaleCurrentDotArray[slot];
                dotArray[slot].Transform.LocalScale = new Vector3(s, s, 0);
            }
            else if (!boolCheck && Random.Int(1, 99) == 68)
            {
                dotArray[slot].SetActive(false);
                boolDotArray[slot] = false;
                boolCheck = true;
                // The dot is gone: the tally follows, as for a culled dot, so that the next game tops up to its target.
                // The food balance counter stays as it is, as when the dots are cleared.
                dotBackground -= 1;
            }
        }
    }

    private void PlayPasses()
    {
        var boolTail = Tables.boolTail;
        var countTail = Tables.countTail;
        ref int dotBackCount = ref Tables.dotBackCount;
        ref int dotBackground = ref Tables.dotBackground;
        ref Vector2 pointBOTTOM_RIGHT = ref Tables.pointBOTTOM_RIGHT;
        ref Vector2 pointTOP_LEFT = ref Tables.pointTOP_LEFT;
        ref Vector2 point_BOTTOM_RIGHT = ref Tables.point_BOTTOM_RIGHT;
        ref Vector2 point_TOP_LEFT = ref Tables.point_TOP_LEFT;
        var game = Game;
        // Clock and view. The clock counts the seconds a player lives through, not game time: a step lasts its game
        // time over the time scale (0.268 in play, so about 0.056 s), and a paused game runs no step at all.
        float timeScale = Time.TimeScale;
        timeDuration += timeScale > 0f ? Time.FixedDeltaTime / timeScale : Time.FixedDeltaTime;
        mapPosition = Scene.MainCamera!.Transform.Position;
        var cam = new Vector2(mapPosition.X, mapPosition.Y);
        pointTOP_LEFT = point_TOP_LEFT + cam;
        pointBOTTOM_RIGHT = point_BOTTOM_RIGHT + cam;

        // Slow top-up while the ground stands still: one try every 17th step.
        if (!game.isGroundMoving)
        {
            if (tmpDot <= 15) tmpDot += 1;
            else
            {
                tmpDot = 0;
                if (dotBackground < amountOfDotsPerRound) addDots();
            }
        }

        // The player's points always count as in view.
        ArenaTables.Row(boolTail, 0, countTail[0]).Fill(true);

        // Computer snakes in and out of view.
        VisibilityPass();

        // Snakes well into a turn path leave it when their food is still there.
        TurnEndsPass();

        // Heads against bodies: deaths, chunks, and the evasions that near misses start.
        CollisionPass();

        // Food: chunks, then dots, caught, pulled toward the heads that caught them and eaten.
        FoodPasses();

        // Evading snakes whose danger lies toward their food swing onto a turn path.
        if (countTurn >= 1) TurnStartsPass();

        // The ground moved: cull what lies far behind, and refill the view.
        if (game.isGroundMoving)
        {
            ClearHiddenObject(cam);
            for (int n = 0; n < 6; n++)
                if (dotBackground < amountOfDotsPerRound) addDots();
        }

        // The food balance ran dry.
        if (dotBackCount <= 0) addDots();
    }

    private void VisibilityPass()
    {
        var boolPlayer = Tables.boolPlayer;
        var boolTail = Tables.boolTail;
        var countTail = Tables.countTail;
        ref Vector2 pointBOTTOM_RIGHT = ref Tables.pointBOTTOM_RIGHT;
        ref Vector2 pointTOP_LEFT = ref Tables.pointTOP_LEFT;
        var tail = Tables.tail;
        // The view does not change during the pass; a row is walked as a span, without the table's index checks.
        float left = pointTOP_LEFT.X, right = pointBOTTOM_RIGHT.X, bottom = pointBOTTOM_RIGHT.Y, top = pointTOP_LEFT.Y;
        for (int k = 1; k < Snakes; k++)
        {
            if (!boolPlayer[k]) continue;
            boolCheck = false;
            int n = countTail[k];
            var points = ArenaTables.Row(tail, k, n);
            var seen = ArenaTables.Row(boolTail, k, n);
            for (int i = 0; i < points.Length; i++)
            {
                Vector2 p = points[i];
                if (left < p.X && p.X < right && bottom < p.Y && p.Y < top)
                {
                    seen[i] = true;
                    continue;
                }
                seen[i] = false;
                if (i != 0) continue;
                if (HeadFarOut(k))
                {
                    RemoveSnake(k);
                    break;
                }
            }
            if (boolCheck)
            {
                outsidePlay[k] += 1;
                if (outsidePlay[k] >= 12) RemoveSnake(k);
            }
            else outsidePlay[k] = 0;
        }
    }

    /// <summary>
    /// The head of snake k is out of view. True when it and its four body samples lie beyond one far line
    /// (remove at once); otherwise sets <see cref="boolCheck"/> when the samples trail out of view on one side.
    /// </summary>
    private bool HeadFarOut(int k)
    {
        int n = Tables.countTail[k];
        float m = halfMapY;
        Vector2 head = Tables.tail[k, 0];
        Vector2 s0 = Tables.tail[k, n - 1], s1 = Tables.tail[k, (n - 1) / 2], s2 = Tables.tail[k, (n - 1) / 3], s3 = Tables.tail[k, (2 * n - 2) / 3];
        float bottom = Tables.pointBOTTOM_RIGHT.Y - m, right = Tables.pointBOTTOM_RIGHT.X + m, top = Tables.pointTOP_LEFT.Y + m, left = Tables.pointTOP_LEFT.X - m;
        if (head.Y < bottom) return s0.Y < bottom && s1.Y < bottom && s2.Y < bottom && s3.Y < bottom;
        if (head.X > right) return s0.X > right && s1.X > right && s2.X > right && s3.X > right;
        if (head.Y > top) return s0.Y > top && s1.Y > top && s2.Y > top && s3.Y > top;
        if (head.X < left) return s0.X < left && s1.X < left && s2.X < left && s3.X < left;

        // Within the margin: count the other samples trailing out on the last point's side.
        tmpCount = 0;
        if (s0.Y < Tables.pointBOTTOM_RIGHT.Y)
            tmpCount = (s1.Y < Tables.pointBOTTOM_RIGHT.Y ? 1 : 0) + (s2.Y < Tables.pointBOTTOM_RIGHT.Y ? 1 : 0) + (s3.Y < Tables.pointBOTTOM_RIGHT.Y ? 1 : 0);
        else if (s0.X > Tables.pointBOTTOM_RIGHT.X)
            tmpCount = (s1.X > Tables.pointBOTTOM_RIGHT.X ? 1 : 0) + (s2.X > Tables.pointBOTTOM_RIGHT.X ? 1 : 0) + (s3.X > Tables.pointBOTTOM_RIGHT.X ? 1 : 0);
        else if (s0.Y > Tables.pointTOP_LEFT.Y)
            tmpCount = (s1.Y > Tables.pointTOP_LEFT.Y ? 1 : 0) + (s2.Y > Tables.pointTOP_LEFT.Y ? 1 : 0) + (s3.Y > Tables.pointTOP_LEFT.Y ? 1 : 0);
        else if (s0.X < Tables.pointTOP_LEFT.X)
            tmpCount = (s1.X < Tables.pointTOP_LEFT.X ? 1 : 0) + (s2.X < Tables.pointTOP_LEFT.X ? 1 : 0) + (s3.X < Tables.pointTOP_LEFT.X ? 1 : 0);
        if (tmpCount == 3) boolCheck = true;
        return false;
    }

    /// <summary>A stray computer snake leaves the arena without chunks.</summary>
    private void RemoveSnake(int k)
    {
        // The count belongs to this snake; the next one in the slot starts from 0.
        outsidePlay[k] = 0;
        Tables.boolPlayer[k] = false;
        createStartingAIScript.kill(k);
        if (Tables.boolTurnPlayer[k])
        {
            countTurn -= 1;
            Tables.boolTurnPlayer[k] = false;
            Tables.mustTurnPlayer[k] = false;
        }
    }

    /// <summary>A snake dies: its body breaks into chunks and the roster removes it.</summary>
    private void KillIntoChunks(int p)
    {
        createChunksInListWithColor(p, Tables.countTail[p]);
        Tables.boolPlayer[p] = false;
        createStartingAIScript.kill(p);
        if (Tables.boolTurnPlayer[p])
        {
            countTurn -= 1;
            Tables.boolTurnPlayer[p] = false;
            Tables.mustTurnPlayer[p] = false;
        }
    }

    private void PlayerDies()
    {
        createChunksInListWithColor(0, Tables.countTail[0]);
        Tables.boolPlayer[0] = false;
        createStartingAIScript.kill(0);
        var game = Game;
        game.gameOver = true;
        game.myWin = Tables.winPlayer[0];
        game.myDuration = timeDuration;
    }

    private void CollisionPass()
    {
        var boolPlayer = Tables.boolPlayer;
        var boolTail = Tables.boolTail;
        var boolTurnPlayer = Tables.boolTurnPlayer;
        var countTail = Tables.countTail;
        ref float distanceEat = ref Tables.distanceEat;
        var mustTurnPlayer = Tables.mustTurnPlayer;
        var tail = Tables.tail;
        var winPlayer = Tables.winPlayer;
        float hit = distanceEat * 0.5f;
        float evade = distanceEat * 3.68f;
        for (int i = 0; i < Snakes; i++)
        {
            if (!boolPlayer[i]) continue;
            boolCheck = false;
            for (int p = 0; p < Snakes && !boolCheck; p++)
            {
                if (p == i || !boolPlayer[p] || !boolTail[p, 0]) continue;
                tmpDistance = 1000f;
                if (boolTurnPlayer[p] && !mustTurnPlayer[p]) tmpDistance = turnDistance[p];
                Vector2 head = tail[p, 0];
                int n = countTail[i];
                var points = ArenaTables.Row(tail, i, n);
                var seen = ArenaTables.Row(boolTail, i, n);
                // Only a point nearer than this can kill, or start an evasion when p may still start one; the
                // others are skipped, as many at a time as the CPU allows, and only leave their distance in tmpf.
                float near = p != 0 && !boolTurnPlayer[p] && !mustTurnPlayer[p] ? MathF.Max(hit, evade) : hit;
                for (int j = NextNear(points, head, near, 0); j < points.Length; j = NextNear(points, head, near, j + 1))
                {
                    if (!seen[j]) continue;
                    tmpf = SqrTo(points[j], head);
                    if (tmpf < hit)
                    {
                        if (i != 0)
                        {
                            if (p != 0) KillIntoChunks(p);
                            else PlayerDies();
                        }
                        else if (j != 0)
                        {
                            winPlayer[0] += 1;
                            KillIntoChunks(p);
                        }
                        else PlayerDies();
                        boolCheck = true;
                        break;
                    }
                    EvasionStart(p, i, j);
                    if (boolTurnPlayer[p]) near = hit;
                }
                if (boolCheck) continue;
                for (int j = points.Length - 1; j >= 0; j--)
                {
                    if (!seen[j]) continue;
                    tmpf = SqrTo(points[j], head);
                    break;
                }
            }
        }
    }

    private static float SqrTo(Vector2 q, Vector2 head)
    {
        float dx = q.X - head.X, dy = q.Y - head.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>
    /// The first point from <paramref name="from"/> on whose squared distance to the head is below <paramref name="near"/>,
    /// or the row's length. The wide path computes the same squares and sums as <see cref="SqrTo"/>, so it agrees with it
    /// to the bit.
    /// </summary>
    private static int NextNear(ReadOnlySpan<Vector2> points, Vector2 head, float near, int from)
    {
        int j = from;
        if (Vector256.IsHardwareAccelerated)
        {
            var floats = MemoryMarshal.Cast<Vector2, float>(points);
            var h = Vector256.Create(head.X, head.Y, head.X, head.Y, head.X, head.Y, head.X, head.Y);
            var limit = Vector256.Create(near);
            for (; j + 4 <= points.Length; j += 4)
            {
                var d = Vector256.Create(floats.Slice(2 * j, 8)) - h;
                var sq = d * d;
                // x² + y² of each point, in both of its lanes.
                var sum = sq + Vector256.Shuffle(sq, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
                if (Vector256.LessThanAny(sum, limit)) break;
            }
        }
        for (; j < points.Length; j++)
            if (SqrTo(points[j], head) < near) return j;
        return j;
    }
}
