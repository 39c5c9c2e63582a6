using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Arena;

public partial class createDots
{
    public static void setDot(int ii, Vector2 vt)
    {
        boolDotArray[ii] = true;
        dot[ii] = vt;
        dotBackground += 1;
        dotBackCount += 1;
        deadDotArray[ii] = false;
    }

    public static void setChunk(int ii, Vector2 vt)
    {
        boolChunkArray[ii] = true;
        chunk[ii] = vt;
        chunkBackground += 1;
    }

    /// <summary>Makes one dot somewhere in the view rectangle, in the food theme, if a slot is free.</summary>
    public void addDots()
    {
        idx = -1;
        int slot = -1;
        for (int i = 0; i < DotPool; i++)
            if (!boolDotArray[i]) { slot = i; break; }
        if (slot < 0) return;
        idx = slot;
        var obj = dotArray[slot];
        obj.SetActive(true);
        boolDotArray[slot] = true;
        if (indexDotPos < slot) indexDotPos = slot;

        rand0To1X = Random.Float(point_TOP_LEFT.X, point_BOTTOM_RIGHT.X);
        rand0To1Y = Random.Float(point_TOP_LEFT.Y, point_BOTTOM_RIGHT.Y);
        var point = new Vector2(rand0To1X + mapPosition.X, rand0To1Y + mapPosition.Y);
        setDot(slot, point);
        obj.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0);
        playDotArray[slot] = true;

