using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Zorlan.Engine;
using Zorlan.Game.UI;

namespace Zorlan.Game.Simulation;

public partial class Arena
{
    /// <summary>The arena step: the phase dispatch, then, in play, the passes in their fixed order.</summary>
    protected override void FixedUpdate()
    {
        var manoeuvring = State.Manoeuvring;
        var steeringState = State.SteeringState;
        var onTurnPath = State.OnTurnPath;
        var growthPoints = State.GrowthPoints;
        var eaten = State.Eaten;
        var turnStep = State.TurnStep;
        var wins = State.Wins;
        var game = Game;
        if (State.Mirror)
        {
            MirrorPhases();
            return;
        }
        switch (game.Phase)
        {
            case GamePhase.PlayPressed:
                if (!StartLatched)
                {
                    StartLatched = true;
                    for (int k = 0; k < Snakes; k++)
                    {
                        eaten[k] = 0;
                        wins[k] = 0;
                        growthPoints[k] = 0;
                        manoeuvring[k] = false;
                        onTurnPath[k] = false;
                    }
                    for (int n = 0; n < 10; n++) AddDot();
                }
                PlayPasses();
                break;
            case GamePhase.ScreensUp:
                game.Phase = GamePhase.Play;
                break;
            case GamePhase.GameOver:
                if (!game.GameOver)
                {
                    ManoeuvringCount = 0;
                    Reset();
                    game.Phase = GamePhase.Menus;
                }
                PlayPasses();
                break;
            case GamePhase.MenuButton:
                if (game.OnSettingsScreen)
                {
                    if (StartLatched)
                    {
                        StartLatched = false;
                        ClearDots();
                    }
                }
                else
                {
                    if (!StartLatched)
                    {
                        StartLatched = true;
                        turnStep[1] = 0;
                        onTurnPath[1] = true;
                        steeringState[1] = 168;
                    }
                    SteerComputers();
                    game.Phase = GamePhase.Skins;
                }
                break;
            case GamePhase.Skins:
                if (game.FoodThemeChanged)
                {
                    ClearDots();
                    for (int n = 0; n < 8; n++) AddDot();
                    game.FoodThemeChanged = false;
                    break;
                }
                SelectionDotPass();
                break;
            case GamePhase.Play:
                PlayPasses();
                break;
        }
    }

    private void SelectionDotPass()
    {
        var dotUsed = State.DotUsed;
        var dots = State.Dots;
        var dotObjects = State.DotObjects;
        ref int dotTally = ref State.DotTally;
        ref int dotBound = ref State.DotBound;
        ScratchFlag = false;
        for (int slot = 0; slot <= dotBound; slot++)
        {
            if (!dotUsed[slot]) continue;
            if (DotCurrentScale[slot] < DotScale[slot])
            {
                DotCurrentScale[slot] *= 1.12368f;
                float s = DotCurrentScale[slot];
                dotObjects[slot].Transform.LocalScale = new Vector3(s, s, 0);
            }
            else if (!ScratchFlag && Random.Int(1, 99) == 68)
            {
                dotObjects[slot].SetActive(false);
                dotUsed[slot] = false;
                ScratchFlag = true;
                // The dot is gone: the tally follows, as for a culled dot, so that the next game tops up to its target.
                // The food balance counter stays as it is, as when the dots are cleared.
                dotTally -= 1;
            }
        }
    }

