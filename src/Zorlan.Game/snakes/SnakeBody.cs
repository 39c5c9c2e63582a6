using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;

namespace Zorlan.Game.Snakes;

/// <summary>A snake's body: the head and its segments, their skin and sizes, and the preview snake's wave.</summary>
public class SnakeBody : Component
{
    public const int MaxParts = 1266;

    /// <summary>The arena state and the game state of the scene, handed over when the scene is built.</summary>
    public ArenaState State = null!;
    public GameState Game = null!;
    public int Index = -1;
    public int Skin;
    public int ScratchCount;
    public int WaveStep;
    public int ExtraLength = 6;
    public Vector2 ScratchPoint;
    public int[] WaveIndex = new int[18];
    public float[] WaveOffsets = new float[32];
    public float[] WaveAmplitude = new float[18];
    public float[] WaveHeadAngles = new float[32];
    public Vector3 SegmentScale;
    public Vector3 HeadScale;
    public int MinimumParts;
    public List<GameObject> Parts = new(MaxParts);
    /// <summary>The transforms of <see cref="Parts"/>, in the same order: the mover places every point each step.</summary>
    public readonly List<Transform> PartTransforms = new(MaxParts);
    public Template SegmentTemplate = null!;
    public float NewPointSpacing;
    public float SizeFactor;
    public Sprite? NormalSegment, UsaSegment, ChinaSegment;

    private SpriteRenderer _headRenderer = null!;

    public static readonly Color[] Skin15 =
        { Color.White, Color.Red, Color.Blue, Color.Gray, Color.Black, Color.Cyan, Color.Yellow, Color.White };

    /// <summary>Snake number and head object; the head becomes part 0.</summary>
    public void Init(int index, GameObject obj)
    {
        Index = index;
        Parts.Add(obj);
        PartTransforms.Add(obj.Transform);
        _headRenderer = obj.GetRequired<SpriteRenderer>();
    }

    /// <summary>Builds a fresh body for a snake that enters, laid out from the head in the direction given.</summary>
    public void Build(int addX, int addY, int newtype, Color newColor)
    {
        Skin = newtype;
        var head = Parts[0];
        head.SetActive(true);
        _headRenderer.Color = newColor;
        int segments;
        if (Game.Phase == GamePhase.MenuButton)
        {
            SegmentScale = new Vector3(0.2268f, 0.2268f, 1);
            HeadScale = new Vector3(0.2468f, 0.2468f, 1);
            segments = 17;
        }
        else if (!State.IsPlayer[Index])
        {
            ExtraLength = Random.Int(1, 99) % 36 + 2;
            int a = Random.Int(1, 199);
            SizeFactor = (a % (2 * ExtraLength) + 86) * 0.01f;
            SegmentScale = new Vector3(SizeFactor * 0.18f, SizeFactor * 0.18f, SegmentScale.Z);
            HeadScale = new Vector3(SizeFactor * 0.2222f, SizeFactor * 0.2222f, HeadScale.Z);
            segments = MinimumParts + ExtraLength;
        }
        else
        {
            int n = MinimumParts + Random.Int(1, 99) % 6;
            ExtraLength = n - 1;
            SegmentScale = new Vector3(Scenes.GameSceneValues.PlayerSegmentScale, Scenes.GameSceneValues.PlayerSegmentScale, 1);
            HeadScale = new Vector3(Scenes.GameSceneValues.HeadTemplateScale, Scenes.GameSceneValues.HeadTemplateScale, 1);
            segments = n;
        }
        for (int i = 0; i < segments; i++) AddSegment(addX, addY);
        head.Transform.LocalScale = HeadScale;
    }

    /// <summary>Adds one segment behind the last part; a body holds at most 1266 parts.</summary>
    public void AddSegment(int addX, int addY)
    {
        int h = Index;
        ScratchCount = Parts.Count;
        if (ScratchCount > MaxParts - 1) return;
        if (State.IsPlayer[h])
        {
            float a = (ScratchCount - ExtraLength) * 0.0008888f;
            SegmentScale = new Vector3(Scenes.GameSceneValues.PlayerSegmentScale + a, Scenes.GameSceneValues.PlayerSegmentScale + a, SegmentScale.Z);
            HeadScale = new Vector3(Scenes.GameSceneValues.HeadTemplateScale + a, Scenes.GameSceneValues.HeadTemplateScale + a, HeadScale.Z);
            Parts[0].Transform.LocalScale = HeadScale;
            for (int i = 1; i < ScratchCount; i++) Parts[i].Transform.LocalScale = SegmentScale;
        }
        Vector2 last = State.Points[h, ScratchCount - 1];
        Vector2 p = last + NewPointSpacing * new Vector2(addX, addY);
        ScratchPoint = p;
        var seg = Instantiate(SegmentTemplate, new Vector3(p, 0), 0f);
        State.Points[h, ScratchCount] = p;
        Parts.Add(seg);
        PartTransforms.Add(seg.Transform);
        seg.Transform.LocalScale = SegmentScale;
        var r = seg.GetRequired<SpriteRenderer>();
        r.SortingOrder = -Parts.Count;
        ApplySkin(r, ScratchCount - 1);
        State.PointCount[h] = ScratchCount + 1;
    }

