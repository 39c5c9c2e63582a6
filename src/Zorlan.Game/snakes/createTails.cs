/*
 * Builds, skins, resizes and removes a snake's body, and animates the preview snake. Part i of
 * partsList pairs with point i of the snake's row in Tables.tail, and countTail holds how many
 * points are in use. Init must run first to store the head as part 0. play then sizes the body and
 * calls createANewTail per segment, which reads the previous point from the row, so the head's
 * point has to be there beforehand. The preview's wave, set up by initSetting and stepped by
 * runSetting, moves the transforms directly and leaves the row alone.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.Screens;

namespace Zorlan.Game.Snakes;

/// <summary>A snake's body: the head and its segments, their skin and sizes, and the preview snake's wave.</summary>
public class createTails : Component
{
    public const int MaxParts = 1266;

    /// <summary>The arena state and the game state of the scene, handed over when the scene is built.</summary>
    public ArenaTables Tables = null!;
    public SoundManager Game = null!;
    public int headID = -1;
    public int type;
    public int count;
    public int countTime;
    public int tmpcount = 6;
    public Vector2 lastTailPosition;
    public int[] idxRotate = new int[18];
    public float[] rotateY32Right = new float[32];
    public float[] mulRotate = new float[18];
    public float[] headRotate = new float[32];
    public Vector3 scaleTail;
    public Vector3 scaleHead;
    public int minimumParts;
    /// <summary>
    /// headAndTailMover keeps a reference to this same list from its Start, so change its contents
    /// but don't assign a new list.
    /// </summary>
    public List<GameObject> partsList = new(MaxParts);
    public Template segmentTemplate = null!;
    public float newTailOffset;
    public float tmpf;
    public Sprite? normal, usa, china;

    private SpriteRenderer _headRenderer = null!;

    public static readonly Color[] Skin15 =
        { Color.White, Color.Red, Color.Blue, Color.Gray, Color.Black, Color.Cyan, Color.Yellow, Color.White };

    /// <summary>Snake number and head object; the head becomes part 0.</summary>
    public void Init(int ID, GameObject obj)
    {
        headID = ID;
        // Runs on an empty list, since the rest of the class takes index 0 to be the head.
        partsList.Add(obj);
        _headRenderer = obj.GetRequired<SpriteRenderer>();
    }

    /// <summary>Builds a fresh body for a snake that enters, laid out from the head in the direction given.</summary>
    public void play(int addX, int addY, int newtype, Color newColor)
    {
        type = newtype;
        var head = partsList[0];
        head.SetActive(true);
        _headRenderer.Color = newColor;
        int segments;
        if (Game.intSetting == Phase.MenuButton)
        {
            scaleTail = new Vector3(0.2268f, 0.2268f, 1);
            scaleHead = new Vector3(0.2468f, 0.2468f, 1);
            // With the head this makes 18 parts, the length of idxRotate and mulRotate.
            segments = 17;
        }
        else if (headID != 0)
        {
            // Gives 2 to 37 extra segments, and that number also widens the range of thickness
            // below. With tmpcount 10 and a = 57, 57 % 20 + 86 = 103, so tmpf is 1.03 and the tail
            // scale 0.1854.
            tmpcount = Random.Int(1, 99) % 36 + 2;
            int a = Random.Int(1, 199);
            tmpf = (a % (2 * tmpcount) + 86) * 0.01f;
            scaleTail = new Vector3(tmpf * 0.18f, tmpf * 0.18f, scaleTail.Z);
            scaleHead = new Vector3(tmpf * 0.2222f, tmpf * 0.2222f, scaleHead.Z);
            segments = minimumParts + tmpcount;
        }
        else
        {
            int n = minimumParts + Random.Int(1, 99) % 6;
            // Baseline for the thickness in createANewTail: the base scale is met when count
            // equals n - 1. For n = 10 the offset climbs from -8 to +1 steps of 0.0008888 while
            // the body is built.
            tmpcount = n - 1;
            scaleTail = new Vector3(Scenes.GameSceneValues.PlayerSegmentScale, Scenes.GameSceneValues.PlayerSegmentScale, 1);
            scaleHead = new Vector3(Scenes.GameSceneValues.HeadTemplateScale, Scenes.GameSceneValues.HeadTemplateScale, 1);
            segments = n;
        }
        for (int i = 0; i < segments; i++) createANewTail(addX, addY);
        head.Transform.LocalScale = scaleHead;
    }

    /// <summary>Adds one segment behind the last part; a body holds at most 1266 parts.</summary>
    public void createANewTail(int addX, int addY)
    {
        int h = headID;
        count = partsList.Count;
        // The last segment accepted goes in at index 1265; beyond that a call only refreshes
        // count.
        if (count > MaxParts - 1) return;
        if (h == 0)
        {
            float a = (count - tmpcount) * 0.0008888f;
            scaleTail = new Vector3(Scenes.GameSceneValues.PlayerSegmentScale + a, Scenes.GameSceneValues.PlayerSegmentScale + a, scaleTail.Z);
            scaleHead = new Vector3(Scenes.GameSceneValues.HeadTemplateScale + a, Scenes.GameSceneValues.HeadTemplateScale + a, scaleHead.Z);
            partsList[0].Transform.LocalScale = scaleHead;
            // The player's whole body thickens with each segment, so the older ones are rescaled
            // too.
            for (int i = 1; i < count; i++) partsList[i].Transform.LocalScale = scaleTail;
        }
        Vector2 last = Tables.tail[h, count - 1];
        // With 0, 0, as the mover passes when a snake grows, the new segment lies exactly on the
        // last one and separates as the body is dragged along.
        Vector2 p = last + newTailOffset * new Vector2(addX, addY);
        lastTailPosition = p;
        var seg = Instantiate(segmentTemplate, new Vector3(p, 0), 0f);
        Tables.tail[h, count] = p;
        partsList.Add(seg);
        seg.Transform.LocalScale = scaleTail;
        var r = seg.GetRequired<SpriteRenderer>();
        // The list already includes the new part, so the first segment gets -2 and the order falls
        // toward the tail.
        r.SortingOrder = -partsList.Count;
        // count still holds the value from before the Add, so the first segment has pattern index
        // 0.
        ApplySkin(r, count - 1);
        Tables.countTail[h] = count + 1;
    }

    private void ApplySkin(SpriteRenderer r, int n)
    {
        // Plain skins copy the head's colour, which is why play colours the head before adding
        // segments.
        if (type < 8)
        {
            r.Sprite = normal;
            r.Color = _headRenderer.Color;
            return;
        }
        (r.Sprite, r.Color) = SkinOf(type, n, normal, usa, china);
    }

    /// <summary>The sprite and colour of segment pattern index n in a patterned skin (8 to 15).</summary>
    public static (Sprite? Sprite, Color Color) SkinOf(int skin, int n, Sprite? normal, Sprite? usa, Sprite? china)
    {
        // Patterns repeat every 8 or 12 segments. The 12-segment ones have bands of 4, 5 and 3:
        // skin 13 is yellow for 0 to 3, red for 4 to 8 and gray for 9 to 11.
        int m8 = n % 8, m12 = n % 12;
        return skin switch
        {
            8 => (normal, m8 < 4 ? Color.White : Color.Blue),
            9 => (normal, m8 < 4 ? Color.Red : Color.Yellow),
            10 => (normal, m8 < 4 ? Color.Gray : Color.Green),
            11 => m8 < 4 ? (usa, Color.White) : (normal, n % 2 == 1 ? Color.Red : Color.White),
            12 => m8 < 4 ? (china, Color.White) : (normal, m8 == 7 ? Color.Yellow : Color.Red),
            13 => (normal, m12 < 4 ? Color.Yellow : m12 <= 8 ? Color.Red : Color.Gray),
            14 => (normal, m12 < 4 ? Color.White : m12 <= 8 ? Color.Blue : Color.Red),
            15 => (normal, Skin15[m8]),
            _ => (normal, Color.White),
        };
    }

    /// <summary>Removes the body: the head hides, every segment goes, the row empties.</summary>
    public void kill()
    {
        if (partsList.Count > 0) partsList[0].SetActive(false);
        // Stops before index 0: the head object stays in the list, hidden, for the next play to
        // show again.
        for (int i = partsList.Count - 1; i >= 1; i--)
        {
            Destroy(partsList[i]);
            partsList.RemoveAt(i);
        }
        if (headID >= 0) Tables.countTail[headID] = 0;
    }

    /// <summary>Recolours the preview snake after a skin change.</summary>
    public void nextColor(Color newColor)
    {
        int h = headID;
        type = Game.intSnake;
        _headRenderer.Color = newColor;
        int n = Math.Min(Tables.countTail[h], partsList.Count);
        for (int i = 1; i < n; i++)
        {
            var r = partsList[i].GetRequired<SpriteRenderer>();
            if (type < 8) { r.Sprite = normal; r.Color = newColor; }
            else (r.Sprite, r.Color) = SkinOf(type, i, normal, usa, china);
        }
    }

    /// <summary>Lays the freshly built preview snake out on a line and fills the wave tables.</summary>
    public void initSetting()
    {
        for (int i = 0; i < 18; i++)
        {
            // Damps the wave toward the front: the head stays at height 0, part 9 swings at 0.9
            // and parts from 10 on swing fully.
            mulRotate[i] = i <= 9 ? 0.1f * i : 1f;
            idxRotate[i] = i;
        }
        for (int i = 0; i < 32; i++)
        {
            // 32 steps of 22.5° make two whole turns, so wrapping from 31 to 0 shows no jump. At i
            // = 4 the height peaks at about 0.788 and the head angle is -73.2°.
            tmpf = (360f - 22.5f * i) * MathUtil.Deg2Rad;
            headRotate[i] = -16.8f * MathF.Sin(tmpf) - 90f;
            tmpf = (180f - 22.5f * i) * MathUtil.Deg2Rad;
            rotateY32Right[i] = MathF.Sin(tmpf) / 1.2689f;
        }
        for (int i = 0; i < partsList.Count; i++)
        {
            // Part 8 sits at x = 0, with the head eight offsets to its left.
            float x = i <= 8 ? -newTailOffset * (8 - i) : newTailOffset * (i - 8);
            partsList[i].Transform.Teleport(new Vector3(x, 0, 0));
        }
    }

    /// <summary>One step of the preview's wave: it advances every fourth call.</summary>
    public void runSetting()
    {
        bool act = countTime == 0;
        countTime = (countTime + 1) % 4;
        if (!act) return;
        int parts = Math.Min(18, partsList.Count);
        for (int i = 0; i < parts; i++)
        {
            // All indices advance together, keeping each part one step ahead of the one before it,
            // so the wave travels along the body.
            idxRotate[i] = (idxRotate[i] + 1) % 32;
            var t = partsList[i].Transform;
            t.Position = new Vector3(t.Position.X, rotateY32Right[idxRotate[i]] * mulRotate[i], t.Position.Z);
        }
        if (partsList.Count > 0)
            partsList[0].Transform.EulerAngles = new Vector3(0, 0, headRotate[idxRotate[0]]);
    }
}
