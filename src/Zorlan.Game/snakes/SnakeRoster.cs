using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;

namespace Zorlan.Game.Snakes;

/// <summary>
/// The roster of the nine snake heads: places the player, lets computer snakes enter from the view's edges,
/// removes snakes, keeps the repeating ground under the camera and runs the preview snake.
/// </summary>
[ExecutionOrder(ExecutionOrders.Roster)]
public partial class SnakeRoster : Component
{
    /// <summary>The arena state and the game state of the scene, handed over when the scene is built.</summary>
    public ArenaState State = null!;
    public GameState Game = null!;
    /// <summary>The arena, whose clock of the game the entering snakes read.</summary>
    public Arena Arena = null!;
    public bool[] SlotUsed = new bool[Arena.Snakes];
    public int SnakeCount;
    public List<GameObject> Heads = new(Arena.Snakes);
    public List<Color> SkinColors = new();
    public Template HeadTemplate = null!;
    public int LayX, LayY;
    public int NewSkin;
    public GameObject Ground = null!;
    public float DriftX, DriftY;
    public float JumpX, JumpY;
    public float SpawnX, SpawnY;
    public Vector3 ScratchPosition;
    public Vector3 CameraSnapshot;
    public Vector3 OldGround, NewGround;
    public float SpawnClock;
    public float SpawnInterval = 1f;
    public bool PlayerPlaced;
    public bool GroundMoved, ScratchFlag;
    public bool PreviewRemoved;

    /// <summary>
    /// Body segments made before play: all that nine bodies can hold. A server's many arenas make fewer, and a body
    /// that grows beyond them makes its own, which stay for the next.
    /// </summary>
    public int SegmentsBeforePlay = Arena.Snakes * (SnakeBody.MaxParts - 1);

    private readonly SnakeBody[] _bodies = new SnakeBody[Arena.Snakes];
    private readonly SnakeMover[] _movers = new SnakeMover[Arena.Snakes];

    public SnakeBody Body(int k) => _bodies[k];
    public SnakeMover Mover(int k) => _movers[k];

    protected override void Awake()
    {
        for (int i = 0; i < Arena.Snakes; i++)
        {
            var head = Instantiate(HeadTemplate, Vector3.Zero, 0f);
            Heads.Add(head);
            head.SetActive(false);
            SlotUsed[i] = false;
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < Arena.Snakes; i++)
        {
            var head = Heads[i];
            _bodies[i] = head.GetRequired<SnakeBody>();
            _movers[i] = head.GetRequired<SnakeMover>();
            _bodies[i].Init(i, head);
            _movers[i].Index = i;
            _movers[i].Init();
            State.Alive[i] = false;
        }
        _movers[0].MeasureHead();
        // Every segment the nine bodies can ever hold, made before play, so that growing never allocates.
        Scene.Prewarm(_bodies[0].SegmentTemplate, SegmentsBeforePlay);
        PlayerPlaced = false;
        Vector3 size = Ground.GetRequired<SpriteRenderer>().Bounds.Size;
        JumpX = DriftX = 0.25f * size.X;
        JumpY = DriftY = 0.25f * size.Y;
    }

    private Camera MainCamera => Scene.MainCamera!;

    protected override void FixedUpdate()
    {
        var game = Game;
        if (State.Mirror)
        {
            MirrorStep();
            return;
        }
        switch (game.Phase)
        {
            case GamePhase.PlayPressed:
                if (!PlayerPlaced)
                {
                    PlayerPlaced = true;
                    SpawnHead(0, true);
                    State.Alive[0] = true;
                    SlotUsed[0] = true;
                    SnakeCount = 1;
                }
                else CommonStep();
                break;
            case GamePhase.Play:
                CommonStep();
                break;
            case GamePhase.GameOver:
                if (game.GameOver) CommonStep();
                else
                {
                    Reset();
                    var cam = MainCamera.Transform;
                    cam.Teleport(new Vector3(0, 0, cam.Position.Z));
                    Ground.Transform.Teleport(Vector3.Zero);
                }
                break;
            case GamePhase.MenuButton:
                if (!game.OnSettingsScreen)
                {
                    // The skins button pressed again on the skin screen builds the preview afresh: adding to the
                    // body it has would grow it by a straight tail at every press.
                    _bodies[1].Kill();
                    SpawnHead(1, true);
                    _bodies[1].BuildPreview();
                }
                else if (!PreviewRemoved)
                {
                    Remove(1);
                    PreviewRemoved = true;
                }
                break;
            case GamePhase.Skins:
                PreviewStep();
                break;
        }
    }