        var r = _dotRenderers[slot];
        int c, b;
        switch (Game.intFood)
        {
            case 0:
                r.Sprite = fruits[Random.Int(1, 15) % 4];
                r.Color = Color.White;
                c = 11; b = 5;
                break;
            case 1:
                r.Sprite = cloudy;
                r.Color = Tint();
                c = 8; b = 9;
                break;
            case 2:
                r.Sprite = candy[Random.Int(1, 17) % 3];
                r.Color = Color.White;
                c = 9; b = 6;
                break;
            case 3:
                r.Sprite = virus;
                r.Color = Tint();
                c = 6; b = 11;
                break;
            case 4:
                r.Sprite = emoji[Random.Int(1, 17) % 6];
                r.Color = Color.White;
                c = 11; b = 6;
                break;
            default:
                r.Sprite = death;
                r.Color = Color.White;
                c = 6; b = 11;
                break;
        }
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
                    if (!boolChunkArray[s]) { slot = s; break; }
                if (slot < 0) return;
                if (indexChunkPos < slot) indexChunkPos = slot;
                boolChunkArray[slot] = true;
                int n = Random.Int(1, 99);
                var obj = chunkArray[slot];
                obj.Transform.LocalScale = new Vector3(0.068f, 0.068f, 0);
                deadChunkArray[slot] = false;
                scaleChunkArray[slot] = ((n % 6) + 2) * 0.05f;
                scaleCurrentChunkArray[slot] = 0.068f;
                rand0To1X = Random.Float(-distanceSize, distanceSize);
                rand0To1Y = Random.Float(-distanceSize, distanceSize);
                Vector2 p = tail[k, j] + new Vector2(rand0To1X, rand0To1Y);
                obj.Transform.Position = new Vector3(p.X, p.Y, randomVector3.Z);
                setChunk(slot, p);
                obj.SetActive(true);
                idx = slot + 1;
            }
        }
    }

    private static Vector2 Toward(Vector2 from, Vector2 to, float step) => MathUtil.MoveTowards(from, to, step);

    /// <summary>The heads of the snakes in play and whose they are; the food passes change neither.</summary>
    private static int LiveHeads(Span<Vector2> heads, Span<int> owners)
    {
        int live = 0;
        for (int s = 0; s < Snakes; s++)
        {
            if (!boolPlayer[s]) continue;
            heads[live] = tail[s, 0];
            owners[live++] = s;
        }
        return live;
    }

    private void ChunkPass()
    {
        float eat = distanceEat;
        Span<Vector2> heads = stackalloc Vector2[Snakes];
        Span<int> owners = stackalloc int[Snakes];
        int live = LiveHeads(heads, owners);
        for (int j = 0; j <= indexChunkPos; j++)
        {
            if (!boolChunkArray[j]) continue;
            Vector2 at = chunk[j];
            if (!InView(at))
            {
                playChunkArray[j] = false;
                continue;
            }
            var obj = chunkArray[j];
            if (deadChunkArray[j])
            {
                int e = identifyChunkArray[j];
                Vector2 head = tail[e, 0];
                currentPosition = new Vector3(head, 0);
                Vector2 to = Toward(at, moveToChunkArray[j], 0.068f);
                moveTo = new Vector3(to, 0);
                float D = MathUtil.SqrDistance(to, head);
                if (D >= distanceChunkArray[j])
                {
                    deadChunkArray[j] = false;
                }
                else if (D >= eat * 0.268f)
                {
                    distanceChunkArray[j] = D;
                    obj.Transform.Position = new Vector3(to, 0);
                    chunk[j] = to;
                }
                else
                {
                    boolChunkArray[j] = false;
                    obj.SetActive(false);
                    chunkBackground -= 1;
                    scorePlayer[e] += 1;
                    scoreLength[e] += 3;
                    if (e == 0)
                    {
                        Game.myScore += 1;
                        Game.boolScore = true;
                    }
                }
                continue;
            }
            for (int h = 0; h < live; h++)
            {
                Vector2 head = heads[h];
                if (MathUtil.SqrDistance(chunk[j], head) < eat)
                {
                    identifyChunkArray[j] = owners[h];
                    deadChunkArray[j] = true;
                    Vector2 to = Toward(chunk[j], head, 0.068f);
                    moveTo = new Vector3(to, 0);
                    obj.Transform.Position = new Vector3(to, 0);
                    chunk[j] = to;
                    moveToChunkArray[j] = head;
                    distanceChunkArray[j] = MathUtil.SqrDistance(to, head);
                }
            }
            if (boolChunkArray[j] && scaleCurrentChunkArray[j] < scaleChunkArray[j])
            {
                scaleCurrentChunkArray[j] *= 1.23689f;
                float sc = scaleCurrentChunkArray[j];
                obj.Transform.LocalScale = new Vector3(sc, sc, 0);
            }
            playChunkArray[j] = true;
        }
    }

    private void DotPass()
    {
        float eat = distanceEat;
        Span<Vector2> heads = stackalloc Vector2[Snakes];
        Span<int> owners = stackalloc int[Snakes];
        int live = LiveHeads(heads, owners);
        for (int j = 0; j <= indexDotPos; j++)
        {
            if (!boolDotArray[j]) continue;
            Vector2 at = dot[j];
            if (!InView(at))
            {
                playDotArray[j] = false;
                continue;
            }
            var obj = dotArray[j];
            if (deadDotArray[j])
            {
                int e = identifyDotArray[j];
                Vector2 head = tail[e, 0];
                currentPosition = new Vector3(head, 0);
                Vector2 to = Toward(at, moveToDotArray[j], 0.068f);
                moveTo = new Vector3(to, 0);
                float D = MathUtil.SqrDistance(to, head);
                if (D >= distanceDotArray[j])
                {
                    deadDotArray[j] = false;
                    dotBackCount -= 1;
                }
                else if (D >= eat * 0.268f)
                {
                    distanceDotArray[j] = D;
                    obj.Transform.Position = new Vector3(to, 0);
                    dot[j] = to;
                }
                else
                {
                    boolDotArray[j] = false;
                    obj.SetActive(false);
                    dotBackground -= 1;
                    dotBackCount -= 1;
                    scorePlayer[e] += 1;
                    scoreLength[e] += 1;
                    if (e == 0)
                    {
                        Game.myScore += 1;
                        Game.boolScore = true;
                    }
                }
                continue;
            }
            for (int h = 0; h < live; h++)
            {
                Vector2 head = heads[h];
                if (MathUtil.SqrDistance(dot[j], head) < eat)
                {
                    identifyDotArray[j] = owners[h];
                    deadDotArray[j] = true;
                    dotBackCount += 1;
                    Vector2 to = Toward(dot[j], head, 0.068f);
                    moveTo = new Vector3(to, 0);
                    obj.Transform.Position = new Vector3(to, 0);
                    dot[j] = to;
                    moveToDotArray[j] = head;
                    distanceDotArray[j] = MathUtil.SqrDistance(to, head);
                }
            }
            if (boolDotArray[j] && scaleCurrentDotArray[j] < scaleDotArray[j])
            {
                scaleCurrentDotArray[j] *= 1.23689f;
                float sc = scaleCurrentDotArray[j];
                obj.Transform.LocalScale = new Vector3(sc, sc, 0);
            }
            playDotArray[j] = true;
        }
    }

    /// <summary>Culls food out of view that lies farther than the culling distance from a point, then lowers the bounds.</summary>
    public void ClearHiddenObject(Vector2 g)
    {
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
