using System.Collections;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;
using Zorlan.Wire;

namespace Zorlan.Game.Rooms;

/// <summary>
/// Play in the live channel's room: when Play is pressed while the channel is seated (a server, the live switch
/// on), the game is the room's shared arena, which the server runs. Each step the player's own head moves by its
/// input at once and the input goes to the server; the server's snapshots place everything else a little behind
/// (a short buffer, so that the other snakes move smoothly), and its own head is checked against the server's, the
/// inputs the server has not taken yet played again on top. The server decides who eats, who dies and who ended
/// whom. Without a seat, Play starts the single-player game as ever.
/// </summary>
[ExecutionOrder(ExecutionOrders.Mirror)]
public sealed class SharedPlay : Component
{
    /// <summary>Steps the other snakes are shown behind the latest snapshot.</summary>
    public const int Delay = 2;

    /// <summary>Real seconds the channel may be lost in a game before the game ends (the server keeps a seat about as long).</summary>
    public const double LostSeconds = 6;

    public const string EndedByText = "Ended by {0}";
    public const string ComputerSnakeText = "a computer snake";
    public const string ServerGoneText = "The server went away: back to the menus";

    private const int Kept = 64;

    /// <summary>Steps the own snake may be missing from the server's pictures before the game ends without its reason.</summary>
    private const int UnexplainedSteps = 36;

    private int _unexplained;
    private uint _foodStep = RoomWire.NoBase;

    private IRoomLink _link = null!;
    private GameState _game = null!;
    private ArenaState _state = null!;
    private Arena _arena = null!;
    private SnakeRoster _roster = null!;
    private readonly RoomPictures _pictures = new(SnakeMover.BodyFollowShare());
    private readonly (uint Seq, Vector2 Heading, float Boost)[] _inputs = new (uint, Vector2, float)[Kept];
    private readonly int[] _lookOf = new int[RoomSnapshot.DotSlots + RoomSnapshot.ChunkSlots];
    private readonly int[] _shownLife = new int[Arena.Snakes];
    private readonly int[] _scoreShown = new int[Arena.Snakes];
    private readonly TextWidget[] _names = new TextWidget[Arena.Snakes];
    private readonly HashSet<string> _met = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private bool _decided, _inRoom, _ended, _moved;
    private int _own = -1, _ownLife = -1, _endedLife = -1, _ownSteps;
    private uint _seq, _render = RoomWire.NoBase;
    private long _seatConnects;
    private double _lostAt = -1;

    /// <summary>The game now is in a room's shared arena.</summary>
    public bool InRoom => _inRoom;

    /// <summary>Rooms played in, and other players whose snakes came into view, in this run.</summary>
    public int RoomsPlayed => _rooms.Count;

    public int PlayersMet => _met.Count;

    /// <summary>The room's number for the player's snake now (the same snake after a drop and a return), or −1 for none.</summary>
    public int OwnLife => _own >= 0 ? _ownLife : -1;

    /// <summary>Snapshots taken in, readable or not.</summary>
    public long Snapshots { get; private set; }

    /// <summary>Snapshots that could not be read (each made the next whole).</summary>
    public int Unreadable { get; private set; }

    public static SharedPlay? Create(Scene scene)
    {
        if (scene.Runtime.Services.Find<IRoomLink>() is not { } link) return null;
        var made = scene.CreateObject("SharedPlay").AddComponent<SharedPlay>();
        made._link = link;
        for (int k = 0; k < Arena.Snakes; k++)
        {
            var label = scene.CreateObject($"Name {k}").AddComponent<TextWidget>();
            label.Size = new Vector2(240, 30);
            label.FontSize = 20;
            label.SortingOrder = 5;
            label.Color = Color.White.WithAlpha(0.85f);
            label.GameObject.SetActive(false);
            made._names[k] = label;
        }
        return made;
    }

    protected override void Start()
    {
        _game = Scene.GameState();
        _state = Scene.ArenaState();
        _arena = Scene.Services.Get<Arena>();
        _roster = Scene.Services.Get<SnakeRoster>();
        StartCoroutine(PlaceNames());
    }