    /// <summary>Removes snake k: its body goes, its head hides, its slot is free.</summary>
    public void Remove(int slot)
    {
        SnakeCount -= 1;
        _bodies[slot].Kill();
        Heads[slot].SetActive(false);
        SlotUsed[slot] = false;
    }

    /// <summary>
    /// Every snake gone and every count back to its start, the ground and the camera at the origin: the roster as
    /// a fresh scene has it, whatever the last game or the skin screen left.
    /// </summary>
    public void NewGame()
    {
        for (int k = 0; k < Arena.Snakes; k++)
        {
            _bodies[k].NewGame();
            _movers[k].NewGame();
            Heads[k].SetActive(false);
            SlotUsed[k] = false;
        }
        SnakeCount = LayX = LayY = NewSkin = 0;
        PlayerPlaced = GroundMoved = ScratchFlag = false;
        SpawnClock = SpawnX = SpawnY = 0f;
        SpawnInterval = 1f;
        ScratchPosition = CameraSnapshot = OldGround = NewGround = default;
        var cam = MainCamera.Transform;
        cam.Teleport(new Vector3(0, 0, cam.Position.Z));
        Ground.Transform.Teleport(Vector3.Zero);
    }

    public void Reset()
    {
        for (int k = 0; k < Arena.Snakes; k++)
        {
            if (!SlotUsed[k]) continue;
            Remove(k);
            SlotUsed[k] = false;
        }
        PlayerPlaced = false;
    }

    private Color ColorOf(int skin) => skin <= 7 && skin < SkinColors.Count ? SkinColors[skin] : Color.White;

    /// <summary>Places and builds snake <paramref name="currentHead"/>: the player (or preview) at the ground's centre, a computer snake on an edge of the view.</summary>
    public void SpawnHead(int currentHead, bool player)
    {
        int k = currentHead;
        State.SnakesMade[k]++;
        var head = Heads[k];
        var game = Game;
        if (player)
        {
            Vector3 ground = Ground.Transform.Position;
            head.Transform.Teleport(ground);
            State.Points[k, 0] = new Vector2(ground.X, ground.Y);
            int s = k == 0 || game.Phase == GamePhase.MenuButton ? game.Skin : Random.Int(1, 99) % 11;
            _bodies[k].Build(1, 0, s, ColorOf(s));
        }
        else
        {
            // The millisecond of the game's own clock, which a record gives again: the wall clock would make every
            // game one that nothing can play a second time.
            Random.Seed(Game.ClockMillisecond(Arena.GameSeconds));
            int r = Random.Int(1, 99) % 5;
            Vector2 topLeft = State.ViewTopLeft, bottomRight = State.ViewBottomRight;
            if (State.Views is { } views && views.NextEntryView() is int entry and >= 0) (topLeft, bottomRight) = (views.TopLeft[entry], views.BottomRight[entry]);
            switch (r)
            {
                case 0:
                    SpawnX = Random.Float(topLeft.X, bottomRight.X); SpawnY = topLeft.Y; LayX = 0; LayY = 1;
                    break;
                case 1:
                    SpawnX = Random.Float(topLeft.X, bottomRight.X); SpawnY = bottomRight.Y; LayX = 0; LayY = -1;
                    break;
                case 2:
                    SpawnX = topLeft.X; SpawnY = Random.Float(topLeft.Y, bottomRight.Y); LayX = -1; LayY = 0;
                    break;
                default:
                    SpawnX = bottomRight.X; SpawnY = Random.Float(topLeft.Y, bottomRight.Y); LayX = 1; LayY = 0;
                    break;
            }
            head.Transform.Teleport(new Vector3(SpawnX, SpawnY, 0));
            State.Points[k, 0] = new Vector2(SpawnX, SpawnY);
            NewSkin = Random.Int(1, 99) % 11;
            _bodies[k].Build(LayX, LayY, NewSkin, ColorOf(NewSkin));
            Vector3 v = State.DotNear(new Vector2(SpawnX, SpawnY));
            ScratchPosition = v;
            _movers[k].SetDotTarget(v, (int)v.Z);
        }
        head.Transform.EulerAngles = new Vector3(0, 0, 270f);
    }

