using System.Numerics;
using Zorlan.Game.Simulation;

namespace Zorlan.Game.Snakes;

/// <summary>The mover's part in a shared arena: a player's snake takes the heading and boost its player sent.</summary>
public partial class SnakeMover
{
    /// <summary>
    /// One step of a player's snake: the sent heading and boost, the move the single-player snake makes, and its
    /// view's camera one step behind the head, as the one camera of the single-player game trails its head.
    /// </summary>
    private void SharedPlayerStep(ArenaViews views)
    {
        int h = Index;
        HeadBefore = Transform.Position;
        Heading = new Vector3(views.Heading[h], 0);
        CurrentBoost = views.Boost[h];
        Transform.Position += Heading * Speed * CurrentBoost;
        int v = views.OfSlot(h);
        if (v < 0) return;
        var before = new Vector2(HeadBefore.X, HeadBefore.Y);
        views.Glide[v] = before - views.Camera[v];
        views.Camera[v] = before;
    }

    /// <summary>
    /// The share of its gap a body point closes each step, as <see cref="FollowBody"/> computes it for a snake that
    /// does not boost its body's follow (every snake of a shared arena): a client moves bodies by it as the server does.
    /// </summary>
    public static float BodyFollowShare()
    {
        float speed = HeadSpeed, factor = Scenes.GameSceneValues.AmountToMultiplyLerp, multiplier = 1f;
        return Math.Clamp(speed * factor * multiplier, 0f, 1f);
    }

    /// <summary>A new life of a player's snake in a shared arena: its heading, no boost, growth counted afresh.</summary>
    public void Restart(Vector3 heading)
    {
        Heading = heading;
        CurrentBoost = 1f;
        CurrentFollowMultiplier = 1f;
        GrowthClock = 0f;
    }
}
