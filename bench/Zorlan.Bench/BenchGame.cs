using Zorlan.Game;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;

namespace Zorlan.Bench;

/// <summary>
/// The real game scene on the headless host, set up for timing. The arena's tables are class-wide, so only one
/// of these may run at a time (BenchmarkDotNet gives every benchmark its own process).
/// </summary>
public sealed class BenchGame
{
    public const int Seed = 1234;

    /// <param name="server">A Zorlan server to play online with: the game service and the live channel are on.</param>
    private BenchGame(bool autoPlay, Uri? server = null)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
        Runtime = new GameRuntime(ZorlanGame.Identity, clock: clock, log: _ => { }, seed: Seed);
        Runtime.Random.Seed(Seed);
        Host = new HeadlessHost(Runtime);
        Zorlan.Game.Services.LocalServices.Install(Runtime, Zorlan.Game.Startup.GameConfig.Default, server);
        ZorlanGame.Start(Runtime, new GameSceneOptions { PressPlay = autoPlay });
        // The loading scene runs its start-up (about 2.4 s of game time) before it opens the game scene.
        Host.RunWhile(() => Runtime.Scene?.Name != GameScene.Name, 1000);
        Host.Frame();
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Runtime.Scene!;
    public Arena Arena => Scene.Find("Arena")!.GetRequired<Arena>();
    public SnakeRoster Roster => Scene.Find("Roster")!.GetRequired<SnakeRoster>();
    public ArenaState State => Scene.ArenaState();

    /// <summary>One frame of the headless host: exactly one fixed step.</summary>
    public void Step() => Host.Frame();

    /// <summary>A seeded game played by the bot, with the play button pressed for the next game when one ends.</summary>
    public static BenchGame Typical(int warmSteps, Uri? server = null)
    {
        var g = new BenchGame(autoPlay: true, server);
        g.Runtime.Input.Source = new PlayerBot();
        g.Host.RunSteps(warmSteps);
        return g;
    }

    /// <summary>The game scene without a game started: the title and the menus over the computer snakes.</summary>
    public static BenchGame Menus(int steps)
    {
        var g = new BenchGame(autoPlay: false);
        g.Host.RunSteps(steps);
        return g;
    }

    /// <summary>
    /// Nine snakes of the longest body, every point in view, the chunk and dot pools full. Every snake's speed is
    /// zero: the movers still run their whole step (targets, body following, head angle) but nothing moves, so
    /// every measured step sees the same picture and no snake can eat, leave or collide.
    /// </summary>
    public static BenchGame Worst()
    {
        var g = Started();
        var roster = g.Roster;
        EverySnakeAtFullLength(roster);
        var grid = new ViewGrid(g.State.ViewTopLeft, g.State.ViewBottomRight);
        var heads = new Vector2[Arena.Snakes];
        grid.LayBodies(roster, heads);
        // The new heads' movers start on this step; their start-up sets the speed that is zeroed below.
        g.Host.RunSteps(1);
        // Once more, now that the step has moved them a little; from here on nothing moves.
        grid.LayBodies(roster, heads);
        for (int k = 0; k < Arena.Snakes; k++) roster.Mover(k).Speed = 0f;

        var cam = g.Scene.MainCamera!.Transform;
        cam.Teleport(new Vector3(0, 0, cam.Position.Z));

        FillPools(g.Arena, grid.FoodSpots(heads));
        // Let the food finish growing in.
        g.Host.RunSteps(50);
        g.Check();
        return g;
    }

    /// <summary>A game just started, as the play button starts one, with the score at zero.</summary>
    private static BenchGame Started()
    {
        var g = new BenchGame(autoPlay: false);
        var game = g.Scene.GameState();
        game.Score = 0;
        game.Phase = GamePhase.PlayPressed;
        g.Host.RunSteps(1);
        game.Phase = GamePhase.ScreensUp;
        g.Host.RunSteps(1);
        if (game.Phase != GamePhase.Play) throw new InvalidOperationException("the game did not start");
        return g;
    }

    /// <summary>Every computer snake in, and every body grown to the most parts a body holds.</summary>
    private static void EverySnakeAtFullLength(SnakeRoster roster)
    {
        for (int k = 1; k < Arena.Snakes; k++)
        {
            roster.State.Alive[k] = true;
            roster.SlotUsed[k] = true;
            roster.SpawnHead(k, false);
            roster.SnakeCount += 1;
        }
        for (int k = 0; k < Arena.Snakes; k++)
        {
            var body = roster.Body(k);
            while (roster.State.PointCount[k] < SnakeBody.MaxParts) body.AddSegment(0, 0);
        }
    }