    private void PreviewStep()
    {
        var game = Game;
        CameraSnapshot = MainCamera.Transform.Position;
        PreviewRemoved = false;
        Vector3 ground = Ground.Transform.Position;
        Vector3 moved = ground + new Vector3(0.068f, 0, 0);
        moved = MathUtil.MoveTowards(moved, ground, 0.0068f);
        Ground.Transform.Position = new Vector3(moved.X, moved.Y, 0);
        Recentre(CameraSnapshot);
        _bodies[1].WavePreview();
        if (game.SkinChanged)
        {
            game.SkinChanged = false;
            _bodies[1].Recolour(game.Skin > 7 ? Color.White : ColorOf(game.Skin));
        }
    }

    private void CommonStep()
    {
        var game = Game;
        if (State.Views is { } views)
        {
            SharedStep(views);
            return;
        }
        var cam = MainCamera.Transform;
        if (game.GameOver)
        {
            var c = cam.Position;
            cam.Position = new Vector3(c.X + game.HeadMoveX / 10f, c.Y + game.HeadMoveY / 10f, c.Z);
        }
        if (Recentre(cam.Position))
        {
            game.GroundMoved = true;
            return;
        }
        if (game.GroundMoved) game.GroundMoved = false;
        SpawnStep();
    }

    /// <summary>Lets the next computer snake in once the spawn interval has passed, while a slot is free and food is out.</summary>
    private void SpawnStep()
    {
        if (SnakeCount > 8 || State.FoodBalance <= 0) return;
        if (SpawnClock < SpawnInterval)
        {
            SpawnClock += Time.FixedDeltaTime;
            return;
        }
        SpawnInterval = Random.Float(0.68f, 1.68f);
        SpawnClock = 0f;
        for (int k = 1; k < Arena.Snakes; k++)
        {
            if (SlotUsed[k]) continue;
            Enter(k);
            break;
        }
    }

    /// <summary>Lets computer snake k in at an edge of the view, in slot k, which must be free.</summary>
    public void Enter(int k)
    {
        State.Alive[k] = true;
        SlotUsed[k] = true;
        SpawnHead(k, false);
        State.PointInView[k, 0] = false;
        SnakeCount += 1;
    }

    /// <summary>Moves the ground a quarter of its size when the camera has drifted that far from its centre.</summary>
    private bool Recentre(Vector3 camera)
    {
        Vector3 g = Ground.Transform.Position;
        OldGround = g;
        GroundMoved = ScratchFlag = false;
        float nx = g.X, ny = g.Y;
        if (camera.X >= g.X + DriftX) { nx += JumpX; GroundMoved = true; }
        else if (camera.X <= g.X - DriftX) { nx -= JumpX; GroundMoved = true; }
        if (camera.Y >= g.Y + DriftY) { ny += JumpY; ScratchFlag = true; }
        else if (camera.Y <= g.Y - DriftY) { ny -= JumpY; ScratchFlag = true; }
        if (!GroundMoved && !ScratchFlag) return false;
        NewGround = new Vector3(nx, ny, g.Z);
        Ground.Transform.Teleport(NewGround);
        return true;
    }
}