    private void PlayPasses()
    {
        var pointInView = State.PointInView;
        var pointCount = State.PointCount;
        ref int foodBalance = ref State.FoodBalance;
        ref int dotTally = ref State.DotTally;
        ref Vector2 viewBottomRight = ref State.ViewBottomRight;
        ref Vector2 viewTopLeft = ref State.ViewTopLeft;
        ref Vector2 viewBottomRightOffset = ref State.ViewBottomRightOffset;
        ref Vector2 viewTopLeftOffset = ref State.ViewTopLeftOffset;
        var game = Game;
        // A step of the game, from Play to the death: the movers have read its number already. The passes that run
        // on after a game's end (the camera gliding, the step that clears the arena) are not the game's.
        bool counted = !game.GameOver && game.Phase is GamePhase.PlayPressed or GamePhase.Play;
        int step = game.PlaySteps;
        if (counted) game.PlaySteps = step + 1;
        // Clock and view. The clock counts the seconds a player lives through, not game time: a step lasts its game
        // time over the time scale (0.268 in play, so about 0.056 s), and a paused game runs no step at all.
        float timeScale = Time.TimeScale;
        GameSeconds += timeScale > 0f ? Time.FixedDeltaTime / timeScale : Time.FixedDeltaTime;
        var views = State.Views;
        Vector2 cam = default;
        if (views is null)
        {
            CameraPosition = Scene.MainCamera!.Transform.Position;
            cam = new Vector2(CameraPosition.X, CameraPosition.Y);
            viewTopLeft = viewTopLeftOffset + cam;
            viewBottomRight = viewBottomRightOffset + cam;
        }
        else views.Place(viewTopLeftOffset, viewBottomRightOffset);

        // Slow top-up while the ground stands still: one try every 17th step.
        if (!game.GroundMoved)
        {
            if (DotTopUpStep <= 15) DotTopUpStep += 1;
            else
            {
                DotTopUpStep = 0;
                if (dotTally < TargetDots) AddDot();
            }
        }

        // The players' points always count as in view.
        if (views is null) ArenaState.Row(pointInView, 0, pointCount[0]).Fill(true);
        else
            for (int k = 0; k < Snakes; k++)
                if (State.IsPlayer[k]) ArenaState.Row(pointInView, k, pointCount[k]).Fill(true);

        // Computer snakes in and out of view.
        if (views is null) VisibilityPass();
        else SharedVisibilityPass(views);

        // Snakes well into a turn path leave it when their food is still there.
        TurnEndsPass();

        // The player left for the menus: the game ends here as at a death, with the score it has.
        if (game.EndRequested)
        {
            game.EndRequested = false;
            if (State.Alive[0] && !game.GameOver) PlayerDies(0, -1);
        }

        // Heads against bodies: deaths, chunks, and the evasions that near misses start.
        CollisionPass();

        // Food: chunks, then dots, caught, pulled toward the heads that caught them and eaten.
        FoodPasses();

        // Evading snakes whose danger lies toward their food swing onto a turn path.
        if (ManoeuvringCount >= 1) TurnStartsPass();

        // The ground moved: cull what lies far behind, and refill the view.
        if (game.GroundMoved)
        {
            if (views is null)
            {
                ClearHiddenObject(cam);
                for (int n = 0; n < 6; n++)
                    if (dotTally < TargetDots) AddDot();
            }
            else RefillMovedViews(views);
        }

        // The food balance ran dry.
        if (foodBalance <= 0) AddDot();

        if (counted) game.StepEnded(step, State.Points[0, 0]);
    }

    private void VisibilityPass()
    {
        var alive = State.Alive;
        var pointInView = State.PointInView;
        var pointCount = State.PointCount;
        ref Vector2 viewBottomRight = ref State.ViewBottomRight;
        ref Vector2 viewTopLeft = ref State.ViewTopLeft;
        var table = State.Points;
        // The view does not change during the pass; a row is walked as a span, without the table's index checks.
        float left = viewTopLeft.X, right = viewBottomRight.X, bottom = viewBottomRight.Y, top = viewTopLeft.Y;
        for (int k = 1; k < Snakes; k++)
        {
            if (!alive[k]) continue;
            ScratchFlag = false;
            int n = pointCount[k];
            var points = ArenaState.Row(table, k, n);
            var seen = ArenaState.Row(pointInView, k, n);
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
            if (ScratchFlag)
            {
                StepsOutOfView[k] += 1;
                if (StepsOutOfView[k] >= 12) RemoveSnake(k);
            }
            else StepsOutOfView[k] = 0;
        }
    }

    /// <summary>
    /// The head of snake k is out of view. True when it and its four body samples lie beyond one far line
    /// (remove at once); otherwise sets <see cref="ScratchFlag"/> when the samples trail out of view on one side.
    /// </summary>
    private bool HeadFarOut(int k)
    {
        if (FarOut(k, State.ViewTopLeft, State.ViewBottomRight, out bool trailing)) return true;
        if (trailing) ScratchFlag = true;
        return false;
    }

    /// <summary>
    /// For a head out of the view with these corners: true when it and its four body samples lie beyond one far
    /// line; otherwise <paramref name="trailing"/> says whether the samples trail out of the view on one side.
    /// </summary>
    private bool FarOut(int k, Vector2 topLeft, Vector2 bottomRight, out bool trailing)
    {
        trailing = false;
        int n = State.PointCount[k];
        float m = OffViewMargin;
        Vector2 head = State.Points[k, 0];
        Vector2 s0 = State.Points[k, n - 1], s1 = State.Points[k, (n - 1) / 2], s2 = State.Points[k, (n - 1) / 3], s3 = State.Points[k, (2 * n - 2) / 3];
        float bottom = bottomRight.Y - m, right = bottomRight.X + m, top = topLeft.Y + m, left = topLeft.X - m;
        if (head.Y < bottom) return s0.Y < bottom && s1.Y < bottom && s2.Y < bottom && s3.Y < bottom;
        if (head.X > right) return s0.X > right && s1.X > right && s2.X > right && s3.X > right;
        if (head.Y > top) return s0.Y > top && s1.Y > top && s2.Y > top && s3.Y > top;
        if (head.X < left) return s0.X < left && s1.X < left && s2.X < left && s3.X < left;

        // Within the margin: count the other samples trailing out on the last point's side.
        ScratchCount = 0;
        if (s0.Y < bottomRight.Y)
            ScratchCount = (s1.Y < bottomRight.Y ? 1 : 0) + (s2.Y < bottomRight.Y ? 1 : 0) + (s3.Y < bottomRight.Y ? 1 : 0);
        else if (s0.X > bottomRight.X)
            ScratchCount = (s1.X > bottomRight.X ? 1 : 0) + (s2.X > bottomRight.X ? 1 : 0) + (s3.X > bottomRight.X ? 1 : 0);
        else if (s0.Y > topLeft.Y)
            ScratchCount = (s1.Y > topLeft.Y ? 1 : 0) + (s2.Y > topLeft.Y ? 1 : 0) + (s3.Y > topLeft.Y ? 1 : 0);
        else if (s0.X < topLeft.X)
            ScratchCount = (s1.X < topLeft.X ? 1 : 0) + (s2.X < topLeft.X ? 1 : 0) + (s3.X < topLeft.X ? 1 : 0);
        trailing = ScratchCount == 3;
        return false;
    }

