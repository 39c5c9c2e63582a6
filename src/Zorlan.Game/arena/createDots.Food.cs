using System.Numerics;
using System.Runtime.CompilerServices;
using Zorlan.Engine;

namespace Zorlan.Game.Arena;

public partial class createDots
{
    /// <summary>
    /// The food themes by <c>intFood</c> (5, and any other value: danger): a dot's picture (some drawn at random),
    /// whether it takes a tint from the list, and its size, (Base + a roll % Spread) × 0.0168.
    /// </summary>
    private static readonly (Func<createDots, Sprite?> Picture, bool Tinted, int Base, int Spread)[] FoodThemes =
    [
        (static d => d.fruits[d.Random.Int(1, 15) % 4], false, 11, 5),
        (static d => d.cloudy, true, 8, 9),
        (static d => d.candy[d.Random.Int(1, 17) % 3], false, 9, 6),
        (static d => d.virus, true, 6, 11),
        (static d => d.emoji[d.Random.Int(1, 17) % 6], false, 11, 6),
        (static d => d.death, false, 6, 11),
    ];

    /// <summary>Makes one dot somewhere in the view rectangle, in the food theme, if a slot is free.</summary>
    public void addDots()
    {
        idx = -1;
        int slot = -1;
        for (int i = 0; i < DotPool; i++)
            if (!Tables.boolDotArray[i]) { slot = i; break; }
        if (slot < 0) return;
        idx = slot;
        var obj = Tables.dotArray[slot];
        obj.SetActive(true);
        Tables.boolDotArray[slot] = true;
        if (Tables.indexDotPos < slot) Tables.indexDotPos = slot;

        rand0To1X = Random.Float(Tables.point_TOP_LEFT.X, Tables.point_BOTTOM_RIGHT.X);
        rand0To1Y = Random.Float(Tables.point_TOP_LEFT.Y, Tables.point_BOTTOM_RIGHT.Y);
        var point = new Vector2(rand0To1X + mapPosition.X, rand0To1Y + mapPosition.Y);
        Tables.setDot(slot, point);
        obj.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0);
        Tables.playDotArray[slot] = true;