    protected override void FixedUpdate()
    {
        var phase = _game.Phase;
        if (phase == GamePhase.PlayPressed && !_decided)
        {
            _decided = true;
            if (_link.Seated) Begin();
        }
        else if (phase is GamePhase.Menus or GamePhase.MenuButton or GamePhase.Skins && _decided)
        {
            _decided = false;
            if (_inRoom) Finish();
        }
        if (!_inRoom) return;

        Take();
        Connection();
        if (_game.EndRequested)
        {
            _game.EndRequested = false;
            if (_own >= 0 && !_ended) Leave();
        }
        var latest = _pictures.Latest;
        if (latest is not null && _own < 0 && !_ended && latest.OwnSlot >= 0 && latest.Roster[latest.OwnSlot].Life != _endedLife) Arrive(latest);
        // The input the mover took in the last step goes out; the head moves on from the server's, with it.
        if (_moved) Steer(latest);
        else _link.Send(RoomWire.AckMessage(latest?.Step ?? RoomWire.NoBase));
        _moved = _own >= 0 && phase == GamePhase.Play;
        if (latest is null) return;
        if (_own >= 0)
        {
            _ownSteps++;
            Own(latest);
        }
        var shown = Shown(latest);
        if (_own < 0)
        {
            // The own snake gone, the view is the server's, which glides on from where it ended.
            var cam = Scene.MainCamera!.Transform;
            cam.Position = new Vector3(shown.Camera, cam.Position.Z);
        }
        Others(shown);
        Food(shown);
        Roster(latest);
        if (_own >= 0 && (latest.OwnSlot < 0 || latest.Roster[latest.OwnSlot].Life != _ownLife))
        {
            // The server no longer has the own snake: it says how it ended. Should that never come (a picture
            // started afresh past it), the game ends all the same rather than watch a snake that is gone.
            if (latest.HasEnd && latest.End.Life == _ownLife) End(latest);
            else if (++_unexplained > UnexplainedSteps) Lost();
        }
        else _unexplained = 0;
    }

    private void Begin()
    {
        _inRoom = true;
        _game.Shared = true;
        _ended = false;
        _state.Mirror = true;
        // Play may have been pressed after this step began (by a component that steps later): what the one-view
        // game made of it in that step goes, and the arena is the server's from here.
        _roster.Reset();
        _arena.Reset();
        _state.RoomHeads ??= new Vector2[Arena.Snakes];
        _pictures.Clear();
        _own = _ownLife = _endedLife = -1;
        _moved = false;
        _render = _foodStep = RoomWire.NoBase;
        _lostAt = -1;
        _seatConnects = _link.SeatConnects;
        Array.Clear(_inputs);
        Array.Clear(_lookOf);
        Array.Clear(_shownLife);
        Array.Fill(_scoreShown, -1);
        if (_link.Room is { } room) _rooms.Add(room);
        _link.Send(RoomWire.PlayMessage(_game.Skin));
        // The room's steps go at the server's pace: a headless run lets real time pass while it plays in one.
        Runtime.BeginOutside();
    }

    /// <summary>Back in the menus: the room's picture is let go, and the server told that this player no longer looks on.</summary>
    private void Finish()
    {
        _inRoom = false;
        _game.Shared = false;
        Runtime.EndOutside();
        _link.Send(RoomWire.Bare(RoomWire.StopWatching));
        _state.Mirror = false;
        _state.RoomHeads = null;
        _game.EndedBy = null;
        foreach (var n in _names) n.GameObject.SetActive(false);
    }

    /// <summary>Every snapshot that came, read into the pictures; one that cannot be read makes the pictures start afresh.</summary>
    private void Take()
    {
        while (_link.TryReceive(out var message))
        {
            if (RoomWire.KindOf(message) != RoomWire.Snapshot) continue;
            Snapshots++;
            if (_pictures.Take(message) is not null)
            {
                Unreadable++;
                _pictures.Clear();
            }
        }
    }

    /// <summary>
    /// A channel that came back after a drop is in the same seat: what the server took of the old connection's
    /// inputs is known only from its next snapshot, so the inputs kept start afresh. Lost for long, the game ends.
    /// </summary>
    private void Connection()
    {
        long connects = _link.SeatConnects;
        if (connects != _seatConnects)
        {
            _seatConnects = connects;
            Array.Clear(_inputs);
            _pictures.Clear();
        }
        if (_link.Seated)
        {
            _lostAt = -1;
            return;
        }
        double now = Time.RealSeconds;
        if (_lostAt < 0) _lostAt = now;
        else if (now - _lostAt > LostSeconds && !_ended && _game.Phase is GamePhase.Play or GamePhase.ScreensUp or GamePhase.PlayPressed)
        {
            _ended = true;
            Runtime.Notify(Startup.Texts.Of(Runtime).Get(ServerGoneText));
            _game.EndedBy = null;
            EndGame(_game.Score, _game.Wins, _game.Duration);
        }
    }

