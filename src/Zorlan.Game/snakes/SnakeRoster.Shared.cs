using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;

namespace Zorlan.Game.Snakes;

/// <summary>The roster's part in a shared arena: a ground under each view, and the players' snakes placed where the room says.</summary>
public partial class SnakeRoster
{
    /// <summary>
    /// The common step over every view: a view whose snake died glides on; each view's ground follows its camera,
    /// and a step in which one moved lets nobody in, as in the one-view game; computer snakes enter only while
    /// someone looks on.
    /// </summary>
    private void SharedStep(ArenaViews views)
    {
        var game = Game;
        bool moved = false;
        for (int v = 0; v < views.Count; v++)
        {
            if (views.Slot[v] < 0)
            {
                Vector2 c = views.Camera[v], g = views.Glide[v];
                views.Camera[v] = new Vector2(c.X + g.X / 10f, c.Y + g.Y / 10f);
            }
            moved |= views.GroundMoved[v] = RecentreView(views, v);
        }
        if (moved)
        {
            game.GroundMoved = true;
            return;
        }
        if (game.GroundMoved) game.GroundMoved = false;
        if (views.Count > 0) SpawnStep();
    }

    private bool RecentreView(ArenaViews views, int v)
    {
        Vector2 camera = views.Camera[v], g = views.Ground[v];
        float nx = g.X, ny = g.Y;
        bool moved = false;
        if (camera.X >= g.X + DriftX) { nx += JumpX; moved = true; }
        else if (camera.X <= g.X - DriftX) { nx -= JumpX; moved = true; }
        if (camera.Y >= g.Y + DriftY) { ny += JumpY; moved = true; }
        else if (camera.Y <= g.Y - DriftY) { ny -= JumpY; moved = true; }
        if (moved) views.Ground[v] = new Vector2(nx, ny);
        return moved;
    }

    /// <summary>
    /// A player's snake in free slot k at <paramref name="at"/>, in <paramref name="skin"/>, facing −x with its body
    /// toward +x as the single-player snake starts, steering straight on until its player's first input.
    /// </summary>
    public void PlacePlayer(int k, Vector2 at, int skin)
    {
        if (SlotUsed[k]) throw new InvalidOperationException($"slot {k} is taken");
        State.IsPlayer[k] = true;
        State.Alive[k] = true;
        SlotUsed[k] = true;
        SnakeCount += 1;
        State.SnakesMade[k]++;
        var head = Heads[k];
        head.Transform.Teleport(new Vector3(at, 0));
        State.Points[k, 0] = at;
        _bodies[k].Build(1, 0, skin, ColorOf(skin));
        head.Transform.EulerAngles = new Vector3(0, 0, 270f);
        _movers[k].Restart(new Vector3(-1, 0, 0));
        if (State.Views is { } views)
        {
            views.Heading[k] = new Vector2(-1, 0);
            views.Boost[k] = 1f;
        }
    }

    /// <summary>
    /// A picture of a shared arena: the ground follows the camera, and a finished game is cleared as in the one-view
    /// game; the snakes come and go as the server's snapshots say.
    /// </summary>
    private void MirrorStep()
    {
        var game = Game;
        var cam = MainCamera.Transform;
        if (game.Phase == UI.GamePhase.GameOver && !game.GameOver)
        {
            // The others' snakes go with the own one until the next picture shows them again: none lives here meanwhile.
            Reset();
            for (int k = 0; k < Arena.Snakes; k++) State.Alive[k] = false;
            cam.Teleport(new Vector3(0, 0, cam.Position.Z));
            Ground.Transform.Teleport(Vector3.Zero);
            return;
        }
        if (game.Phase is UI.GamePhase.PlayPressed or UI.GamePhase.ScreensUp or UI.GamePhase.Play or UI.GamePhase.GameOver) Recentre(cam.Position);
    }

    /// <summary>
    /// Shows snake k of a picture: its head active, its body of <paramref name="count"/> parts in its skin and
    /// sizes. Its points are the caller's to write.
    /// </summary>
    public void MirrorSnake(int k, int skin, Vector3 headScale, Vector3 segmentScale, int count)
    {
        if (!SlotUsed[k])
        {
            SlotUsed[k] = true;
            SnakeCount += 1;
        }
        State.Alive[k] = true;
        _bodies[k].MirrorTo(skin, ColorOf(skin), headScale, segmentScale, count);
    }

    /// <summary>A free slot, or −1.</summary>
    public int FreeSlot()
    {
        for (int k = 0; k < Arena.Snakes; k++) if (!SlotUsed[k]) return k;
        return -1;
    }
}
