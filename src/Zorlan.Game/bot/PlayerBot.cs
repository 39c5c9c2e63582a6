using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;

namespace Zorlan.Game.Bot;

/// <summary>
/// Steers the player's snake without a person: toward the best food in view, away from other snakes' bodies and
/// heads. It feeds the input layer like a stick would, so the game cannot tell it from a player.
/// </summary>
public sealed class PlayerBot : IInputSource
{
    private const int Directions = 24;
    /// <summary>The headings the bot weighs, worked out once: the same values every poll would compute.</summary>
    private static readonly Vector2[] Headings = MakeHeadings();
    private const int MaxNear = 4096;
    private readonly Vector2[] _near = new Vector2[MaxNear];
    private readonly bool[] _nearHead = new bool[MaxNear];
    private Vector2 _heading = new(-1, 0);
    private int _lapse;
    private int _targetSlot = -1;
    private bool _targetChunk;
    private bool _targetCaught;
    private int _bannedSlot = -1;
    private bool _bannedChunk;
    private int _banLeft;
    // The game scene the bot last saw, and its state: a new scene (another game runtime's, or a reload) is looked up once.
    private Scene? _scene;
    private GameState? _game;
    private ArenaState _state = null!;

    /// <summary>
    /// Chance per poll that the bot stops watching for danger for a while, as a person's attention wanders.
    /// Without it the bot would outlive every computer snake and a game would never end.
    /// </summary>
    // The bot's lapses come from a generator of its own: it is a player, and a player's choices must not take
    // numbers from the game's generator, or a record of its game (which has its input, not the bot) would not
    // play the same.
    private readonly GameRandom _random;

    public PlayerBot(int seed = 1) => _random = new GameRandom(seed == 0 ? 1 : seed);

    public float LapseChance { get; set; } = 0.0015f;

    /// <summary>How far ahead (world units) the bot looks for bodies.</summary>
    public float LookAhead { get; set; } = 1.6f;

    /// <summary>Sideways room (world units) it wants to keep from a body on its path.</summary>
    public float Clearance { get; set; } = 0.28f;

    public Vector2 LastChoice => _heading;

    public void Poll(GameRuntime runtime, ref InputFrame frame)
    {
        frame[GameActions.Steer, InputDevice.Keyboard] = frame[GameActions.Steer, InputDevice.Gamepad] = default;
        frame[GameActions.Boost, InputDevice.Keyboard] = frame[GameActions.Boost, InputDevice.Gamepad] = default;
        frame.PointerDown = false;
        if (runtime.Scene is not { Name: Scenes.GameScene.Name } scene) return;
        if (scene != _scene)
        {
            _scene = scene;
            _game = scene.GameState();
            _state = scene.ArenaState();
        }
        var game = _game!;
        if (game.Phase != GamePhase.Play || !_state.Alive[0] || _state.PointCount[0] == 0) return;

        Vector2 head = _state.Points[0, 0];
        if (_lapse > 0) _lapse--;
        else if (_random.Value < LapseChance) _lapse = _random.Int(20, 60);
        int near = _lapse > 0 ? 0 : GatherDanger(head);
        Vector2 food = Target(head, out bool foundFood);

        float bestScore = float.NegativeInfinity;
        Vector2 best = _heading;
        float closest = float.PositiveInfinity;
        for (int d = 0; d < Directions; d++)
        {
            var dir = Headings[d];
            float danger = Danger(head, dir, near, ref closest);
            float want = 0f;
            if (foundFood)
            {
                Vector2 to = food - head;
                float len = to.Length();
                if (len > 1e-4f) want = Vector2.Dot(dir, to / len);
            }
            // Keep turning smooth: a small pull toward the current heading.
            float keep = Vector2.Dot(dir, _heading) * 0.25f;
            float score = want + keep - danger;
            if (score > bestScore)
            {
                bestScore = score;
                best = dir;
            }
        }
        _heading = best;
        // As a stick would, and as keys: the on-screen controls step aside for it.
        frame[GameActions.Steer, InputDevice.Gamepad] = new ActionReading(best);
        frame[GameActions.Steer, InputDevice.Keyboard] = new ActionReading(best);
        // Boost when the way is clear and the food is far, to keep games brisk.
        frame[GameActions.Boost, InputDevice.Keyboard] = new ActionReading(Held: closest > LookAhead && foundFood && Vector2.Distance(food, head) > 2.5f);
    }

