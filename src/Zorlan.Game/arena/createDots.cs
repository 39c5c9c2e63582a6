using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Snakes;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Arena;

/// <summary>
/// The arena: the shared tables of every snake and all food (class-wide, one picture of a game), the food pools,
/// and the arena step. Runs after the roster in the fixed step.
/// </summary>
[ExecutionOrder(ExecutionOrders.Arena)]
public partial class createDots : Component
{
    public const int Snakes = 9;
    public const int BodyPoints = 1268;
    public const int TurnPoints = 32;
    public const int DotPool = 168;
    public const int ChunkPool = 1686;

    // ---- per-object fields, in declaration order ----
    public createStartingAI createStartingAIScript = null!;
    public Sprite? cloudy, virus, death;
    public Sprite?[] fruits = new Sprite?[5];
    public Sprite?[] candy = new Sprite?[3];
    public Sprite?[] emoji = new Sprite?[6];
    public int idx = -1;
    public int tmpCount;
    public int tmpDot;
    public bool boolCheck;
    public bool boolReset;
    public float halfMapX;
    public float halfMapY;
    public float rand0To1X, rand0To1Y;
    public float distanceOver;
    public Vector3 mapSize;
    public Vector3 mapPosition;
    public Vector3 screenSize;
    public Vector3 dotSize;
    public Vector3 currentPosition, randomVector3, moveTo;
    public Vector3 moveFrom;
    public float distance;
    public float distanceSize;
    public float tmp;
    public int[] headDegree = new int[Snakes];
    public float[] DegreeSin = new float[8];
    public float[] DegreeCos = new float[8];
    public float[] turnDistance = new float[Snakes];
    public int[] outsidePlay = new int[Snakes];
    public float tmpX, tmpY;
    public float tmpDistance, tmpf;
    public float timeDuration;
    public int countTurn;
    public float[] rotateX32Right = new float[TurnPoints];
    public float[] rotateY32Right = new float[TurnPoints];
    public float[] rotateX32Left = new float[TurnPoints];
    public float[] rotateY32Left = new float[TurnPoints];
    public int amountOfDotsPerRound;
    public GameObject map = null!;
    public List<Color> dotColors = new();
    public GameObject dotTemplate = null!;
    public Vector2[] moveToDotArray = new Vector2[DotPool];
    public float[] scaleDotArray = new float[DotPool];
    public float[] scaleCurrentDotArray = new float[DotPool];
    public float[] distanceDotArray = new float[DotPool];
    public GameObject chunkTemplate = null!;
    public Vector2[] moveToChunkArray = new Vector2[ChunkPool];
    public float[] scaleChunkArray = new float[ChunkPool];
    public float[] scaleCurrentChunkArray = new float[ChunkPool];
    public float[] distanceChunkArray = new float[ChunkPool];

    /// <summary>The pools' renderers, kept so that the step never looks a component up.</summary>
    private readonly SpriteRenderer[] _dotRenderers = new SpriteRenderer[DotPool];

    /// <summary>The arena state of this game, made by the scene and shared with the roster, the movers and the screens.</summary>
    public ArenaTables Tables = null!;

    public SoundManager Game = null!;

    /// <summary>Clears a finished game: every pool object hidden, the snakes' rows and counters emptied.</summary>
    public void Reset()
    {
        for (int i = 0; i < DotPool; i++) HideDot(i);
        for (int i = 0; i < ChunkPool; i++) HideChunk(i);
        for (int k = 0; k < Snakes; k++) Tables.countTail[k] = 0;
        for (int k = 1; k < Snakes; k++)
        {
            Tables.boolPlayer[k] = false;
            outsidePlay[k] = 0;
        }
        boolReset = false;
        Tables.indexChunkPos = -1;
        Tables.indexDotPos = -1;
        Tables.dotBackCount = 0;
        Tables.dotBackground = 0;
        Tables.chunkBackground = 0;
        timeDuration = 0;
    }

    /// <summary>Takes every dot away (the settings screen, a new food theme); chunks stay.</summary>
    public void ClearDots()
    {
        for (int i = 0; i < DotPool; i++) HideDot(i);
        Tables.indexDotPos = -1;
        Tables.dotBackground = 0;
    }

    private void HideDot(int i)
    {
        Tables.dotArray[i]?.SetActive(false);
        Tables.boolDotArray[i] = false;
    }

    private void HideChunk(int i)
    {
        Tables.chunkArray[i]?.SetActive(false);
        Tables.boolChunkArray[i] = false;
    }

