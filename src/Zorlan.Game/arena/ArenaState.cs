using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Simulation;

/// <summary>
/// The arena state tables of one game, in declaration order: what <see cref="Arena"/> shows as its class-wide
/// fields. Made afresh with each game process (and each test), and never again while a game runs.
/// </summary>
public sealed partial class ArenaState
{
    public Vector2 ViewTopLeft;
    public Vector2 ViewBottomRight;
    public Vector2 ViewTopLeftOffset;
    public Vector2 ViewBottomRightOffset;
    public Vector2[] TurnWaypoint = new Vector2[Arena.Snakes];
    public int[] SteeringState = new int[Arena.Snakes];
    public float EatDistanceSquared;
    public float SpiralRadius;
    public Vector2[,] TurnPath = new Vector2[Arena.Snakes, Arena.TurnPoints];
    public Vector2[] HeadPoints = new Vector2[Arena.Snakes];
    public bool[] Alive = new bool[Arena.Snakes];
    public bool[] Manoeuvring = new bool[Arena.Snakes];
    public bool[] OnTurnPath = new bool[Arena.Snakes];
    public bool[] TurnsClockwise = new bool[Arena.Snakes];
    public int[] TurnStep = new int[Arena.Snakes];
    public float[] DirectionX = new float[Arena.Snakes];
    public float[] DirectionY = new float[Arena.Snakes];
    public Vector2[,] Points = new Vector2[Arena.Snakes, Arena.BodyPoints];
    public bool[,] PointInView = new bool[Arena.Snakes, Arena.BodyPoints];
    public int[] PointCount = new int[Arena.Snakes];
    public int[] Eaten = new int[Arena.Snakes];
    public int[] Wins = new int[Arena.Snakes];
    public int[] GrowthPoints = new int[Arena.Snakes];
    public GameObject[] DotObjects = new GameObject[Arena.DotPool];
    public bool[] DotUsed = new bool[Arena.DotPool];
    public bool[] DotInView = new bool[Arena.DotPool];
    public bool[] TargetsDot = new bool[Arena.Snakes];
    public int[] TargetDot = new int[Arena.Snakes];
    public Vector2[] Dots = new Vector2[Arena.DotPool];
    public bool[] DotCaught = new bool[Arena.DotPool];
    public int[] DotEater = new int[Arena.DotPool];
    public int NearDotSlot;
    public int DotTally;
    public int FoodBalance;
    public GameObject[] ChunkObjects = new GameObject[Arena.ChunkPool];
    public bool[] ChunkUsed = new bool[Arena.ChunkPool];
    public bool[] ChunkInView = new bool[Arena.ChunkPool];
    public bool[] TargetsChunk = new bool[Arena.Snakes];
    public int[] TargetChunk = new int[Arena.Snakes];
    public Vector2[] Chunks = new Vector2[Arena.ChunkPool];
    public bool[] ChunkCaught = new bool[Arena.ChunkPool];
    public int[] ChunkEater = new int[Arena.ChunkPool];
    public int NearChunkSlot;
    public int ChunkTally;
    public int ChunkBound = -1;
    public int DotBound = -1;

    /// <summary>How many items each pool slot has held: an item's number, so that one who sees the slot can tell a new item from the last.</summary>
    public int[] DotMade = new int[Arena.DotPool];
    public int[] ChunkMade = new int[Arena.ChunkPool];

    /// <summary>How many snakes each slot has held, likewise.</summary>
    public int[] SnakesMade = new int[Arena.Snakes];

    /// <summary>The snakes a player steers: the single-player game's snake 0, or any snake of a shared arena.</summary>
    public bool[] IsPlayer = [true, false, false, false, false, false, false, false, false];

    /// <summary>
    /// The arena is a picture of a shared arena that a server runs: nothing here decides what happens, the snakes
    /// and food are placed as the server's snapshots say, and only the player's own head moves by the player's input.
    /// </summary>
    public bool Mirror;

    /// <summary>The heads of every snake of a shared arena, wherever they are (for the radar), by slot; none in the single-player game.</summary>
    public Vector2[]? RoomHeads;
    public bool[] RoomHeadShown = new bool[Arena.Snakes];

    /// <summary>The players' views of a shared arena; none in the single-player game, whose one view is the camera's.</summary>
    public ArenaViews? Views;

    /// <summary>
    /// Every table as a fresh scene has it before its first game: what one game left (bodies, food, targets, turn
    /// paths) must not reach the next, or a record could not be played again from its start alone. The tables
    /// that the arena works out once (directions, distances, the view's offsets) stay.
    /// </summary>
    public void NewGame()
    {
        Array.Clear(TurnWaypoint);
        Array.Clear(SteeringState);
        Array.Clear(TurnPath);
        Array.Clear(HeadPoints);
        Array.Clear(Alive);
        Array.Clear(Manoeuvring);
        Array.Clear(OnTurnPath);
        Array.Clear(TurnsClockwise);
        Array.Clear(TurnStep);
        Array.Clear(Points);
        Array.Clear(PointInView);
        Array.Clear(PointCount);
        Array.Clear(Eaten);
        Array.Clear(Wins);
        Array.Clear(GrowthPoints);
        Array.Clear(DotUsed);
        Array.Clear(DotInView);
        Array.Clear(TargetsDot);
        Array.Clear(TargetDot);
        Array.Clear(Dots);
        Array.Clear(DotCaught);
        Array.Clear(DotEater);
        Array.Clear(ChunkUsed);
        Array.Clear(ChunkInView);
        Array.Clear(TargetsChunk);
        Array.Clear(TargetChunk);
        Array.Clear(Chunks);
        Array.Clear(ChunkCaught);
        Array.Clear(ChunkEater);
        NearDotSlot = NearChunkSlot = 0;
        DotTally = FoodBalance = ChunkTally = 0;
        ChunkBound = DotBound = -1;
        ViewTopLeft = ViewTopLeftOffset;
        ViewBottomRight = ViewBottomRightOffset;
    }

    /// <summary>Strictly inside the view rectangle of the last clock pass (any of them, in a shared arena).</summary>
    public bool InView(Vector2 p) => Views is { } views
        ? views.Contains(p)
        : ViewTopLeft.X < p.X && p.X < ViewBottomRight.X && ViewBottomRight.Y < p.Y && p.Y < ViewTopLeft.Y;
}