    /// <summary>A stray computer snake leaves the arena without chunks.</summary>
    private void RemoveSnake(int k)
    {
        // The count belongs to this snake; the next one in the slot starts from 0.
        StepsOutOfView[k] = 0;
        State.Alive[k] = false;
        Roster.Remove(k);
        if (State.Manoeuvring[k])
        {
            ManoeuvringCount -= 1;
            State.Manoeuvring[k] = false;
            State.OnTurnPath[k] = false;
        }
    }

    /// <summary>A snake dies: its body breaks into chunks and the roster removes it.</summary>
    private void KillIntoChunks(int p)
    {
        BreakIntoChunks(p, State.PointCount[p]);
        State.Alive[p] = false;
        Roster.Remove(p);
        if (State.Manoeuvring[p])
        {
            ManoeuvringCount -= 1;
            State.Manoeuvring[p] = false;
            State.OnTurnPath[p] = false;
        }
    }

    /// <summary>A player's snake k dies into chunks, ended by snake <paramref name="killer"/> (−1: by nobody).</summary>
    private void PlayerDies(int k, int killer)
    {
        BreakIntoChunks(k, State.PointCount[k]);
        State.Alive[k] = false;
        Roster.Remove(k);
        if (State.Views is { } views)
        {
            SharedPlayerEnded(views, k, killer);
            return;
        }
        var game = Game;
        game.GameOver = true;
        game.Wins = State.Wins[0];
        game.Duration = GameSeconds;
    }

    private void CollisionPass()
    {
        var alive = State.Alive;
        var pointInView = State.PointInView;
        var manoeuvring = State.Manoeuvring;
        var pointCount = State.PointCount;
        ref float eatDistanceSquared = ref State.EatDistanceSquared;
        var onTurnPath = State.OnTurnPath;
        var table = State.Points;
        var wins = State.Wins;
        var isPlayer = State.IsPlayer;
        float hit = eatDistanceSquared * 0.5f;
        float evade = eatDistanceSquared * 3.68f;
        for (int i = 0; i < Snakes; i++)
        {
            if (!alive[i]) continue;
            ScratchFlag = false;
            for (int p = 0; p < Snakes && !ScratchFlag; p++)
            {
                if (p == i || !alive[p] || !pointInView[p, 0]) continue;
                ScratchDistance = 1000f;
                if (manoeuvring[p] && !onTurnPath[p]) ScratchDistance = EvasionDistance[p];
                Vector2 head = table[p, 0];
                int n = pointCount[i];
                var points = ArenaState.Row(table, i, n);
                var seen = ArenaState.Row(pointInView, i, n);
                // Only a point nearer than this can kill, or start an evasion when p may still start one; the
                // others are skipped, as many at a time as the CPU allows, and only leave their distance in tmpf.
                float near = !isPlayer[p] && !manoeuvring[p] && !onTurnPath[p] ? MathF.Max(hit, evade) : hit;
                for (int j = NextNear(points, head, near, 0); j < points.Length; j = NextNear(points, head, near, j + 1))
                {
                    if (!seen[j]) continue;
                    ScratchFloat = SqrTo(points[j], head);
                    if (ScratchFloat < hit)
                    {
                        if (!isPlayer[i])
                        {
                            if (!isPlayer[p]) KillIntoChunks(p);
                            else PlayerDies(p, i);
                        }
                        else if (j != 0)
                        {
                            // A head on a player's body is a win for that player.
                            wins[i] += 1;
                            if (!isPlayer[p]) KillIntoChunks(p);
                            else PlayerDies(p, i);
                        }
                        else if (!isPlayer[p]) PlayerDies(i, p);
                        else
                        {
                            // Two players head to head: neither slot's order decides, both end.
                            PlayerDies(p, i);
                            PlayerDies(i, p);
                        }
                        ScratchFlag = true;
                        break;
                    }
                    EvasionStart(p, i, j);
                    if (manoeuvring[p]) near = hit;
                }
                if (ScratchFlag) continue;
                for (int j = points.Length - 1; j >= 0; j--)
                {
                    if (!seen[j]) continue;
                    ScratchFloat = SqrTo(points[j], head);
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
