using System.Numerics;
using System.Runtime.CompilerServices;
using Zorlan.Engine;

namespace Zorlan.Game.Simulation;

public partial class Arena
{
    /// <summary>
    /// The food themes by <see cref="UI.GameState.FoodTheme"/> (5, and any other value: danger): a dot's picture (some drawn at random),
    /// whether it takes a tint from the list, and its size, (Base + a roll % Spread) × 0.0168.
    /// </summary>
    private static readonly (Func<Arena, Sprite?> Picture, bool Tinted, int Base, int Spread)[] FoodThemes =
    [
        (static d => d.FruitPictures[d.Random.Int(1, 15) % 4], false, 11, 5),
        (static d => d.CloudPicture, true, 8, 9),
        (static d => d.CandyPictures[d.Random.Int(1, 17) % 3], false, 9, 6),
        (static d => d.VirusPicture, true, 6, 11),
        (static d => d.EmojiPictures[d.Random.Int(1, 17) % 6], false, 11, 6),
        (static d => d.DangerPicture, false, 6, 11),
    ];

    /// <summary>Makes one dot somewhere in the view rectangle, in the food theme, if a slot is free.</summary>
    public void AddDot() => AddDot(-1);

    /// <summary>
    /// Makes one dot if a slot is free: in a shared arena in <paramref name="view"/>, or in the views in turn
    /// when it is −1 (and none while no one looks on).
    /// </summary>
    public void AddDot(int view)
    {
        FoundSlot = -1;
        Vector2 camera = new(CameraPosition.X, CameraPosition.Y);
        if (State.Views is { } views)
        {
            if (view < 0) view = views.NextFoodView();
            if (view < 0) return;
            camera = views.Camera[view];
        }
        int slot = -1;
        for (int i = 0; i < DotPool; i++)
            if (!State.DotUsed[i]) { slot = i; break; }
        if (slot < 0) return;
        FoundSlot = slot;
        var obj = State.DotObjects[slot];
        obj.SetActive(true);
        State.DotUsed[slot] = true;
        if (State.DotBound < slot) State.DotBound = slot;

        RandomX = Random.Float(State.ViewTopLeftOffset.X, State.ViewBottomRightOffset.X);
        RandomY = Random.Float(State.ViewTopLeftOffset.Y, State.ViewBottomRightOffset.Y);
        var point = new Vector2(RandomX + camera.X, RandomY + camera.Y);
        State.PutDot(slot, point);
        obj.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0);
        State.DotInView[slot] = true;

