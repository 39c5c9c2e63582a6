using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;

namespace Zorlan.Game.UI;

/// <summary>
/// A small round map of what lies around the player: the player's head at the centre, the other snakes' heads as
/// dots in their colours, the part of the arena on screen as a faint rectangle and the chunks as a faint glow where
/// many lie. It is drawn afresh each frame from the arena's tables, with fixed buffers, so it allocates nothing.
/// It lives on the scoreboard and shows and hides with it.
/// </summary>
public sealed class Radar : PaintedWidget
{
    /// <summary>Cells across the radar in which chunks are counted for their glow.</summary>
    public const int GlowCells = 14;
    /// <summary>Chunks in one cell before it glows: a few strays stay dark, a dead snake's body lights up.</summary>
    public const int GlowFrom = 3;

    public Sprite Face = null!, Dot = null!;
    /// <summary>World units from the centre to the rim.</summary>
    public float Range = 18f;
    public float HeadSize = 9f, PlayerSize = 12f;
    public Color ViewColor = new(1f, 1f, 1f, 0.3f);
    public Color GlowColor = new(1f, 0.72f, 0.3f, 1f);

    private readonly int[] _glow = new int[GlowCells * GlowCells];
    private readonly SpriteRenderer?[] _heads = new SpriteRenderer?[Arena.Snakes];

    private ArenaState _state = null!;

    protected override void Awake()
    {
        base.Awake();
        _state = Scene.ArenaState();
    }

    protected override void Start()
    {
        if (Scene.Find("Roster")?.GetComponent<SnakeRoster>() is not { } roster) return;
        for (int k = 0; k < Arena.Snakes && k < roster.Heads.Count; k++) _heads[k] = roster.Heads[k].GetComponent<SpriteRenderer>();
    }

    public override void Paint(ICanvasTarget target, (float X, float Y, float W, float H) rect)
    {
        var centre = new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2);
        float radius = MathF.Min(rect.W, rect.H) / 2;
        float alpha = Color.A;
        var half = new Vector2(0.5f);
        target.DrawTexture(Face.Texture, centre, radius * 2, radius * 2, half, 0, Color.White.WithAlpha(alpha));
        if (!(Range > 0) || radius <= 0) return;
        Vector2 me = _state.Points[0, 0];
        // A shared arena's radar shows the whole room: it reaches as far as the farthest head.
        var room = _state.RoomHeads;
        float range = Range;
        if (room is not null)
        {
            if (!_state.Alive[0] && Scene.MainCamera is { } eyeAt) me = new Vector2(eyeAt.Transform.Position.X, eyeAt.Transform.Position.Y);
            for (int k = 0; k < Arena.Snakes; k++)
                if (_state.RoomHeadShown[k]) range = MathF.Max(range, Vector2.Distance(room[k], me) * 1.1f);
        }
        float scale = radius / range;
        float inner = range * range * 0.92f;

        PaintGlow(target, centre, radius, me, alpha);

        if (Scene.MainCamera is { } cam)
        {
            var eye = cam.Transform.Position;
            float halfH = cam.OrthographicSize * scale, halfW = halfH * Screen.Width / Screen.Height;
            var at = centre + ToCanvas(new Vector2(eye.X, eye.Y) - me, scale);
            var c = ViewColor.WithAlpha(ViewColor.A * alpha);
            const float line = 1.5f;
            target.FillRect(at.X - halfW, at.Y - halfH, 2 * halfW, line, c);
            target.FillRect(at.X - halfW, at.Y + halfH - line, 2 * halfW, line, c);
            target.FillRect(at.X - halfW, at.Y - halfH + line, line, 2 * halfH - 2 * line, c);
            target.FillRect(at.X + halfW - line, at.Y - halfH + line, line, 2 * halfH - 2 * line, c);
        }

        for (int k = room is null ? 1 : 0; k < Arena.Snakes; k++)
        {
            if (room is not null ? !_state.RoomHeadShown[k] : !_state.Alive[k] || _state.PointCount[k] <= 0) continue;
            var d = (room is not null ? room[k] : _state.Points[k, 0]) - me;
            if (d.LengthSquared() > inner) continue;
            var colour = _heads[k]?.Color ?? Color.White;
            target.DrawTexture(Dot.Texture, centre + ToCanvas(d, scale), HeadSize, HeadSize, half, 0, colour.WithAlpha(alpha));
        }
        if (_state.Alive[0])
        {
            var own = _heads[0]?.Color ?? Color.White;
            target.DrawTexture(Dot.Texture, centre, PlayerSize, PlayerSize, half, 0, own.WithAlpha(alpha));
            target.DrawTexture(Dot.Texture, centre, PlayerSize * 0.45f, PlayerSize * 0.45f, half, 0, Color.White.WithAlpha(alpha));
        }
    }

    /// <summary>Counts the chunks in range cell by cell, and lights the cells where several lie.</summary>
    private void PaintGlow(ICanvasTarget target, Vector2 centre, float radius, Vector2 me, float alpha)
    {
        Array.Clear(_glow);
        float cellWorld = 2 * Range / GlowCells;
        float inner = Range * Range * 0.85f;
        int last = Math.Min(_state.ChunkBound, _state.Chunks.Length - 1);
        for (int i = 0; i <= last; i++)
        {
            if (!_state.ChunkUsed[i]) continue;
            var d = _state.Chunks[i] - me;
            if (d.LengthSquared() > inner) continue;
            int cx = Math.Clamp((int)((d.X + Range) / cellWorld), 0, GlowCells - 1);
            int cy = Math.Clamp((int)((Range - d.Y) / cellWorld), 0, GlowCells - 1);
            _glow[cy * GlowCells + cx]++;
        }
        float cellPx = 2 * radius / GlowCells;
        var half = new Vector2(0.5f);
        for (int cell = 0; cell < _glow.Length; cell++)
        {
            int n = _glow[cell];
            if (n < GlowFrom) continue;
            float x = centre.X - radius + (cell % GlowCells + 0.5f) * cellPx;
            float y = centre.Y - radius + (cell / GlowCells + 0.5f) * cellPx;
            float a = MathF.Min(0.5f, 0.1f + 0.015f * n) * alpha;
            target.DrawTexture(Dot.Texture, new Vector2(x, y), cellPx * 2.2f, cellPx * 2.2f, half, 0, GlowColor.WithAlpha(a), additive: true);
        }
    }

    /// <summary>A world offset on the radar's canvas: +y is up in the world and down on the canvas.</summary>
    private static Vector2 ToCanvas(Vector2 world, float scale) => new(world.X * scale, -world.Y * scale);
}