    private static Vector2[] MakeHeadings()
    {
        var headings = new Vector2[Directions];
        for (int d = 0; d < Directions; d++)
        {
            float a = d * MathF.Tau / Directions;
            headings[d] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return headings;
    }

    private int GatherDanger(Vector2 head)
    {
        int n = 0;
        float r = LookAhead + Clearance;
        float r2 = r * r;
        for (int k = 1; k < Arena.Snakes; k++)
        {
            if (!_state.Alive[k]) continue;
            var points = ArenaState.Row(_state.Points, k, _state.PointCount[k]);
            for (int i = 0; i < points.Length && n < MaxNear; i++)
            {
                Vector2 p = points[i];
                if (MathUtil.SqrDistance(p, head) > r2) continue;
                _near[n] = p;
                _nearHead[n] = i == 0;
                n++;
            }
        }
        return n;
    }

    private float Danger(Vector2 head, Vector2 dir, int near, ref float closest)
    {
        float danger = 0f;
        for (int i = 0; i < near; i++)
        {
            Vector2 rel = _near[i] - head;
            float along = Vector2.Dot(rel, dir);
            if (along < -0.1f) continue;
            float side = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
            float room = _nearHead[i] ? Clearance * 2.2f : Clearance;
            if (side > room || along > LookAhead) continue;
            float weight = (1f - along / LookAhead) * (1f - side / room);
            if (_nearHead[i]) weight *= 1.5f;
            danger += 3f * weight;
            if (along < closest) closest = along;
        }
        return danger;
    }

    /// <summary>
    /// Where to go: the food chosen earlier while it is still there; while the player's own head pulls it in,
    /// straight on, since turning after it makes the head swing back and forth and lose it.
    /// </summary>
    private Vector2 Target(Vector2 head, out bool found)
    {
        if (_targetSlot >= 0)
        {
            bool inUse = _targetChunk ? _state.ChunkUsed[_targetSlot] : _state.DotUsed[_targetSlot];
            bool inView = _targetChunk ? _state.ChunkInView[_targetSlot] : _state.DotInView[_targetSlot];
            bool caught = _targetChunk ? _state.ChunkCaught[_targetSlot] : _state.DotCaught[_targetSlot];
            int eater = _targetChunk ? _state.ChunkEater[_targetSlot] : _state.DotEater[_targetSlot];
            if (inUse && inView && caught && eater == 0)
            {
                _targetCaught = true;
                found = true;
                return _targetChunk ? _state.Chunks[_targetSlot] : _state.Dots[_targetSlot];
            }
            if (inUse && inView && !caught && !_targetCaught)
            {
                found = true;
                return _targetChunk ? _state.Chunks[_targetSlot] : _state.Dots[_targetSlot];
            }
            // It got away from our head: going back for it only makes the head swing over it. Try another.
            if (inUse && _targetCaught) (_bannedSlot, _bannedChunk, _banLeft) = (_targetSlot, _targetChunk, 60);
            _targetSlot = -1;
            _targetCaught = false;
        }
        if (_banLeft > 0 && --_banLeft == 0) _bannedSlot = -1;
        (_targetSlot, _targetChunk) = BestFood(head, _heading, _bannedSlot, _bannedChunk);
        found = _targetSlot >= 0;
        if (!found) return head;
        return _targetChunk ? _state.Chunks[_targetSlot] : _state.Dots[_targetSlot];
    }

    /// <summary>The free food in view worth most: near, and ahead rather than behind.</summary>
    private (int Slot, bool Chunk) BestFood(Vector2 head, Vector2 heading, int bannedSlot, bool bannedChunk)
    {
        int best = -1;
        bool chunk = false;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i <= _state.ChunkBound; i++)
        {
            if (!_state.ChunkUsed[i] || !_state.ChunkInView[i] || _state.ChunkCaught[i]) continue;
            if (bannedChunk && i == bannedSlot) continue;
            float cost = Cost(_state.Chunks[i], head, heading) * 0.6f; // chunks grow three times faster
            if (cost < bestCost) { bestCost = cost; best = i; chunk = true; }
        }
        for (int i = 0; i <= _state.DotBound; i++)
        {
            if (!_state.DotUsed[i] || !_state.DotInView[i] || _state.DotCaught[i]) continue;
            if (!bannedChunk && i == bannedSlot) continue;
            float cost = Cost(_state.Dots[i], head, heading);
            if (cost < bestCost) { bestCost = cost; best = i; chunk = false; }
        }
        return (best, chunk);
    }

    private static float Cost(Vector2 food, Vector2 head, Vector2 heading)
    {
        Vector2 to = food - head;
        float d = to.Length();
        // Something right behind the head costs a whole turn: count it as farther away.
        float behind = d > 1e-4f ? (1f - Vector2.Dot(to / d, heading)) * 0.5f : 0f;
        return d * (1f + behind);
    }
}