        var r = _dotRenderers[slot];
        int food = Game.FoodTheme;
        var theme = FoodThemes[food is >= 0 and < 5 ? food : 5];
        r.Sprite = theme.Picture(this);
        r.Color = theme.Tinted ? Tint() : Color.White;
        int c = theme.Base, b = theme.Spread;
        int n = Random.Int(1, 99);
        DotScale[slot] = (c + n % b) * 0.0168f;
        DotCurrentScale[slot] = 0.05f;
        obj.Transform.Position = new Vector3(point.X, point.Y, RandomPoint.Z);
        obj.Transform.EulerAngles = new Vector3(0, 0, Random.Float(0f, 360f));
    }

    /// <summary>A tint from the list, never its last entry.</summary>
    private Color Tint()
    {
        int count = DotColors.Count;
        if (count <= 1) return count == 1 ? DotColors[0] : Color.White;
        return DotColors[Random.Int(0, count - 2)];
    }

    /// <summary>Breaks snake k's first kdx body points into chunks, in five interleaved runs along the body.</summary>
    public void BreakIntoChunks(int k, int kdx)
    {
        FoundSlot = 0;
        if (kdx <= 0) return;
        for (int run = 0; run < 5; run++)
        {
            for (int j = run; j < kdx; j += 5)
            {
                int slot = -1;
                for (int s = FoundSlot; s < ChunkPool; s++)
                    if (!State.ChunkUsed[s]) { slot = s; break; }
                if (slot < 0) return;
                if (State.ChunkBound < slot) State.ChunkBound = slot;
                State.ChunkUsed[slot] = true;
                int n = Random.Int(1, 99);
                var obj = State.ChunkObjects[slot];
                obj.Transform.LocalScale = new Vector3(0.068f, 0.068f, 0);
                State.ChunkCaught[slot] = false;
                ChunkScale[slot] = ((n % 6) + 2) * 0.05f;
                ChunkCurrentScale[slot] = 0.068f;
                RandomX = Random.Float(-ChunkScatter, ChunkScatter);
                RandomY = Random.Float(-ChunkScatter, ChunkScatter);
                Vector2 p = State.Points[k, j] + new Vector2(RandomX, RandomY);
                obj.Transform.Position = new Vector3(p.X, p.Y, RandomPoint.Z);
                State.PutChunk(slot, p);
                obj.SetActive(true);
                FoundSlot = slot + 1;
            }
        }
    }

    private static Vector2 Toward(Vector2 from, Vector2 to, float step) => MathUtil.MoveTowards(from, to, step);

    /// <summary>The heads of the snakes in play and whose they are; the food passes change neither.</summary>
    private int LiveHeads(Span<Vector2> heads, Span<int> owners)
    {
        int live = 0;
        for (int s = 0; s < Snakes; s++)
        {
            if (!State.Alive[s]) continue;
            heads[live] = State.Points[s, 0];
            owners[live++] = s;
        }
        return live;
    }

    /// <summary>The food passes of one step: chunks first, then dots, over the same heads.</summary>
    private void FoodPasses()
    {
        var chunkUsed = State.ChunkUsed;
        var dotUsed = State.DotUsed;
        var chunks = State.Chunks;
        var chunkObjects = State.ChunkObjects;
        ref int chunkTally = ref State.ChunkTally;
        var chunkCaught = State.ChunkCaught;
        var dotCaught = State.DotCaught;
        var dots = State.Dots;
        var dotObjects = State.DotObjects;
        ref int dotTally = ref State.DotTally;
        var chunkEater = State.ChunkEater;
        var dotEater = State.DotEater;
        ref int chunkBound = ref State.ChunkBound;
        ref int dotBound = ref State.DotBound;
        var chunkInView = State.ChunkInView;
        var dotInView = State.DotInView;
        Span<Vector2> heads = stackalloc Vector2[Snakes];
        Span<int> owners = stackalloc int[Snakes];
        int live = LiveHeads(heads, owners);
        heads = heads[..live];
        owners = owners[..live];
        // A chunk is worth three growth points and leaves the food balance alone; a dot is worth one and moves it.
        FoodPass(new FoodPool(chunkObjects, chunkUsed, chunkInView, chunks, chunkCaught, chunkEater,
                ChunkPullTarget, ChunkEaterDistance, ChunkScale, ChunkCurrentScale),
            chunkBound, ref chunkTally, growth: 3, movesBalance: false, heads, owners);
        FoodPass(new FoodPool(dotObjects, dotUsed, dotInView, dots, dotCaught, dotEater,
                DotPullTarget, DotEaterDistance, DotScale, DotCurrentScale),
            dotBound, ref dotTally, growth: 1, movesBalance: true, heads, owners);
    }

    /// <summary>The tables of one food pool, as the food pass reads and writes them.</summary>
    private readonly ref struct FoodPool(GameObject[] objects, bool[] used, bool[] inView, Vector2[] at, bool[] caught,
        int[] eater, Vector2[] aim, float[] lastDistance, float[] size, float[] grown)
    {
        public readonly GameObject[] Objects = objects;
        public readonly bool[] Used = used, InView = inView, Caught = caught;
        public readonly Vector2[] At = at, Aim = aim;
        public readonly int[] Eater = eater;
        public readonly float[] LastDistance = lastDistance, Size = size, Grown = grown;
    }

    /// <summary>
    /// One pool's pass over slots 0 to <paramref name="top"/>: food in view grows to its size, is caught by a head
    /// within eating distance, pulled toward it and eaten once close, or gets away when the head outruns it. An eaten
    /// item lowers <paramref name="tally"/> and gives its eater <paramref name="growth"/> growth points; with
    /// <paramref name="movesBalance"/> the food balance counter rises when an item is caught and falls when it is
    /// eaten or gets away.
    /// </summary>
    private void FoodPass(in FoodPool pool, int top, ref int tally, int growth, bool movesBalance,
        ReadOnlySpan<Vector2> heads, ReadOnlySpan<int> owners)
    {
        float eat = State.EatDistanceSquared;
        var view = State;
        var objects = pool.Objects;
        var used = pool.Used;
        var inView = pool.InView;
        var at = pool.At;
        var caught = pool.Caught;
        var size = pool.Size;
        var grown = pool.Grown;
        for (int j = 0; j <= top; j++)
        {
            if (!used[j]) continue;
            Vector2 p = at[j];
            if (!view.InView(p))
            {
                inView[j] = false;
                continue;
            }
            var obj = objects[j];
            if (caught[j])
            {
                PullCaught(in pool, j, p, obj, eat, ref tally, growth, movesBalance);
                continue;
            }
            CatchByHeads(in pool, j, obj, eat, movesBalance, heads, owners);
            if (used[j] && grown[j] < size[j])
            {
                grown[j] *= 1.23689f;
                float sc = grown[j];
                obj.Transform.LocalScale = new Vector3(sc, sc, 0);
            }
            inView[j] = true;
        }
    }

    /// <summary>
    /// A caught item's step toward its eater: it gets away when the head outran it, moves on while it is farther
    /// than the eating point, and is eaten there. Inlined, as it runs inside the pass over every slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PullCaught(in FoodPool pool, int j, Vector2 p, GameObject obj, float eat, ref int tally, int growth, bool movesBalance)
    {
        int e = pool.Eater[j];
        Vector2 head = State.Points[e, 0];
        ScratchPosition = new Vector3(head, 0);
        Vector2 to = Toward(p, pool.Aim[j], 0.068f);
        MoveTo = new Vector3(to, 0);
        float squared = MathUtil.SqrDistance(to, head);
        if (squared >= pool.LastDistance[j])
        {
            pool.Caught[j] = false;
            if (movesBalance) State.FoodBalance -= 1;
        }
        else if (squared >= eat * 0.268f)
        {
            pool.LastDistance[j] = squared;
            obj.Transform.Position = new Vector3(to, 0);
            pool.At[j] = to;
        }
        else
        {
            pool.Used[j] = false;
            obj.SetActive(false);
            tally -= 1;
            if (movesBalance) State.FoodBalance -= 1;
            State.Eaten[e] += 1;
            State.GrowthPoints[e] += growth;
            if (e == 0 && State.Views is null)
            {
                Game.Score += 1;
                Game.ScoreChanged = true;
            }
        }
    }

    /// <summary>
    /// An item in view is caught by each head within eating distance, in turn, and moves toward it; the last of
    /// them is its eater. Inlined, as it runs inside the pass over every slot.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CatchByHeads(in FoodPool pool, int j, GameObject obj, float eat, bool movesBalance,
        ReadOnlySpan<Vector2> heads, ReadOnlySpan<int> owners)
    {
        var at = pool.At;
        for (int h = 0; h < heads.Length; h++)
        {
            Vector2 head = heads[h];
            if (MathUtil.SqrDistance(at[j], head) < eat)
            {
                pool.Eater[j] = owners[h];
                pool.Caught[j] = true;
                if (movesBalance) State.FoodBalance += 1;
                Vector2 to = Toward(at[j], head, 0.068f);
                MoveTo = new Vector3(to, 0);
                obj.Transform.Position = new Vector3(to, 0);
                at[j] = to;
                pool.Aim[j] = head;
                pool.LastDistance[j] = MathUtil.SqrDistance(to, head);
            }
        }
    }

    /// <summary>Culls food out of view that lies farther than the culling distance from a point, then lowers the bounds.</summary>
    public void ClearHiddenObject(Vector2 g) => ClearHiddenObject(g, null);

    /// <summary>As <see cref="ClearHiddenObject(Vector2)"/>; with views, food goes when it lies that far from every view's camera.</summary>
    private void ClearHiddenObject(Vector2 g, ArenaViews? views)
    {
        var chunkUsed = State.ChunkUsed;
        var dotUsed = State.DotUsed;
        var chunks = State.Chunks;
        var chunkObjects = State.ChunkObjects;
        ref int chunkTally = ref State.ChunkTally;
        var dots = State.Dots;
        var dotObjects = State.DotObjects;
        ref int foodBalance = ref State.FoodBalance;
        ref int dotTally = ref State.DotTally;
        ref int chunkBound = ref State.ChunkBound;
        ref int dotBound = ref State.DotBound;
        var chunkInView = State.ChunkInView;
        var dotInView = State.DotInView;
        for (int i = 0; i <= chunkBound; i++)
        {
            if (!chunkUsed[i] || chunkInView[i]) continue;
            if (views is null ? MathUtil.SqrDistance(g, chunks[i]) > CullDistanceSquared : views.FarFromEvery(chunks[i], CullDistanceSquared))
            {
                chunkUsed[i] = false;
                chunkObjects[i].SetActive(false);
                chunkTally -= 1;
            }
        }
        while (chunkBound >= 0 && !chunkUsed[chunkBound]) chunkBound -= 1;
        for (int i = 0; i <= dotBound; i++)
        {
            if (!dotUsed[i] || dotInView[i]) continue;
            if (views is null ? MathUtil.SqrDistance(g, dots[i]) > CullDistanceSquared : views.FarFromEvery(dots[i], CullDistanceSquared))
            {
                dotUsed[i] = false;
                dotObjects[i].SetActive(false);
                dotTally -= 1;
                foodBalance -= 1;
            }
        }
        while (dotBound >= 0 && !dotUsed[dotBound]) dotBound -= 1;
    }
}
