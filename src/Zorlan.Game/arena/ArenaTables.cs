/*
 * Keeps an arena's state as public fields, mostly parallel arrays sized by the constants of
 * createDots: one group has an entry per snake, one per dot slot, one per chunk slot. Entries in a
 * group belong together by index, so code that reuses an index must bring its flags, positions and
 * counts back into step itself. The only logic is InView, which tests a point against the two view
 * corners and changes nothing.
 */
using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Arena;

/// <summary>
/// The arena state tables of one game, in declaration order: what <see cref="createDots"/> shows as its class-wide
/// fields. Made afresh with each game process (and each test), and never again while a game runs.
/// </summary>
public sealed partial class ArenaTables
{
    /// <summary>
    /// Y grows upwards in InView, so this corner needs the smaller X and the larger Y. With (-4, 3)
    /// here and (4, -3) opposite, (0, 0) is in view but (4, 0), on the edge, is not. Until both
    /// corners are set they are equal, and no point passes.
    /// </summary>
    public Vector2 pointTOP_LEFT;
    public Vector2 pointBOTTOM_RIGHT;
    /// <summary>
    /// InView does not read this pair; changing it alone leaves the visible area as it was.
    /// </summary>
    public Vector2 point_TOP_LEFT;
    public Vector2 point_BOTTOM_RIGHT;
    public Vector2[] moveToVector2 = new Vector2[createDots.Snakes];
    public int[] intTurnPlayer = new int[createDots.Snakes];
    public float distanceEat;
    public float tmpFloat;
    public Vector2[,] roundDegree = new Vector2[createDots.Snakes, createDots.TurnPoints];
    public Vector2[] headPlayer = new Vector2[createDots.Snakes];
    public bool[] boolPlayer = new bool[createDots.Snakes];
    public bool[] boolTurnPlayer = new bool[createDots.Snakes];
    public bool[] mustTurnPlayer = new bool[createDots.Snakes];
    public bool[] rightTurnPlayer = new bool[createDots.Snakes];
    public int[] turnXY = new int[createDots.Snakes];
    public float[] rotateX = new float[createDots.Snakes];
    public float[] rotateY = new float[createDots.Snakes];
    /// <summary>
    /// Rows have a fixed length, and unwritten entries read as (0, 0), not as missing.
    /// </summary>
    public Vector2[,] tail = new Vector2[createDots.Snakes, createDots.BodyPoints];
    public bool[,] boolTail = new bool[createDots.Snakes, createDots.BodyPoints];
    public int[] countTail = new int[createDots.Snakes];
    public int[] scorePlayer = new int[createDots.Snakes];
    public int[] winPlayer = new int[createDots.Snakes];
    public int[] scoreLength = new int[createDots.Snakes];
    /// <summary>
    /// The array starts with null entries; creating the tables makes no objects.
    /// </summary>
    public GameObject[] dotArray = new GameObject[createDots.DotPool];
    public bool[] boolDotArray = new bool[createDots.DotPool];
    public bool[] playDotArray = new bool[createDots.DotPool];
    public bool[] isDot = new bool[createDots.Snakes];
    public int[] dotIndex = new int[createDots.Snakes];
    public Vector2[] dot = new Vector2[createDots.DotPool];
    public bool[] deadDotArray = new bool[createDots.DotPool];
    public int[] identifyDotArray = new int[createDots.DotPool];
    public int dotCount;
    public int dotBackground;
    public int dotBackCount;
    public GameObject[] chunkArray = new GameObject[createDots.ChunkPool];
    public bool[] boolChunkArray = new bool[createDots.ChunkPool];
    public bool[] playChunkArray = new bool[createDots.ChunkPool];
    public bool[] isChunk = new bool[createDots.Snakes];
    public int[] chunkIndex = new int[createDots.Snakes];
    public Vector2[] chunk = new Vector2[createDots.ChunkPool];
    public bool[] deadChunkArray = new bool[createDots.ChunkPool];
    public int[] identifyChunkArray = new int[createDots.ChunkPool];
    public int chunkCount;
    public int chunkBackground;
    /// <summary>
    /// Starts below the first slot, so 0 can mean slot 0.
    /// </summary>
    public int indexChunkPos = -1;
    public int indexDotPos = -1;

    /// <summary>Strictly inside the view rectangle of the last clock pass.</summary>
    public bool InView(Vector2 p) =>
        pointTOP_LEFT.X < p.X && p.X < pointBOTTOM_RIGHT.X && pointBOTTOM_RIGHT.Y < p.Y && p.Y < pointTOP_LEFT.Y;
}
