using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Simulation;

/// <summary>The arena's part in a shared arena: the same passes over several views, and the players' entries and ends.</summary>
public partial class Arena
{
    /// <summary>
    /// Computer snakes in and out of view, as in the one-view pass: a point is seen when any view holds it, and a
    /// snake leaves at once when it lies far beyond every view, or after a while when it trails out of all of them.
    /// </summary>
    private void SharedVisibilityPass(ArenaViews views)
    {
        var alive = State.Alive;
        var isPlayer = State.IsPlayer;
        var pointInView = State.PointInView;
        var pointCount = State.PointCount;
        var table = State.Points;
        for (int k = 0; k < Snakes; k++)
        {
            if (!alive[k] || isPlayer[k]) continue;
            ScratchFlag = false;
            int n = pointCount[k];
            var points = ArenaState.Row(table, k, n);
            var seen = ArenaState.Row(pointInView, k, n);
            for (int i = 0; i < points.Length; i++)
            {
                if (views.Contains(points[i]))
                {
                    seen[i] = true;
                    continue;
                }
                seen[i] = false;
                if (i != 0) continue;
                bool farFromAll = true, trailingFromAll = true;
                for (int v = 0; v < views.Count; v++)
                {
                    bool far = FarOut(k, views.TopLeft[v], views.BottomRight[v], out bool trailing);
                    farFromAll &= far;
                    trailingFromAll &= far || trailing;
                }
                if (farFromAll)
                {
                    RemoveSnake(k);
                    break;
                }
                if (trailingFromAll) ScratchFlag = true;
            }
            if (ScratchFlag)
            {
                StepsOutOfView[k] += 1;
                if (StepsOutOfView[k] >= 12) RemoveSnake(k);
            }
            else StepsOutOfView[k] = 0;
        }
    }

    /// <summary>Some view's ground moved: food far from every view goes, and each view that moved gets up to six dots.</summary>
    private void RefillMovedViews(ArenaViews views)
    {
        ClearHiddenObject(default, views);
        for (int v = 0; v < views.Count; v++)
        {
            if (!views.GroundMoved[v]) continue;
            for (int n = 0; n < 6; n++)
                if (State.DotTally < TargetDots) AddDot(v);
        }
    }

    private void SharedPlayerEnded(ArenaViews views, int k, int killer)
    {
        views.Died[k] = true;
        views.KilledBy[k] = killer;
        State.IsPlayer[k] = false;
        int v = views.OfSlot(k);
        if (v >= 0) views.Slot[v] = -1;
    }

    /// <summary>
    /// A picture of a shared arena moves on only the phases the arena owns: the screens are up, and a finished game
    /// is cleared. The server decides the rest.
    /// </summary>
    private void MirrorPhases()
    {
        var game = Game;
        if (game.Phase == UI.GamePhase.ScreensUp) game.Phase = UI.GamePhase.Play;
        else if (game.Phase == UI.GamePhase.GameOver && !game.GameOver)
        {
            ManoeuvringCount = 0;
            Reset();
            game.Phase = UI.GamePhase.Menus;
        }
    }

    /// <summary>Shows pool item <paramref name="slot"/> of a picture as the server describes it: a new item grows in from small.</summary>
    public void MirrorFood(bool chunk, int slot, Vector2 at, float size, int look, float angle, bool fresh)
    {
        var obj = chunk ? State.ChunkObjects[slot] : State.DotObjects[slot];
        if (fresh)
        {
            obj.SetActive(true);
            float start = chunk ? 0.068f : 0.05f;
            obj.Transform.Teleport(new Vector3(at, 0));
            obj.Transform.LocalScale = new Vector3(start, start, 0);
            if (chunk)
            {
                State.ChunkUsed[slot] = true;
                ChunkScale[slot] = size;
                ChunkCurrentScale[slot] = start;
            }
            else
            {
                State.DotUsed[slot] = true;
                DotScale[slot] = size;
                DotCurrentScale[slot] = start;
                obj.Transform.EulerAngles = new Vector3(0, 0, angle);
                var r = _dotRenderers[slot];
                int food = Game.FoodTheme is >= 0 and < 5 ? Game.FoodTheme : 5;
                // The server's fruit in its two low bits; the other themes draw their pictures and tints from the rest.
                r.Sprite = food switch
                {
                    0 => FruitPictures[look & 3],
                    1 => CloudPicture,
                    2 => CandyPictures[(look >> 2) % CandyPictures.Length],
                    3 => VirusPicture,
                    4 => EmojiPictures[(look >> 2) % EmojiPictures.Length],
                    _ => DangerPicture,
                };
                r.Color = food is 1 or 3 && DotColors.Count > 1 ? DotColors[(look >> 2) % (DotColors.Count - 1)] : Color.White;
            }
        }
        else obj.Transform.Position = new Vector3(at, 0);
        if (chunk) State.Chunks[slot] = at;
        else State.Dots[slot] = at;
        ref float grown = ref chunk ? ref ChunkCurrentScale[slot] : ref DotCurrentScale[slot];
        float full = chunk ? ChunkScale[slot] : DotScale[slot];
        if (grown < full)
        {
            grown *= 1.23689f;
            obj.Transform.LocalScale = new Vector3(grown, grown, 0);
        }
        if (chunk) State.ChunkInView[slot] = true;
        else State.DotInView[slot] = true;
    }

    /// <summary>Hides pool item <paramref name="slot"/> of a picture: it was eaten, or left the view.</summary>
    public void MirrorFoodGone(bool chunk, int slot)
    {
        if (chunk) HideChunk(slot);
        else HideDot(slot);
    }

    /// <summary>A player's snake begins in slot k: its counts start afresh and its view gets the dots a game starts with.</summary>
    public void PlayerEntered(int k, int view)
    {
        State.Eaten[k] = 0;
        State.Wins[k] = 0;
        State.GrowthPoints[k] = 0;
        State.Manoeuvring[k] = false;
        State.OnTurnPath[k] = false;
        State.TargetsDot[k] = State.TargetsChunk[k] = false;
        StepsOutOfView[k] = 0;
        for (int n = 0; n < 10; n++) AddDot(view);
    }

    /// <summary>A player's snake ends without a hit (its player left): into chunks, ended by nobody.</summary>
    public void EndPlayer(int k)
    {
        if (!State.Alive[k] || !State.IsPlayer[k]) return;
        PlayerDies(k, -1);
    }

    /// <summary>Takes computer snake k out of the arena without chunks, as a stray, to free its slot for a player.</summary>
    public void TakeOut(int k)
    {
        if (State.Alive[k] && !State.IsPlayer[k]) RemoveSnake(k);
    }

    /// <summary>The squared distance from a point to the nearest point of any live snake, or infinity.</summary>
    public float Clearance(Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int k = 0; k < Snakes; k++)
        {
            if (!State.Alive[k]) continue;
            foreach (var q in ArenaState.Row(State.Points, k, State.PointCount[k]))
                best = MathF.Min(best, Vector2.DistanceSquared(p, q));
        }
        return best;
    }
}
