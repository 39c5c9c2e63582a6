using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Arena;

public partial class createDots
{
    /// <summary>The arena step: the phase dispatch, then, in play, the passes in their fixed order.</summary>
    protected override void FixedUpdate()
    {
        var game = Game;
        switch (game.intSetting)
        {
            case -1:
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
            case 111:
                game.intSetting = 0;
                break;
            case -111:
                if (!game.gameOver)
                {
                    countTurn = 0;
                    Reset();
                    game.intSetting = -11;
                }
                PlayPasses();
                break;
            case -1111:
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
                    game.intSetting = 1111;
                }
                break;
            case 1111:
                if (game.isCloudy)
                {
                    ClearDots();
                    for (int n = 0; n < 8; n++) addDots();
                    game.isCloudy = false;
                    break;
                }
                SelectionDotPass();
                break;
            case 0:
                PlayPasses();
                break;
        }
    }

    private void SelectionDotPass()
    {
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
                // The dot is gone: the tallies follow, as for a culled dot, so that the next game tops up to its target.
                dotBackground -= 1;
                dotBackCount -= 1;
            }
        }
    }

    private void PlayPasses()
    {
        var game = Game;
        // 1. Clock and view.
        timeDuration += Time.FixedDeltaTime;
        mapPosition = Scene.MainCamera!.Transform.Position;
        var cam = new Vector2(mapPosition.X, mapPosition.Y);
        pointTOP_LEFT = point_TOP_LEFT + cam;
        pointBOTTOM_RIGHT = point_BOTTOM_RIGHT + cam;

        // 2. Slow top-up while the ground stands still: one try every 17th step.
        if (!game.isGroundMoving)
        {
            if (tmpDot <= 15) tmpDot += 1;
            else
            {
                tmpDot = 0;
                if (dotBackground < amountOfDotsPerRound) addDots();
            }
        }

        // 3. The player's points always count as in view.
        for (int i = 0; i < countTail[0]; i++) boolTail[0, i] = true;

        // 4. Computer snakes in and out of view.
        VisibilityPass();

        // 5.
        TurnEndsPass();

        // 6.
        CollisionPass();

        // 7.
        ChunkPass();
        DotPass();

        // 8.
        if (countTurn >= 1) TurnStartsPass();

        // 9. The ground moved: cull what lies far behind, and refill the view.
        if (game.isGroundMoving)
        {
            ClearHiddenObject(cam);
            for (int n = 0; n < 6; n++)
                if (dotBackground < amountOfDotsPerRound) addDots();
        }

        // 10. The food balance ran dry.
        if (dotBackCount <= 0) addDots();
    }

    private void VisibilityPass()
    {
        for (int k = 1; k < Snakes; k++)
        {
            if (!boolPlayer[k]) continue;
            boolCheck = false;
            for (int i = 0; i < countTail[k]; i++)
            {
                Vector2 p = tail[k, i];
                if (InView(p))
                {
                    boolTail[k, i] = true;
                    continue;
                }
                boolTail[k, i] = false;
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
        int n = countTail[k];
        float m = halfMapY;
        Vector2 head = tail[k, 0];
        Vector2 s0 = tail[k, n - 1], s1 = tail[k, (n - 1) / 2], s2 = tail[k, (n - 1) / 3], s3 = tail[k, (2 * n - 2) / 3];
        float bottom = pointBOTTOM_RIGHT.Y - m, right = pointBOTTOM_RIGHT.X + m, top = pointTOP_LEFT.Y + m, left = pointTOP_LEFT.X - m;
        if (head.Y < bottom) return s0.Y < bottom && s1.Y < bottom && s2.Y < bottom && s3.Y < bottom;
        if (head.X > right) return s0.X > right && s1.X > right && s2.X > right && s3.X > right;
        if (head.Y > top) return s0.Y > top && s1.Y > top && s2.Y > top && s3.Y > top;
        if (head.X < left) return s0.X < left && s1.X < left && s2.X < left && s3.X < left;

        // Within the margin: count the other samples trailing out on the last point's side.
        tmpCount = 0;
        if (s0.Y < pointBOTTOM_RIGHT.Y)
            tmpCount = (s1.Y < pointBOTTOM_RIGHT.Y ? 1 : 0) + (s2.Y < pointBOTTOM_RIGHT.Y ? 1 : 0) + (s3.Y < pointBOTTOM_RIGHT.Y ? 1 : 0);
        else if (s0.X > pointBOTTOM_RIGHT.X)
            tmpCount = (s1.X > pointBOTTOM_RIGHT.X ? 1 : 0) + (s2.X > pointBOTTOM_RIGHT.X ? 1 : 0) + (s3.X > pointBOTTOM_RIGHT.X ? 1 : 0);
        else if (s0.Y > pointTOP_LEFT.Y)
            tmpCount = (s1.Y > pointTOP_LEFT.Y ? 1 : 0) + (s2.Y > pointTOP_LEFT.Y ? 1 : 0) + (s3.Y > pointTOP_LEFT.Y ? 1 : 0);
        else if (s0.X < pointTOP_LEFT.X)
            tmpCount = (s1.X < pointTOP_LEFT.X ? 1 : 0) + (s2.X < pointTOP_LEFT.X ? 1 : 0) + (s3.X < pointTOP_LEFT.X ? 1 : 0);
        if (tmpCount == 3) boolCheck = true;
        return false;
    }

    /// <summary>A stray computer snake leaves the arena without chunks.</summary>
    private void RemoveSnake(int k)
    {
        // The count belongs to this snake; the next one in the slot starts from 0.
        outsidePlay[k] = 0;
        boolPlayer[k] = false;
        createStartingAIScript.kill(k);
        if (boolTurnPlayer[k])
        {
            countTurn -= 1;
            boolTurnPlayer[k] = false;
            mustTurnPlayer[k] = false;
        }
    }

    /// <summary>A snake dies: its body breaks into chunks and the roster removes it.</summary>
    private void KillIntoChunks(int p)
    {
        createChunksInListWithColor(p, countTail[p]);
        boolPlayer[p] = false;
        createStartingAIScript.kill(p);
        if (boolTurnPlayer[p])
        {
            countTurn -= 1;
            boolTurnPlayer[p] = false;
            mustTurnPlayer[p] = false;
        }
    }

    private void PlayerDies()
    {
        createChunksInListWithColor(0, countTail[0]);
        boolPlayer[0] = false;
        createStartingAIScript.kill(0);
        var game = Game;
        game.gameOver = true;
        game.myWin = winPlayer[0];
        game.myDuration = timeDuration;
    }

    private void CollisionPass()
    {
        float hit = distanceEat * 0.5f;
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
                for (int j = 0; j < n; j++)
                {
                    if (!boolTail[i, j]) continue;
                    Vector2 q = tail[i, j];
                    float dx = q.X - head.X, dy = q.Y - head.Y;
                    tmpf = dx * dx + dy * dy;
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
                }
            }
        }
    }
}
