/*
 * Runs the snake slots once per fixed step, choosing the work by the phase held in
 * SoundManager.Instance. Slot 0 is the player's; slot 1 doubles as the skin preview and, during
 * play, takes computer snakes like the slots above it. Awake must fill AIList before Start fetches
 * each head's body and mover, since the stepping code indexes all three by slot number. A play
 * step first lets the ground catch up with the camera and only then considers a new snake. Points,
 * living flags and food counts are static state in createDots, so changes here are seen outside
 * this component at once.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Snakes;

/// <summary>
/// The roster of the nine snake heads: places the player, lets computer snakes enter from the view's edges,
/// removes snakes, keeps the repeating ground under the camera and runs the preview snake.
/// </summary>
[ExecutionOrder(ExecutionOrders.Roster)]
public class createStartingAI : Component
{
    /// <summary>
    /// True while a slot holds a snake in play. Enter needs it false; kill clears it.
    /// </summary>
    public bool[] headID = new bool[createDots.Snakes];
    public int countHead;
    public List<GameObject> AIList = new(createDots.Snakes);
    public List<Color> AIColors = new();
    public Template headTemplate = null!;
    /// <summary>
    /// Direction handed to play for laying the body, pointing out of the view at the chosen edge:
    /// (-1, 0) at the left, (1, 0) at the right.
    /// </summary>
    public int addX, addY;
    public int tmpColor;
    public GameObject map = null!;
    /// <summary>
    /// Drift allowed before the ground jumps. Start gives it the same value as the jump length
    /// below, so a jump brings the ground's centre back close to the camera.
    /// </summary>
    public float distanceSizeX, distanceSizeY;
    public float distanceAddX, distanceAddY;
    /// <summary>
    /// World coordinates of the last entry point, not fractions between 0 and 1.
    /// </summary>
    public float rand0To1X, rand0To1Y;
    /// <summary>
    /// Holds the dot found near the last entering snake, not the position of the map.
    /// </summary>
    public Vector3 mapPosition;
    public Vector3 newPosition;
    /// <summary>
    /// Ground position before and after a jump, as Recentre last worked them out.
    /// </summary>
    public Vector3 headPosition, groundPosition;
    public float _timer;
    public float timer = 1f;
    /// <summary>
    /// True once the player's snake is placed; Reset clears it so that the next game places one
    /// again.
    /// </summary>
    public bool boolReset;
    public bool boolCheck, boolCheck1;
    /// <summary>
    /// True once the preview is removed, which keeps kill(1) from lowering countHead on every step.
    /// PreviewStep clears it.
    /// </summary>
    public bool boolSetting;

    private readonly createTails[] _bodies = new createTails[createDots.Snakes];
    private readonly headAndTailMover[] _movers = new headAndTailMover[createDots.Snakes];

    public createTails Body(int k) => _bodies[k];
    public headAndTailMover Mover(int k) => _movers[k];

    protected override void Awake()
    {
        for (int i = 0; i < createDots.Snakes; i++)
        {
            var head = Instantiate(headTemplate, Vector3.Zero, 0f);
            AIList.Add(head);
            head.SetActive(false);
            headID[i] = false;
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < createDots.Snakes; i++)
        {
            var head = AIList[i];
            _bodies[i] = head.GetRequired<createTails>();
            _movers[i] = head.GetRequired<headAndTailMover>();
            _bodies[i].Init(i, head);
            _movers[i].headID = i;
            createDots.boolPlayer[i] = false;
        }
        _movers[0].initSize();
        // Every segment the nine bodies can ever hold, made before play, so that growing never allocates.
        Scene.Prewarm(_bodies[0].segmentTemplate, createDots.Snakes * (createTails.MaxParts - 1));
        boolReset = false;
        Vector3 size = map.GetRequired<SpriteRenderer>().Bounds.Size;
        distanceAddX = distanceSizeX = 0.25f * size.X;
        distanceAddY = distanceSizeY = 0.25f * size.Y;
    }

    private Camera MainCamera => Scene.MainCamera!;

    protected override void FixedUpdate()
    {
        var game = SoundManager.Instance;
        switch (game.intSetting)
        {
            case Phase.PlayPressed:
                if (!boolReset)
                {
                    boolReset = true;
                    createANewHead(0, true);
                    createDots.boolPlayer[0] = true;
                    headID[0] = true;
                    // Assigned rather than incremented: building the preview adds nothing to the
                    // count, yet removing it subtracts one, so the count may not be zero here.
                    countHead = 1;
                }
                else CommonStep();
                break;
            case Phase.Play:
                CommonStep();
                break;
            case Phase.GameOver:
                // While gameOver is set the arena keeps running and the camera glides; once it
                // clears, the snakes go and the view returns to the origin.
                if (game.gameOver) CommonStep();
                else
                {
                    Reset();
                    var cam = MainCamera.Transform;
                    cam.Teleport(new Vector3(0, 0, cam.Position.Z));
                    map.Transform.Teleport(Vector3.Zero);
                }
                break;
            case Phase.MenuButton:
                if (!game.isSetting)
                {
                    // The skins button pressed again on the skin screen builds the preview afresh: adding to the
                    // body it has would grow it by a straight tail at every press.
                    _bodies[1].kill();
                    createANewHead(1, true);
                    _bodies[1].initSetting();
                }
                else if (!boolSetting)
                {
                    kill(1);
                    boolSetting = true;
                }
                break;
            case Phase.Skins:
                PreviewStep();
                break;
        }
    }

    /// <summary>Removes snake k: its body goes, its head hides, its slot is free.</summary>
    public void kill(int potision)
    {
        countHead -= 1;
        _bodies[potision].kill();
        AIList[potision].SetActive(false);
        headID[potision] = false;
    }

    public void Reset()
    {
        for (int k = 0; k < createDots.Snakes; k++)
        {
            // Skipping unused slots keeps countHead from being lowered for snakes that were not
            // counted.
            if (!headID[k]) continue;
            kill(k);
            headID[k] = false;
        }
        boolReset = false;
    }

    private Color ColorOf(int skin) => skin <= 7 && skin < AIColors.Count ? AIColors[skin] : Color.White;

    /// <summary>Places and builds snake <paramref name="currentHead"/>: the player (or preview) at the ground's centre, a computer snake on an edge of the view.</summary>
    public void createANewHead(int currentHead, bool player)
    {
        int k = currentHead;
        var head = AIList[k];
        var game = SoundManager.Instance;
        if (player)
        {
            Vector3 P = map.Transform.Position;
            head.Transform.Teleport(P);
            createDots.tail[k, 0] = new Vector2(P.X, P.Y);
            int s = k == 0 || game.intSetting == Phase.MenuButton ? game.intSnake : Random.Int(1, 99) % 11;
            _bodies[k].play(1, 0, s, ColorOf(s));
        }
        else
        {
            Random.Seed(Runtime.Clock.GetLocalNow().Millisecond);
            // Gives 0 to 4 for four edges, so the default case takes both 3 and 4: a draw of 53
            // leaves 3 and enters at the right, which comes up about twice as often as any other
            // edge.
            int r = Random.Int(1, 99) % 5;
            Vector2 TL = createDots.pointTOP_LEFT, BR = createDots.pointBOTTOM_RIGHT;
            switch (r)
            {
                case 0:
                    rand0To1X = Random.Float(TL.X, BR.X); rand0To1Y = TL.Y; addX = 0; addY = 1;
                    break;
                case 1:
                    rand0To1X = Random.Float(TL.X, BR.X); rand0To1Y = BR.Y; addX = 0; addY = -1;
                    break;
                case 2:
                    rand0To1X = TL.X; rand0To1Y = Random.Float(TL.Y, BR.Y); addX = -1; addY = 0;
                    break;
                default:
                    rand0To1X = BR.X; rand0To1Y = Random.Float(TL.Y, BR.Y); addX = 1; addY = 0;
                    break;
            }
            head.Transform.Teleport(new Vector3(rand0To1X, rand0To1Y, 0));
            createDots.tail[k, 0] = new Vector2(rand0To1X, rand0To1Y);
            tmpColor = Random.Int(1, 99) % 11;
            _bodies[k].play(addX, addY, tmpColor, ColorOf(tmpColor));
            // Z carries a number that goes to setDot as an integer, separate from the position.
            Vector3 v = createDots.dotNear(new Vector2(rand0To1X, rand0To1Y));
            mapPosition = v;
            _movers[k].setDot(v, (int)v.Z);
        }
        head.Transform.EulerAngles = new Vector3(0, 0, 270f);
    }

    private void PreviewStep()
    {
        var game = SoundManager.Instance;
        newPosition = MainCamera.Transform.Position;
        boolSetting = false;
        Vector3 G = map.Transform.Position;
        Vector3 moved = G + new Vector3(0.068f, 0, 0);
        // Pulls back a tenth of the step just added, so the ground slides 0.0612 to the right per
        // step.
        moved = MathUtil.MoveTowards(moved, G, 0.0068f);
        map.Transform.Position = new Vector3(moved.X, moved.Y, 0);
        // Once the ground has slid a quarter of its width past the camera, this jumps it back by
        // that much, so the slide can go on without end.
        Recentre(newPosition);
        _bodies[1].runSetting();
        if (game.isNewColor)
        {
            game.isNewColor = false;
            _bodies[1].nextColor(game.intSnake > 7 ? Color.White : ColorOf(game.intSnake));
        }
    }

    private void CommonStep()
    {
        var game = SoundManager.Instance;
        var cam = MainCamera.Transform;
        if (game.gameOver)
        {
            var c = cam.Position;
            cam.Position = new Vector3(c.X + game.cameraXPosition / 10f, c.Y + game.cameraYPosition / 10f, c.Z);
        }
        // A step with a jump ends here: no snake enters, the spawn timer stands still, and
        // isGroundMoving stays set until a step without one.
        if (Recentre(cam.Position))
        {
            game.isGroundMoving = true;
            return;
        }
        if (game.isGroundMoving) game.isGroundMoving = false;

        // The timer also waits while the slots are full or dotBackCount is not positive.
        if (countHead > 8 || createDots.dotBackCount <= 0) return;
        if (_timer < timer)
        {
            _timer += Time.FixedDeltaTime;
            return;
        }
        timer = Random.Float(0.68f, 1.68f);
        _timer = 0f;
        // Starts at 1 because slot 0 is kept for the player, and stops after one entry per
        // interval.
        for (int k = 1; k < createDots.Snakes; k++)
        {
            if (headID[k]) continue;
            Enter(k);
            break;
        }
    }

    /// <summary>Lets computer snake k in at an edge of the view, in slot k, which must be free.</summary>
    public void Enter(int k)
    {
        createDots.boolPlayer[k] = true;
        headID[k] = true;
        createANewHead(k, false);
        createDots.boolTail[k, 0] = false;
        countHead += 1;
    }

    /// <summary>Moves the ground a quarter of its size when the camera has drifted that far from its centre.</summary>
    private bool Recentre(Vector3 camera)
    {
        Vector3 g = map.Transform.Position;
        headPosition = g;
        boolCheck = boolCheck1 = false;
        float nx = g.X, ny = g.Y;
        // Each axis is tested on its own, so a diagonal drift can move both at once, by one jump
        // each. With a width of 40 the limit is 10: a camera at 10.3 moves the ground from 0 to
        // 10, leaving an offset of 0.3.
        if (camera.X >= g.X + distanceSizeX) { nx += distanceAddX; boolCheck = true; }
        else if (camera.X <= g.X - distanceSizeX) { nx -= distanceAddX; boolCheck = true; }
        if (camera.Y >= g.Y + distanceSizeY) { ny += distanceAddY; boolCheck1 = true; }
        else if (camera.Y <= g.Y - distanceSizeY) { ny -= distanceAddY; boolCheck1 = true; }
        if (!boolCheck && !boolCheck1) return false;
        groundPosition = new Vector3(nx, ny, g.Z);
        map.Transform.Teleport(groundPosition);
        return true;
    }
}