        var r = _dotRenderers[slot];
        int food = Game.intFood;
        var theme = FoodThemes[food is >= 0 and < 5 ? food : 5];
        r.Sprite = theme.Picture(this);
        r.Color = theme.Tinted ? Tint() : Color.White;
        int c = theme.Base, b = theme.Spread;
        int n = Random.Int(1, 99);
        scaleDotArray[slot] = (c + n % b) * 0.0168f;
        scaleCurrentDotArray[slot] = 0.05f;
        obj.Transform.Position = new Vector3(point.X, point.Y, randomVector3.Z);
        obj.Transform.EulerAngles = new Vector3(0, 0, Random.Float(0f, 360f));
    }

    /// <summary>A tint from the list, never its last entry.</summary>
    private Color Tint()
    {
        int count = dotColors.Count;
        if (count <= 1) return count == 1 ? dotColors[0] : Color.White;
        return dotColors[Random.Int(0, count - 2)];
    }

    /// <summary>Breaks snake k's first kdx body points into chunks, in five interleaved runs along the body.</summary>
    public void createChunksInListWithColor(int k, int kdx)
    {
        idx = 0;
        if (kdx <= 0) return;
        for (int run = 0; run < 5; run++)
        {
            for (int j = run; j < kdx; j += 5)
            {
                int slot = -1;
                for (int s = idx; s < ChunkPool; s++)
                    if (!Tables.boolChunkArray[s]) { slot = s; break; }
                if (slot < 0) return;
                if (Tables.indexChunkPos < slot) Tables.indexChunkPos = slot;
                Tables.boolChunkArray[slot] = true;
                int n = Random.Int(1, 99);
                var obj = Tables.chunkArray[slot];
                obj.Transform.LocalScale = new Vector3(0.068f, 0.068f, 0);
                Tables.deadChunkArray[slot] = false;
                scaleChunkArray[slot] = ((n % 6) + 2) * 0.05f;
                scaleCurrentChunkArray[slot] = 0.068f;
                rand0To1X = Random.Float(-distanceSize, distanceSize);
                rand0To1Y = Random.Float(-distanceSize, distanceSize);
                Vector2 p = Tables.tail[k, j] + new Vector2(rand0To1X, rand0To1Y);
                obj.Transform.Position = new Vector3(p.X, p.Y, randomVector3.Z);
                Tables.setChunk(slot, p);
                obj.SetActive(true);
                idx = slot + 1;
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
            if (!Tables.boolPlayer[s]) continue;
            heads[live] = Tables.tail[s, 0];
            owners[live++] = s;
        }
        return live;
    }

    /// <summary>The food passes of one step: chunks first, then dots, over the same heads.</summary>
    private void FoodPasses()
    {
        var boolChunkArray = Tables.boolChunkArray;
        var boolDotArray = Tables.boolDotArray;
        var chunk = Tables.chunk;
        var chunkArray = Tables.chunkArray;
        ref int chunkBackground = ref Tables.chunkBackground;
        var deadChunkArray = Tables.deadChunkArray;
        var deadDotArray = Tables.deadDotArray;
        var dot = Tables.dot;
        var dotArray = Tables.dotArray;
        ref int dotBackground = ref Tables.dotBackground;
        var identifyChunkArray = Tables.identifyChunkArray;
        var identifyDotArray = Tables.identifyDotArray;
        ref int indexChunkPos = ref Tables.indexChunkPos;
        ref int indexDotPos = ref Tables.indexDotPos;
        var playChunkArray = Tables.playChunkArray;
        var playDotArray = Tables.playDotArray;
        Span<Vector2> heads = stackalloc Vector2[Snakes];
        Span<int> owners = stackalloc int[Snakes];
        int live = LiveHeads(heads, owners);
        heads = heads[..live];
        owners = owners[..live];
        // A chunk is worth three growth points and leaves the food balance alone; a dot is worth one and moves it.
        FoodPass(new FoodPool(chunkArray, boolChunkArray, playChunkArray, chunk, deadChunkArray, identifyChunkArray,
                moveToChunkArray, distanceChunkArray, scaleChunkArray, scaleCurrentChunkArray),
            indexChunkPos, ref chunkBackground, growth: 3, movesBalance: false, heads, owners);
        FoodPass(new FoodPool(dotArray, boolDotArray, playDotArray, dot, deadDotArray, identifyDotArray,
                moveToDotArray, distanceDotArray, scaleDotArray, scaleCurrentDotArray),
            indexDotPos, ref dotBackground, growth: 1, movesBalance: true, heads, owners);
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
        float eat = Tables.distanceEat;
        var view = Tables;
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
        Vector2 head = Tables.tail[e, 0];
        currentPosition = new Vector3(head, 0);
        Vector2 to = Toward(p, pool.Aim[j], 0.068f);
        moveTo = new Vector3(to, 0);
        float D = MathUtil.SqrDistance(to, head);
        if (D >= pool.LastDistance[j])
        {
            pool.Caught[j] = false;
            if (movesBalance) Tables.dotBackCount -= 1;
        }
        else if (D >= eat * 0.268f)
        {
            pool.LastDistance[j] = D;
            obj.Transform.Position = new Vector3(to, 0);
            pool.At[j] = to;
        }
        else
        {
            pool.Used[j] = false;
            obj.SetActive(false);
            tally -= 1;
            if (movesBalance) Tables.dotBackCount -= 1;
            Tables.scorePlayer[e] += 1;
            Tables.scoreLength[e] += growth;
            if (e == 0)
            {
                Game.myScore += 1;
                Game.boolScore = true;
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
                if (movesBalance) Tables.dotBackCount += 1;
                Vector2 to = Toward(at[j], head, 0.068f);
                moveTo = new Vector3(to, 0);
                obj.Transform.Position = new Vector3(to, 0);
                at[j] = to;
                pool.Aim[j] = head;
                pool.LastDistance[j] = MathUtil.SqrDistance(to, head);
            }
        }
    }

    /// <summary>Culls food out of view that lies farther than the culling distance from a point, then lowers the bounds.</summary>
    public void ClearHiddenObject(Vector2 g)
    {
        var boolChunkArray = Tables.boolChunkArray;
        var boolDotArray = Tables.boolDotArray;
        var chunk = Tables.chunk;
        var chunkArray = Tables.chunkArray;
        ref int chunkBackground = ref Tables.chunkBackground;
        var dot = Tables.dot;
        var dotArray = Tables.dotArray;
        ref int dotBackCount = ref Tables.dotBackCount;
        ref int dotBackground = ref Tables.dotBackground;
        ref int indexChunkPos = ref Tables.indexChunkPos;
        ref int indexDotPos = ref Tables.indexDotPos;
        var playChunkArray = Tables.playChunkArray;
        var playDotArray = Tables.playDotArray;
        for (int i = 0; i <= indexChunkPos; i++)
        {
            if (!boolChunkArray[i] || playChunkArray[i]) continue;
            if (MathUtil.SqrDistance(g, chunk[i]) > distanceOver)
            {
                boolChunkArray[i] = false;
                chunkArray[i].SetActive(false);
                chunkBackground -= 1;
            }
        }
        while (indexChunkPos >= 0 && !boolChunkArray[indexChunkPos]) indexChunkPos -= 1;
        for (int i = 0; i <= indexDotPos; i++)
        {
            if (!boolDotArray[i] || playDotArray[i]) continue;
            if (MathUtil.SqrDistance(g, dot[i]) > distanceOver)
            {
                boolDotArray[i] = false;
                dotArray[i].SetActive(false);
                dotBackground -= 1;
                dotBackCount -= 1;
            }
        }
        while (indexDotPos >= 0 && !boolDotArray[indexDotPos]) indexDotPos -= 1;
    }
}