    private void ApplySkin(SpriteRenderer r, int n)
    {
        if (Skin < 8)
        {
            r.Sprite = NormalSegment;
            r.Color = _headRenderer.Color;
            return;
        }
        (r.Sprite, r.Color) = SkinOf(Skin, n, NormalSegment, UsaSegment, ChinaSegment);
    }

    /// <summary>The sprite and colour of segment pattern index n in a patterned skin (8 to 15).</summary>
    public static (Sprite? Sprite, Color Color) SkinOf(int skin, int n, Sprite? normal, Sprite? usa, Sprite? china)
    {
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

    /// <summary>
    /// A body of a picture of a shared arena: in the skin and sizes the server gives, with as many parts as its
    /// points, segments added or taken away at the tail. The points are the caller's.
    /// </summary>
    public void MirrorTo(int skin, Color colour, Vector3 headScale, Vector3 segmentScale, int count)
    {
        var head = Parts[0];
        head.SetActive(true);
        bool restyle = skin != Skin || _headRenderer.Color != colour || segmentScale != SegmentScale;
        Skin = skin;
        _headRenderer.Color = colour;
        SegmentScale = segmentScale;
        if (headScale != HeadScale)
        {
            HeadScale = headScale;
            head.Transform.LocalScale = headScale;
        }
        count = Math.Clamp(count, 1, MaxParts);
        while (Parts.Count > count)
        {
            int last = Parts.Count - 1;
            Destroy(Parts[last]);
            Parts.RemoveAt(last);
            PartTransforms.RemoveAt(last);
        }
        int first = restyle ? 1 : Parts.Count;
        while (Parts.Count < count)
        {
            var seg = Instantiate(SegmentTemplate, Vector3.Zero, 0f);
            Parts.Add(seg);
            PartTransforms.Add(seg.Transform);
        }
        for (int i = first; i < Parts.Count; i++)
        {
            Parts[i].Transform.LocalScale = SegmentScale;
            var r = Parts[i].GetRequired<SpriteRenderer>();
            r.SortingOrder = -(i + 1);
            ApplySkin(r, i - 1);
        }
        if (Index >= 0) State.PointCount[Index] = count;
    }

    /// <summary>Removes the body: the head hides, every segment goes, the row empties.</summary>
    public void Kill()
    {
        if (Parts.Count > 0) Parts[0].SetActive(false);
        for (int i = Parts.Count - 1; i >= 1; i--)
        {
            Destroy(Parts[i]);
            Parts.RemoveAt(i);
            PartTransforms.RemoveAt(i);
        }
        if (Index >= 0) State.PointCount[Index] = 0;
    }

    /// <summary>Recolours the preview snake after a skin change.</summary>
    /// <summary>No body, and the counts a body is built from as they are before any was.</summary>
    public void NewGame()
    {
        Kill();
        Skin = ScratchCount = WaveStep = 0;
        ExtraLength = 6;
        ScratchPoint = default;
        SegmentScale = HeadScale = default;
        SizeFactor = 0f;
    }

    public void Recolour(Color newColor)
    {
        int h = Index;
        Skin = Game.Skin;
        _headRenderer.Color = newColor;
        int n = Math.Min(State.PointCount[h], Parts.Count);
        for (int i = 1; i < n; i++)
        {
            var r = Parts[i].GetRequired<SpriteRenderer>();
            if (Skin < 8) { r.Sprite = NormalSegment; r.Color = newColor; }
            else (r.Sprite, r.Color) = SkinOf(Skin, i, NormalSegment, UsaSegment, ChinaSegment);
        }
    }

    /// <summary>Lays the freshly built preview snake out on a line and fills the wave tables.</summary>
    public void BuildPreview()
    {
        for (int i = 0; i < 18; i++)
        {
            WaveAmplitude[i] = i <= 9 ? 0.1f * i : 1f;
            WaveIndex[i] = i;
        }
        for (int i = 0; i < 32; i++)
        {
            SizeFactor = (360f - 22.5f * i) * MathUtil.Deg2Rad;
            WaveHeadAngles[i] = -16.8f * MathF.Sin(SizeFactor) - 90f;
            SizeFactor = (180f - 22.5f * i) * MathUtil.Deg2Rad;
            WaveOffsets[i] = MathF.Sin(SizeFactor) / 1.2689f;
        }
        for (int i = 0; i < Parts.Count; i++)
        {
            float x = i <= 8 ? -NewPointSpacing * (8 - i) : NewPointSpacing * (i - 8);
            Parts[i].Transform.Teleport(new Vector3(x, 0, 0));
        }
    }

    /// <summary>One step of the preview's wave: it advances every fourth call.</summary>
    public void WavePreview()
    {
        bool act = WaveStep == 0;
        WaveStep = (WaveStep + 1) % 4;
        if (!act) return;
        int parts = Math.Min(18, Parts.Count);
        for (int i = 0; i < parts; i++)
        {
            WaveIndex[i] = (WaveIndex[i] + 1) % 32;
            var t = Parts[i].Transform;
            t.Position = new Vector3(t.Position.X, WaveOffsets[WaveIndex[i]] * WaveAmplitude[i], t.Position.Z);
        }
        if (Parts.Count > 0)
            Parts[0].Transform.EulerAngles = new Vector3(0, 0, WaveHeadAngles[WaveIndex[0]]);
    }
}