    /// <summary>The slot here of the server's slot s: the own snake is snake 0 here, as the player's snake always is.</summary>
    private int ClientSlot(int s) => _own < 0 ? s : s == _own ? 0 : s == 0 ? _own : s;

    /// <summary>The server placed the player's snake: it becomes the player's snake here, in slot 0, with the camera on it.</summary>
    private void Arrive(RoomPicture p)
    {
        _own = p.OwnSlot;
        _ownLife = p.Roster[_own].Life;
        _ownSteps = 0;
        _unexplained = 0;
        Show(0, p, _own);
        var head = p.Points[_own, 0];
        _roster.Heads[0].Transform.Teleport(new Vector3(head, 0));
        _roster.Mover(0).Restart(new Vector3(-1, 0, 0));
        var cam = Scene.MainCamera!.Transform;
        cam.Teleport(new Vector3(head, cam.Position.Z));
        _shownLife[0] = _ownLife;
    }

    /// <summary>This step's input, as the mover took it, goes to the server with the latest snapshot held.</summary>
    private void Steer(RoomPicture? latest)
    {
        var mover = _roster.Mover(0);
        var h = new Vector2(mover.Heading.X, mover.Heading.Y);
        if (!(h.LengthSquared() > 0f)) h = new Vector2(-1, 0);
        h = Vector2.Normalize(h);
        float boost = Math.Clamp(mover.CurrentBoost, 1f, RoomWire.MaxBoost);
        var input = new RoomInput(++_seq, latest?.Step ?? RoomWire.NoBase, h, boost);
        _inputs[(int)(_seq % Kept)] = (_seq, h, boost);
        _link.Send(input.ToMessage());
    }

    /// <summary>
    /// The own snake as the server has it at its latest step, moved on by every input sent since that the server had
    /// not taken yet, each as the mover moves a head and drags its body; the camera one step behind the head.
    /// </summary>
    private void Own(RoomPicture p)
    {
        int o = p.OwnSlot;
        if (o < 0 || p.Life[o] == 0 || p.Roster[o].Life != _ownLife) return;
        var mover = _roster.Mover(0);
        Show(0, p, o);
        var row = ArenaState.Row(_state.Points, 0, p.Count[o]);
        p.Row(o).CopyTo(row);
        var pos = new Vector3(row[0], 0);
        var before = pos;
        float t = SnakeMover.BodyFollowShare();
        for (uint seq = p.InputSeq + 1; seq <= _seq && _seq - seq < Kept; seq++)
        {
            var (s, heading, boost) = _inputs[(int)(seq % Kept)];
            if (s != seq) continue;
            before = pos;
            pos += new Vector3(heading, 0) * mover.Speed * boost;
            row[0] = new Vector2(pos.X, pos.Y);
            Follow(row, t);
        }
        // The mover steps next, from here: it moves the head by this step's input, the camera behind it.
        mover.Transform.Position = pos;
        var parts = _roster.Body(0).PartTransforms;
        for (int i = 1; i < row.Length && i < parts.Count; i++) parts[i].Position = new Vector3(row[i], 0);
        var cam = Scene.MainCamera!.Transform;
        cam.Position = new Vector3(before.X, before.Y, cam.Position.Z);
    }

    private static void Follow(Span<Vector2> row, float t)
    {
        Vector2 prev = row[0];
        for (int i = 1; i < row.Length; i++)
        {
            Vector2 q = row[i];
            q = new Vector2(q.X + (prev.X - q.X) * t, q.Y + (prev.Y - q.Y) * t);
            row[i] = q;
            prev = q;
        }
    }

    /// <summary>The picture the others are shown from: a step a step, a little behind the latest, caught up when it falls too far.</summary>
    private RoomPicture Shown(RoomPicture latest)
    {
        uint target = latest.Step >= Delay ? latest.Step - Delay : latest.Step;
        if (_render == RoomWire.NoBase || _render + 2 < target || _render > latest.Step) _render = target;
        else if (_render < latest.Step) _render++;
        return _pictures.At(_render) ?? latest;
    }

