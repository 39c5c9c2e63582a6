using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.UI;

namespace Zorlan.Game.Bot;

/// <summary>
/// Steers the player's snake without a person: toward the best food in view, away from other snakes' bodies and
/// heads. It feeds the input layer like a stick would, so the game cannot tell it from a player.
/// </summary>
public sealed class PlayerBot : IInputSource
{
    private const int Directions = 24;
    private const int MaxNear = 4096;
    private readonly Vector2[] _near = new Vector2[MaxNear];
    private readonly bool[] _nearHead = new bool[MaxNear];
    private Vector2 _heading = new(-1, 0);
    private int _lapse;

    /// <summary>
    /// Chance per poll that the bot stops watching for danger for a while, as a person's attention wanders.
    /// Without it the bot would outlive every computer snake and a game would never end.
    /// </summary>
    public float LapseChance { get; set; } = 0.0015f;

    /// <summary>How far ahead (world units) the bot looks for bodies.</summary>
    public float LookAhead { get; set; } = 1.6f;

    /// <summary>Sideways room (world units) it wants to keep from a body on its path.</summary>
    public float Clearance { get; set; } = 0.28f;

    public Vector2 LastChoice => _heading;

    public void Poll(GameRuntime runtime, ref InputFrame frame)
    {
        frame.Keyboard = Vector2.Zero;
        frame.Gamepad = Vector2.Zero;
        frame.KeyboardBoost = frame.GamepadBoost = false;
        frame.PointerDown = false;
        var game = SoundManager.Instance;
        if (game is null || runtime.Scene?.Name != Scenes.GameScene.Name) return;
        if (game.intSetting != 0 || !createDots.boolPlayer[0] || createDots.countTail[0] == 0) return;

        Vector2 head = createDots.tail[0, 0];
        if (_lapse > 0) _lapse--;
        else if (runtime.Random.Value < LapseChance) _lapse = runtime.Random.Int(20, 60);
        int near = _lapse > 0 ? 0 : GatherDanger(head);
        Vector2 food = BestFood(head, out bool foundFood);

        float bestScore = float.NegativeInfinity;
        Vector2 best = _heading;
        float closest = float.PositiveInfinity;
        for (int d = 0; d < Directions; d++)
        {
            float a = d * MathF.Tau / Directions;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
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
        frame.Gamepad = best;
        frame.Keyboard = best;
        // Boost when the way is clear and the food is far, to keep games brisk.
        frame.KeyboardBoost = closest > LookAhead && foundFood && Vector2.Distance(food, head) > 2.5f;
    }

    private int GatherDanger(Vector2 head)
    {
        int n = 0;
        float r = LookAhead + Clearance;
        float r2 = r * r;
        for (int k = 1; k < createDots.Snakes; k++)
        {
            if (!createDots.boolPlayer[k]) continue;
            int count = createDots.countTail[k];
            for (int i = 0; i < count && n < MaxNear; i++)
            {
                Vector2 p = createDots.tail[k, i];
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

    /// <summary>The food in view worth most: near, and not already being eaten by someone else.</summary>
    private static Vector2 BestFood(Vector2 head, out bool found)
    {
        found = false;
        Vector2 best = head;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i <= createDots.indexChunkPos; i++)
        {
            if (!createDots.boolChunkArray[i] || !createDots.playChunkArray[i]) continue;
            if (createDots.deadChunkArray[i] && createDots.identifyChunkArray[i] != 0) continue;
            float cost = MathUtil.SqrDistance(createDots.chunk[i], head) * 0.6f; // chunks grow three times faster
            if (cost < bestCost) { bestCost = cost; best = createDots.chunk[i]; found = true; }
        }
        for (int i = 0; i <= createDots.indexDotPos; i++)
        {
            if (!createDots.boolDotArray[i] || !createDots.playDotArray[i]) continue;
            if (createDots.deadDotArray[i] && createDots.identifyDotArray[i] != 0) continue;
            float cost = MathUtil.SqrDistance(createDots.dot[i], head);
            if (cost < bestCost) { bestCost = cost; best = createDots.dot[i]; found = true; }
        }
        return best;
    }
}