    /// <summary>Every free chunk slot and every dot slot in use, each on a spot of its own.</summary>
    private static void FillPools(Arena arena, List<Vector2> spots)
    {
        if (spots.Count < Arena.ChunkPool + Arena.DotPool) throw new InvalidOperationException("too few food spots");

        int s = 0;
        for (int slot = 0; slot < Arena.ChunkPool; slot++)
        {
            if (arena.State.ChunkUsed[slot]) continue;
            var p = spots[s++];
            var obj = arena.State.ChunkObjects[slot];
            obj.Transform.Position = new Vector3(p, 0);
            obj.Transform.LocalScale = new Vector3(0.068f, 0.068f, 0);
            arena.State.ChunkCaught[slot] = false;
            arena.ChunkScale[slot] = 0.2f;
            arena.ChunkCurrentScale[slot] = 0.068f;
            arena.State.PutChunk(slot, p);
            obj.SetActive(true);
        }
        arena.State.ChunkBound = Arena.ChunkPool - 1;
        for (int n = 0; n < Arena.DotPool; n++) arena.AddDot();
        for (int slot = 0; slot < Arena.DotPool; slot++)
        {
            var p = spots[s++];
            arena.State.Dots[slot] = p;
            arena.State.DotCaught[slot] = false;
            arena.State.DotObjects[slot].Transform.Position = new Vector3(p, 0);
        }
    }

    /// <summary>Throws unless the worst-case picture still holds: nine whole snakes, all in view, both pools full.</summary>
    public void Check()
    {
        for (int k = 0; k < Arena.Snakes; k++)
        {
            if (!State.Alive[k] || State.PointCount[k] != SnakeBody.MaxParts)
                throw new InvalidOperationException($"snake {k} is gone or short ({State.PointCount[k]} parts)");
            for (int i = 0; i < State.PointCount[k]; i++)
                if (!State.InView(State.Points[k, i]))
                    throw new InvalidOperationException($"snake {k} point {i} is out of view");
        }
        int chunks = State.ChunksInUse(), dots = State.DotsInUse();
        if (chunks != Arena.ChunkPool || dots != Arena.DotPool)
            throw new InvalidOperationException($"pools not full: {chunks} chunks, {dots} dots");
    }

    /// <summary>
    /// The view, as it was when the worst case was laid out, cut into a 3 × 3 grid of cells; each snake lies on an
    /// oval spiral around its cell's centre, its head at the centre. The player's cell is the middle one, around
    /// the camera at (0, 0).
    /// </summary>
    private readonly struct ViewGrid(Vector2 tl, Vector2 br)
    {
        private const float Inset = 0.3f, Gap = 0.2f;
        private static readonly int[] CellOf = { 4, 0, 1, 2, 3, 5, 6, 7, 8 };

        private readonly float _left = tl.X + Inset, _top = tl.Y - Inset;
        private readonly float _width = br.X - tl.X - 2 * Inset, _height = tl.Y - br.Y - 2 * Inset;

        /// <summary>Lays every body on its spiral, and puts each head's place in <paramref name="heads"/>.</summary>
        public void LayBodies(SnakeRoster roster, Vector2[] heads)
        {
            float cellW = _width / 3f, cellH = _height / 3f;
            for (int k = 0; k < Arena.Snakes; k++)
            {
                int cell = CellOf[k];
                var centre = new Vector2(_left + cellW * (cell % 3 + 0.5f), _top - cellH * (cell / 3 + 0.5f));
                if (k == 0) centre = Vector2.Zero;
                heads[k] = centre;
                float ax = cellW * 0.5f - Gap, ay = cellH * 0.5f - Gap;
                int n = roster.State.PointCount[k];
                const float turns = 24f;
                for (int i = 0; i < n; i++)
                {
                    float f = MathF.Sqrt(i / (float)(n - 1));
                    float a = f * turns * MathF.Tau;
                    roster.State.Points[k, i] = centre + new Vector2(ax * f * MathF.Cos(a), ay * f * MathF.Sin(a));
                }
                var parts = roster.Body(k).Parts;
                for (int i = 0; i < n; i++)
                    parts[i].Transform.Teleport(new Vector3(roster.State.Points[k, i], 0));
            }
        }

        /// <summary>Food spots on a grid over the view, kept clear of every head so that none is eaten.</summary>
        public List<Vector2> FoodSpots(Vector2[] heads)
        {
            var spots = new List<Vector2>();
            const int cols = 64, rows = 36;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    var p = new Vector2(_left + _width * (c + 0.5f) / cols, _top - _height * (r + 0.5f) / rows);
                    bool clear = true;
                    foreach (var h in heads) if (Vector2.Distance(p, h) < 0.6f) clear = false;
                    if (clear) spots.Add(p);
                }
            return spots;
        }
    }
}