    /// <summary>Builds the tables and pools that never change afterwards, before any fixed step runs.</summary>
    protected override void Awake()
    {
        // The templates are recipes only.
        dotTemplate.SetActive(false);
        chunkTemplate.SetActive(false);

        DirectionTables();
        SpiralTables();
        MakePools();

        // No snake has a body yet, and no computer snake takes part.
        for (int k = 0; k < Snakes; k++) Tables.countTail[k] = 0;
        for (int k = 1; k < Snakes; k++)
        {
            Tables.boolPlayer[k] = false;
            outsidePlay[k] = 0;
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
            Tables.rotateX[i] = MathF.Cos(a);
            Tables.rotateY[i] = MathF.Sin(a);
            float b = ((2 - i) * 45f) * MathUtil.Deg2Rad;
            DegreeSin[i] = MathF.Sin(b);
            DegreeCos[i] = MathF.Cos(b);
        }
    }

    /// <summary>The turn paths: two turns in 22.5° steps, the radius growing 6 % a point.</summary>
    private void SpiralTables()
    {
        Tables.tmpFloat = 0.168f;
        for (int k = 0; k < TurnPoints; k++)
        {
            float a = 22.5f * (k % 16);
            float r = Tables.tmpFloat;
            rotateX32Right[k] = r * MathF.Cos((180f - a) * MathUtil.Deg2Rad);
            rotateY32Right[k] = r * MathF.Sin((180f - a) * MathUtil.Deg2Rad);
            rotateX32Left[k] = r * MathF.Cos(a * MathUtil.Deg2Rad);
            rotateY32Left[k] = r * MathF.Sin(a * MathUtil.Deg2Rad);
            Tables.tmpFloat *= 1.06f;
        }
    }

    /// <summary>The dot and chunk pools, made once for the life of the arena, every slot free and hidden.</summary>
    private void MakePools()
    {
        for (int slot = 0; slot < DotPool; slot++)
        {
            var d = Instantiate(dotTemplate, Vector3.Zero, 0f);
            Tables.dotArray[slot] = d;
            _dotRenderers[slot] = d.GetRequired<SpriteRenderer>();
            d.SetActive(false);
            Tables.boolDotArray[slot] = false;
        }
        for (int slot = 0; slot < ChunkPool; slot++)
        {
            var c = Instantiate(chunkTemplate, Vector3.Zero, 0f);
            Tables.chunkArray[slot] = c;
            c.SetActive(false);
            Tables.boolChunkArray[slot] = false;
        }
    }

    /// <summary>
    /// From the ground's size, the margin for stray snakes and the culling distance; from the dot's, the eating
    /// distance (squared), the chunk scatter radius and the view's margin.
    /// </summary>
    private void MeasureMapAndDots()
    {
        Vector3 s = map.GetRequired<SpriteRenderer>().Bounds.Size;
        mapSize = s;
        halfMapX = s.X * 0.5f;
        halfMapY = s.Y * 0.5f * 1.68f;
        distanceOver = (s.X * 0.5f) * (s.X * 0.5f) * 0.5f + (s.Y * 0.5f) * (s.Y * 0.5f) * 0.5f;

        Vector3 dsz = dotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        dotSize = dsz;
        Tables.distanceEat = dsz.X * (2f * dsz.X);
        distanceSize = dsz.X * 0.5f;
        dotSize.X *= 2f;
        dotSize.Y *= 2f;
    }

    /// <summary>The view rectangle, kept as offsets from the camera.</summary>
    private void SetViewRectangle()
    {
        var cam = Scene.MainCamera ?? throw new InvalidOperationException("the arena needs a main camera");
        int w = Screen.Width / 2, h = Screen.Height / 2;
        Vector3 c0 = cam.WorldToScreenPoint(cam.Transform.Position);
        mapPosition = c0;
        Vector3 tl = cam.ScreenToWorldPoint(new Vector3(c0.X - w, c0.Y + h, 0));
        Vector3 br = cam.ScreenToWorldPoint(new Vector3(c0.X + w, c0.Y - h, 0));
        var topLeft = new Vector2(tl.X - dotSize.X, tl.Y + dotSize.Y);
        var bottomRight = new Vector2(br.X + dotSize.X, br.Y - dotSize.Y);
        Tables.point_TOP_LEFT = Tables.pointTOP_LEFT = topLeft;
        Tables.point_BOTTOM_RIGHT = Tables.pointBOTTOM_RIGHT = bottomRight;

        // From here on the arena works from the camera's world position, not the screen point used above.
        mapPosition = cam.Transform.Position;
    }
}
