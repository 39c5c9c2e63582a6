using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;

namespace Zorlan.Game.Simulation;

/// <summary>
/// The arena: the shared tables of every snake and all food (class-wide, one picture of a game), the food pools,
/// and the arena step. Runs after the roster in the fixed step.
/// </summary>
[ExecutionOrder(ExecutionOrders.Arena)]
public partial class Arena : Component
{
    public const int Snakes = 9;
    public const int BodyPoints = 1268;
    public const int TurnPoints = 32;
    public const int DotPool = 168;
    public const int ChunkPool = 1686;

    // ---- per-object fields, in declaration order ----
    public SnakeRoster Roster = null!;
    public Sprite? CloudPicture, VirusPicture, DangerPicture;
    public Sprite?[] FruitPictures = new Sprite?[5];
    public Sprite?[] CandyPictures = new Sprite?[3];
    public Sprite?[] EmojiPictures = new Sprite?[6];
    public int FoundSlot = -1;
    public int ScratchCount;
    public int DotTopUpStep;
    public bool ScratchFlag;
    public bool StartLatched;
    public float HalfMapWidth;
    public float OffViewMargin;
    public float RandomX, RandomY;
    public float CullDistanceSquared;
    public Vector3 MapSize;
    public Vector3 CameraPosition;
    public Vector3 ScreenSize;
    public Vector3 DotSize;
    public Vector3 ScratchPosition, RandomPoint, MoveTo;
    public Vector3 MoveFrom;
    public float Distance;
    public float ChunkScatter;
    public float Scratch;
    public int[] EvadedSnake = new int[Snakes];
    public float[] TurnSin = new float[8];
    public float[] TurnCos = new float[8];
    public float[] EvasionDistance = new float[Snakes];
    public int[] StepsOutOfView = new int[Snakes];
    public float DeltaX, DeltaY;
    public float ScratchDistance, ScratchFloat;
    public float GameSeconds;
    public int ManoeuvringCount;
    public float[] SpiralXClockwise = new float[TurnPoints];
    public float[] SpiralYClockwise = new float[TurnPoints];
    public float[] SpiralXCounter = new float[TurnPoints];
    public float[] SpiralYCounter = new float[TurnPoints];
    public int TargetDots;
    public GameObject Map = null!;
    public List<Color> DotColors = new();
    public GameObject DotTemplate = null!;
    public Vector2[] DotPullTarget = new Vector2[DotPool];
    public float[] DotScale = new float[DotPool];
    public float[] DotCurrentScale = new float[DotPool];
    public float[] DotEaterDistance = new float[DotPool];
    public GameObject ChunkTemplate = null!;
    public Vector2[] ChunkPullTarget = new Vector2[ChunkPool];
    public float[] ChunkScale = new float[ChunkPool];
    public float[] ChunkCurrentScale = new float[ChunkPool];
    public float[] ChunkEaterDistance = new float[ChunkPool];

    /// <summary>The pools' renderers, kept so that the step never looks a component up.</summary>
    private readonly SpriteRenderer[] _dotRenderers = new SpriteRenderer[DotPool];

    /// <summary>The arena state of this game, made by the scene and shared with the roster, the movers and the screens.</summary>
    public ArenaState State = null!;

    public GameState Game = null!;

    /// <summary>Clears a finished game: every pool object hidden, the snakes' rows and counters emptied.</summary>
    public void Reset()
    {
        for (int i = 0; i < DotPool; i++) HideDot(i);
        for (int i = 0; i < ChunkPool; i++) HideChunk(i);
        for (int k = 0; k < Snakes; k++) State.PointCount[k] = 0;
        for (int k = 1; k < Snakes; k++)
        {
            State.Alive[k] = false;
            StepsOutOfView[k] = 0;
        }
        StartLatched = false;
        State.ChunkBound = -1;
        State.DotBound = -1;
        State.FoodBalance = 0;
        State.DotTally = 0;
        State.ChunkTally = 0;
        GameSeconds = 0;
    }

    /// <summary>Takes every dot away (the settings screen, a new food theme); chunks stay.</summary>
    /// <summary>
    /// The arena as a fresh scene has it before its first game, with the camera where the roster put it: the
    /// pools hidden and every table and counter back to its start, so that a game depends on its start alone.
    /// </summary>
    public void NewGame()
    {
        for (int i = 0; i < DotPool; i++) State.DotObjects[i]?.SetActive(false);
        for (int i = 0; i < ChunkPool; i++) State.ChunkObjects[i]?.SetActive(false);
        State.NewGame();
        Array.Clear(StepsOutOfView);
        Array.Clear(EvadedSnake);
        Array.Clear(EvasionDistance);
        Array.Clear(DotPullTarget);
        Array.Clear(DotScale);
        Array.Clear(DotCurrentScale);
        Array.Clear(DotEaterDistance);
        Array.Clear(ChunkPullTarget);
        Array.Clear(ChunkScale);
        Array.Clear(ChunkCurrentScale);
        Array.Clear(ChunkEaterDistance);
        FoundSlot = -1;
        ScratchCount = DotTopUpStep = ManoeuvringCount = 0;
        ScratchFlag = StartLatched = false;
        RandomX = RandomY = Distance = Scratch = DeltaX = DeltaY = ScratchDistance = ScratchFloat = GameSeconds = 0f;
        ScratchPosition = RandomPoint = MoveTo = MoveFrom = default;
        CameraPosition = Scene.MainCamera!.Transform.Position;
    }