    /// <summary>Every other snake in view where the shown picture has it; those no longer in it go.</summary>
    private void Others(RoomPicture p)
    {
        Span<bool> placed = stackalloc bool[Arena.Snakes];
        for (int s = 0; s < Arena.Snakes; s++)
        {
            if (s == _own || p.Life[s] == 0) continue;
            int c = ClientSlot(s);
            if (c == 0 && _own >= 0) continue;
            placed[c] = true;
            Show(c, p, s);
            var row = ArenaState.Row(_state.Points, c, p.Count[s]);
            p.Row(s).CopyTo(row);
            var parts = _roster.Body(c).PartTransforms;
            for (int i = 0; i < row.Length && i < parts.Count; i++) parts[i].Position = new Vector3(row[i], 0);
            if (row.Length >= 2) _roster.Heads[c].Transform.EulerAngles = new Vector3(0, 0, SnakeMover.HeadAngle(row[0], row[1]));
            if (p.Roster[s].Player && p.Roster[s].Name is { Length: > 0 } name) _met.Add(name);
        }
        for (int c = 0; c < Arena.Snakes; c++)
        {
            if (c == 0 && _own >= 0 || placed[c] || !_roster.SlotUsed[c]) continue;
            _roster.Remove(c);
            _state.Alive[c] = false;
            _shownLife[c] = 0;
        }
    }

    /// <summary>Client slot c shows the snake of server slot s: a new one is placed where it is at once, not glided to.</summary>
    private void Show(int c, RoomPicture p, int s)
    {
        var r = p.Roster[s];
        var headScale = new Vector3(RoomSnapshot.Unscale(r.HeadScale), RoomSnapshot.Unscale(r.HeadScale), 1);
        var segScale = new Vector3(RoomSnapshot.Unscale(r.SegmentScale), RoomSnapshot.Unscale(r.SegmentScale), 1);
        bool fresh = _shownLife[c] != r.Life;
        _roster.MirrorSnake(c, r.Skin, headScale, segScale, p.Count[s]);
        if (!fresh) return;
        _shownLife[c] = r.Life;
        var parts = _roster.Body(c).PartTransforms;
        var row = p.Row(s);
        for (int i = 0; i < row.Length && i < parts.Count; i++) parts[i].Teleport(new Vector3(row[i], 0));
    }

    /// <summary>The food of the shown picture: new items grow in, caught ones are pulled along, gone ones hide.</summary>
    private void Food(RoomPicture p)
    {
        int dotTop = -1, chunkTop = -1, dots = 0;
        // A picture shown again (the server's step is late) says nothing of what moves.
        bool stepped = p.Step != _foodStep;
        _foodStep = p.Step;
        int next = 0;
        var food = p.Food;
        for (int key = 0; key < RoomSnapshot.DotSlots + RoomSnapshot.ChunkSlots; key++)
        {
            bool chunk = key >= RoomSnapshot.DotSlots;
            int slot = chunk ? key - RoomSnapshot.DotSlots : key;
            ushort wire = (ushort)(chunk ? slot | FoodItem.ChunkBit : slot);
            while (next < food.Count && food[next].Key < wire) next++;
            if (next < food.Count && food[next].Key == wire)
            {
                var f = food[next];
                int look = 1 + (f.Look | f.Size << 8 | f.Angle << 16);
                bool fresh = _lookOf[key] != look;
                _lookOf[key] = look;
                // Food lies still unless a head has caught it and pulls it in: food that moved since the last step
                // is caught, by the nearest head, and food that stopped was let go. The bot reads this as in the
                // one-view game: it leaves food another head pulls in, and food its own head lost.
                bool moved = !fresh && (chunk ? _state.Chunks[slot] : _state.Dots[slot]) != f.At;
                _arena.MirrorFood(chunk, slot, f.At, RoomSnapshot.Unscale(f.Size), f.Look, f.Angle * 360f / 256f, fresh);
                if (fresh || stepped)
                {
                    int eater = moved ? NearestHead(f.At) : -1;
                    if (chunk) (_state.ChunkCaught[slot], _state.ChunkEater[slot]) = (moved, eater);
                    else (_state.DotCaught[slot], _state.DotEater[slot]) = (moved, eater);
                }
                if (chunk) chunkTop = slot;
                else
                {
                    dotTop = slot;
                    dots++;
                }
            }
            else if (_lookOf[key] != 0)
            {
                _lookOf[key] = 0;
                _arena.MirrorFoodGone(chunk, slot);
            }
        }
        _state.DotBound = dotTop;
        _state.ChunkBound = chunkTop;
        _state.DotTally = dots;
    }