    public void ClearDots()
    {
        for (int i = 0; i < DotPool; i++) HideDot(i);
        State.DotBound = -1;
        State.DotTally = 0;
    }

    private void HideDot(int i)
    {
        State.DotObjects[i]?.SetActive(false);
        State.DotUsed[i] = false;
    }

    private void HideChunk(int i)
    {
        State.ChunkObjects[i]?.SetActive(false);
        State.ChunkUsed[i] = false;
    }

    /// <summary>Builds the tables and pools that never change afterwards, before any fixed step runs.</summary>
    protected override void Awake()
    {
        // The templates are recipes only.
        DotTemplate.SetActive(false);
        ChunkTemplate.SetActive(false);

        DirectionTables();
        SpiralTables();
        MakePools();

        // No snake has a body yet, and no computer snake takes part.
        for (int k = 0; k < Snakes; k++) State.PointCount[k] = 0;
        for (int k = 1; k < Snakes; k++)
        {
            State.Alive[k] = false;
            StepsOutOfView[k] = 0;
        }

        MeasureMapAndDots();
        SetViewRectangle();
    }

    /// <summary>The unit step of each direction code, and the rotation that lays a turn path onto a code.</summary>
    private void DirectionTables()
    {
        for (int i = 0; i < 8; i++)
        {
            float a = (180f - 45f * i) * MathUtil.Deg2Rad;
            State.DirectionX[i] = MathF.Cos(a);
            State.DirectionY[i] = MathF.Sin(a);
            float b = ((2 - i) * 45f) * MathUtil.Deg2Rad;
            TurnSin[i] = MathF.Sin(b);
            TurnCos[i] = MathF.Cos(b);
        }
    }

    /// <summary>The turn paths: two turns in 22.5° steps, the radius growing 6 % a point.</summary>
    private void SpiralTables()
    {
        State.SpiralRadius = 0.168f;
        for (int k = 0; k < TurnPoints; k++)
        {
            float a = 22.5f * (k % 16);
            float r = State.SpiralRadius;
            SpiralXClockwise[k] = r * MathF.Cos((180f - a) * MathUtil.Deg2Rad);
            SpiralYClockwise[k] = r * MathF.Sin((180f - a) * MathUtil.Deg2Rad);
            SpiralXCounter[k] = r * MathF.Cos(a * MathUtil.Deg2Rad);
            SpiralYCounter[k] = r * MathF.Sin(a * MathUtil.Deg2Rad);
            State.SpiralRadius *= 1.06f;
        }
    }

    /// <summary>The dot and chunk pools, made once for the life of the arena, every slot free and hidden.</summary>
    private void MakePools()
    {
        for (int slot = 0; slot < DotPool; slot++)
        {
            var d = Instantiate(DotTemplate, Vector3.Zero, 0f);
            State.DotObjects[slot] = d;
            _dotRenderers[slot] = d.GetRequired<SpriteRenderer>();
            d.SetActive(false);
            State.DotUsed[slot] = false;
        }
        for (int slot = 0; slot < ChunkPool; slot++)
        {
            var c = Instantiate(ChunkTemplate, Vector3.Zero, 0f);
            State.ChunkObjects[slot] = c;
            c.SetActive(false);
            State.ChunkUsed[slot] = false;
        }
    }

    /// <summary>
    /// From the ground's size, the margin for stray snakes and the culling distance; from the dot's, the eating
    /// distance (squared), the chunk scatter radius and the view's margin.
    /// </summary>
    private void MeasureMapAndDots()
    {
        Vector3 s = Map.GetRequired<SpriteRenderer>().Bounds.Size;
        MapSize = s;
        HalfMapWidth = s.X * 0.5f;
        OffViewMargin = s.Y * 0.5f * 1.68f;
        CullDistanceSquared = (s.X * 0.5f) * (s.X * 0.5f) * 0.5f + (s.Y * 0.5f) * (s.Y * 0.5f) * 0.5f;

        Vector3 dsz = DotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        DotSize = dsz;
        State.EatDistanceSquared = dsz.X * (2f * dsz.X);
        ChunkScatter = dsz.X * 0.5f;
        DotSize.X *= 2f;
        DotSize.Y *= 2f;
    }

    /// <summary>The view rectangle, kept as offsets from the camera.</summary>
    private void SetViewRectangle()
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("the arena needs a main camera");
        int w = Screen.Width / 2, h = Screen.Height / 2;
        Vector3 c0 = cam.WorldToScreenPoint(cam.Transform.Position);
        CameraPosition = c0;
        Vector3 tl = cam.ScreenToWorldPoint(new Vector3(c0.X - w, c0.Y + h, 0));
        Vector3 br = cam.ScreenToWorldPoint(new Vector3(c0.X + w, c0.Y - h, 0));
        var topLeft = new Vector2(tl.X - DotSize.X, tl.Y + DotSize.Y);
        var bottomRight = new Vector2(br.X + DotSize.X, br.Y - DotSize.Y);
        State.ViewTopLeftOffset = State.ViewTopLeft = topLeft;
        State.ViewBottomRightOffset = State.ViewBottomRight = bottomRight;

        // From here on the arena works from the camera's world position, not the screen point used above.
        CameraPosition = cam.Transform.Position;
    }
}