    /// <summary>The slot here of the head nearest to a point, or −1 when no snake is shown.</summary>
    private int NearestHead(Vector2 at)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int k = 0; k < Arena.Snakes; k++)
        {
            if (!_state.Alive[k] || _state.PointCount[k] <= 0) continue;
            float d = Vector2.DistanceSquared(_state.Points[k, 0], at);
            if (d < bestDistance) (best, bestDistance) = (k, d);
        }
        return best;
    }

    /// <summary>The room's roster: the own score and wins, the players on the scoreboard, every head on the radar.</summary>
    private void Roster(RoomPicture p)
    {
        var heads = _state.RoomHeads!;
        var ui = Scene.Services.Find<Screens>();
        for (int s = 0; s < Arena.Snakes; s++)
        {
            var r = p.Roster[s];
            int c = ClientSlot(s);
            _state.RoomHeadShown[c] = r.Alive && (p.RadarMask & (1 << s)) != 0 && s != _own;
            if (_state.RoomHeadShown[c]) heads[c] = p.Radar[s];
            if (s == _own && r.Alive && r.Life == _ownLife)
            {
                if (r.Score != _game.Score)
                {
                    _game.Score = r.Score;
                    _game.ScoreChanged = true;
                }
                _game.Wins = r.Wins;
                continue;
            }
            if (!r.Alive || !r.Player || r.Name is not { Length: > 0 } name || r.Score == _scoreShown[s]) continue;
            _scoreShown[s] = r.Score;
            ui?.ReceiveEntry("score", name, r.Score, true);
        }
    }

    /// <summary>The server ended the own snake: into chunks, and the game over, saying who ended it.</summary>
    private void End(RoomPicture p)
    {
        _ended = true;
        _endedLife = _ownLife;
        var e = p.End;
        _game.EndedBy = e.KillerSlot == 255 ? null
            : e.KillerName is { Length: > 0 } who ? who : Startup.Texts.Of(Runtime).Get(ComputerSnakeText);
        _roster.Remove(0);
        _state.Alive[0] = false;
        _shownLife[0] = 0;
        _own = -1;
        EndGame(e.Score, e.Wins, (float)(e.Steps * SharedArena.StepSeconds));
    }

    /// <summary>The player left for the menus: the server ends the snake (by nobody) and keeps its score; the game is over here now.</summary>
    private void Leave()
    {
        _link.Send(RoomWire.Bare(RoomWire.StopWatching));
        Lost();
    }

    /// <summary>The own snake is gone from the room with no word of how: the game ends on what is known.</summary>
    private void Lost()
    {
        _ended = true;
        _endedLife = _ownLife;
        _game.EndedBy = null;
        _roster.Remove(0);
        _state.Alive[0] = false;
        _shownLife[0] = 0;
        _own = -1;
        EndGame(_game.Score, _game.Wins, (float)(_ownSteps * SharedArena.StepSeconds));
    }

    private void EndGame(int score, int wins, float duration)
    {
        _game.Score = score;
        _game.Wins = wins;
        _game.Duration = duration;
        _game.GameOver = true;
    }

    /// <summary>Each frame, the players' names over their heads where the heads are drawn.</summary>
    private IEnumerator PlaceNames()
    {
        while (true)
        {
            yield return null;
            var latest = _inRoom ? _pictures.Latest : null;
            var cam = Scene.MainCamera;
            for (int c = 0; c < Arena.Snakes; c++)
            {
                var label = _names[c];
                string? name = latest is null ? null : NameIn(latest, c);
                bool show = name is not null && cam is not null && _roster.SlotUsed[c] && _roster.Heads[c].ActiveSelf;
                if (label.GameObject.ActiveSelf != show) label.GameObject.SetActive(show);
                if (!show) continue;
                if (label.Text != name) label.Text = name!;
                float blend = Time.StepBlend;
                var head = _roster.Heads[c].Transform.DrawPosition(blend);
                var eye = cam!.Transform.DrawPosition(blend);
                float ppu = cam.PixelsPerUnit;
                var canvas = Runtime.Identity.Canvas;
                label.Transform.Position = new Vector3((head.X - eye.X) * ppu + canvas.Width / 2f,
                    canvas.Height / 2f - (head.Y - eye.Y + 0.42f) * ppu, 0);
            }
        }
    }

    /// <summary>The slot here of the named player's snake, while it is in the room, or −1.</summary>
    public int SlotOf(string name)
    {
        if (_pictures.Latest is not { } p) return -1;
        for (int s = 0; s < Arena.Snakes; s++)
            if (p.Roster[s] is { Alive: true, Player: true } r && r.Name == name) return ClientSlot(s);
        return -1;
    }

    /// <summary>The name of the player whose snake client slot c shows, or null for a computer snake or the own snake.</summary>
    private string? NameIn(RoomPicture p, int c)
    {
        if (c == 0 && _own >= 0) return null;
        for (int s = 0; s < Arena.Snakes; s++)
        {
            if (ClientSlot(s) != c || s == _own) continue;
            var r = p.Roster[s];
            return r.Alive && r.Player && r.Name is { Length: > 0 } name ? name : null;
        }
        return null;
    }
}
