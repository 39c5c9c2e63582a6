using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>
/// The game service's leaderboard screen: a panel over the menus with the top scores of today, this week or all
/// time (three tabs under the title; a click or ← → switches), their players and dates, in the player's language.
/// It is built hidden, shows itself when the service is asked for its leaderboard screen, and closes on a click
/// anywhere else or on Escape. Hidden, it does no work at all.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int Rows = 10;
    public const int Order = 5000;

    public static readonly Vector2 PanelCentre = new(Screen.Width / 2f, Screen.Height / 2f);
    public static readonly Vector2 PanelSize = new(760, 580);
    public const float TitleY = 118;
    public const float TabsY = 170;
    public static readonly Vector2 TabSize = new(200, 40);
    public const float FirstRowY = 232;
    public const float RowStep = 38;
    public const float RowSize = 26;
    public static readonly Color Backdrop = new(0, 0, 0, 0.55f);
    public static readonly Color PanelColor = Color.FromHex("#121a33").WithAlpha(0.96f);
    public static readonly Color TextColor = Color.FromHex("#e8f4ff");
    public static readonly Color FaintColor = Color.FromHex("#8fa3c8");
    public static readonly Color OwnColor = Color.FromHex("#ffd740");
    public static readonly Color TabColor = Color.FromHex("#2e4a8a");

    private GameObject _panel = null!;
    private TextWidget _title = null!, _empty = null!, _offline = null!;
    private readonly ButtonWidget[] _tabs = new ButtonWidget[3];
    private readonly TextWidget[] _tabLabels = new TextWidget[3];

    /// <summary>The tabs' scopes and their captions, left to right.</summary>
    public static readonly (LeaderboardTimeScope Scope, string Text)[] Scopes =
    [
        (LeaderboardTimeScope.Today, "Today"),
        (LeaderboardTimeScope.Week, "This week"),
        (LeaderboardTimeScope.AllTime, "All time"),
    ];

    private string _board = "";
    private readonly TextWidget[] _rank = new TextWidget[Rows], _name = new TextWidget[Rows], _score = new TextWidget[Rows], _date = new TextWidget[Rows];
    // A row's watch button, and the kept record it plays: the player's own games that the shelf holds.
    private readonly ButtonWidget[] _watchButtons = new ButtonWidget[Rows];
    private readonly KeptReplay?[] _replays = new KeptReplay?[Rows];
    // Or the server's id of its record, for a row of the server's board.
    private readonly string?[] _onlineReplays = new string?[Rows];
    private IGameServices? _service;
    private IOwnLeaderboardScreen? _screen;
    private Routine? _watch;

    // Which showing the answers belong to: an answer for an earlier one is dropped.
    private int _asked;

    /// <summary>The board shown; all time until the player picks another, then that one for the rest of the run.</summary>
    public LeaderboardTimeScope Scope { get; private set; } = LeaderboardTimeScope.AllTime;

    public bool IsShown => _panel.ActiveSelf;

    /// <summary>Builds the panel hidden and ties it to the local game service's leaderboard screen.</summary>
    public static LeaderboardPanel Create(Scene scene)
    {
        var panel = scene.CreateObject("LeaderboardPanel").AddComponent<LeaderboardPanel>();
        panel.Build(GameArt.Shared);
        if (scene.Runtime.Services.Get<IGameServices>() is IOwnLeaderboardScreen screen)
        {
            panel._service = (IGameServices)screen;
            panel._screen = screen;
            screen.LeaderboardScreenRequested += panel.Show;
        }
        return panel;
    }

    private void Build(GameArt art)
    {
        _panel = Scene.CreateObject("Leaderboard", Transform);
        var shade = Widget<ButtonWidget>("Backdrop", new Vector2(Screen.Width / 2f, Screen.Height / 2f), new Vector2(Screen.Width, Screen.Height), Order);
        shade.Sprite = art.Pixel;
        shade.Color = Backdrop;
        shade.Clicked += Close;
        var board = Widget<ImageWidget>("Panel", PanelCentre, PanelSize, Order + 1);
        board.Sprite = art.Panel;
        board.Color = PanelColor;
        float left = PanelCentre.X - PanelSize.X / 2, right = PanelCentre.X + PanelSize.X / 2;
        _title = Text("Title", new Vector2(PanelCentre.X, TitleY), PanelSize.X - 120, 40, TextAlign.Center, TextColor);
        _title.Bold = true;
        Text("Close", new Vector2(right - 44, TitleY - 6), 40, 40, TextAlign.Center, FaintColor).Text = "×";
        // The tabs stand in a group of their own, over the backdrop, so that a click on one picks its board.
        var tabs = Scene.CreateObject("Scopes", _panel.Transform);
        for (int i = 0; i < Scopes.Length; i++)
        {
            var at = new Vector2(PanelCentre.X + (i - 1) * (TabSize.X + 16), TabsY);
            var go = Scene.CreateObject(Scopes[i].Text, tabs.Transform);
            go.Transform.Position = new Vector3(at, 0);
            var tab = go.AddComponent<ButtonWidget>();
            tab.Size = TabSize;
            tab.SortingOrder = Order + 3;
            tab.Sprite = art.Panel;
            int scope = i;
            tab.Clicked += () => Pick(Scopes[scope].Scope);
            _tabs[i] = tab;
            var label = Scene.CreateObject("Label", go.Transform);
            label.Transform.Position = new Vector3(at, 0);
            _tabLabels[i] = label.AddComponent<TextWidget>();
            _tabLabels[i].Size = new Vector2(TabSize.X - 16, TabSize.Y);
            _tabLabels[i].FontSize = 20;
            _tabLabels[i].Align = TextAlign.Center;
            _tabLabels[i].Overflow = TextOverflow.Ellipsis;
            _tabLabels[i].SortingOrder = Order + 4;
        }
        var rule = Widget<ImageWidget>("Rule", new Vector2(PanelCentre.X, TabsY + 30), new Vector2(PanelSize.X - 80, 2), Order + 2);
        rule.Sprite = art.Pixel;
        rule.Color = FaintColor.WithAlpha(0.35f);
        _empty = Text("Empty", new Vector2(PanelCentre.X, FirstRowY + RowStep * 4), PanelSize.X - 80, RowSize, TextAlign.Center, FaintColor);
        for (int i = 0; i < Rows; i++)
        {
            float y = FirstRowY + i * RowStep;
            // Columns: the rank ends 70 px in, the name runs 90 to 390, the score ends 220 px before the right edge, the date 40.
            _rank[i] = Text("Rank", new Vector2(left + 40, y), 60, RowSize, TextAlign.Right, FaintColor);
            _name[i] = Text("Name", new Vector2(left + 240, y), 300, RowSize, TextAlign.Left, TextColor);
            // A name of any length stops at the score column, at the rows' one size.
            _name[i].Overflow = TextOverflow.Ellipsis;
            _score[i] = Text("Score", new Vector2(right - 290, y), 140, RowSize, TextAlign.Right, TextColor);
            _date[i] = Text("Date", new Vector2(right - 130, y), 150, RowSize * 0.8f, TextAlign.Right, FaintColor);
            int row = i;
            _watchButtons[i] = Widget<ButtonWidget>("Watch", new Vector2(right - 30, y), new Vector2(34, 30), Order + 3);
            _watchButtons[i].Sprite = art.Panel;
            _watchButtons[i].Color = TabColor;
            _watchButtons[i].Label = "▶";
            _watchButtons[i].Clicked += () => WatchRow(row);
            _watchButtons[i].GameObject.SetActive(false);
        }
        // Under the rows, while the server does not answer and the board is the one kept here.
        _offline = Text("Offline", new Vector2(PanelCentre.X, FirstRowY + Rows * RowStep), PanelSize.X - 80, RowSize * 0.7f, TextAlign.Center, FaintColor);
        _offline.Overflow = TextOverflow.Ellipsis;
        _panel.SetActive(false);
    }

    /// <summary>
    /// Shows the panel at once and loads the board's top scores and their players into it; they come a frame or
    /// two later, from the store's own thread or the server.
    /// </summary>
    public void Show(string leaderboardId)
    {
        if (_service is null) return;
        _board = leaderboardId;
        _title.Text = Startup.Texts.Of(Runtime).Get("Leaderboard");
        _empty.Text = Startup.Texts.Of(Runtime).Get("No scores yet");
        _offline.Text = Startup.Texts.Of(Runtime).Get(OnlineGameServices.OfflineText);
        for (int i = 0; i < Scopes.Length; i++) _tabLabels[i].Text = Startup.Texts.Of(Runtime).Get(Scopes[i].Text);
        Load();
        _panel.SetActive(true);
        if (_watch is null || _watch.Finished) _watch = StartCoroutine(CloseOnEscape());
    }

    /// <summary>Shows the board of another scope (a tab, or ← → on the keys).</summary>
    public void Pick(LeaderboardTimeScope scope)
    {
        Scope = scope;
        if (IsShown) Load();
    }

    private void Load() => _ = LoadAsync();

    /// <summary>The board, then its players' names; an answer to an older question (another tab since) is dropped.</summary>
    private async Task LoadAsync()
    {
        var service = _service!;
        ShowTabs();
        Fill(Array.Empty<LeaderboardScore>(), Array.Empty<UserProfile>());
        _empty.GameObject.SetActive(false);
        _offline.GameObject.SetActive(false);
        int asked = ++_asked;
        var query = service.CreateLeaderboard();
        query.Id = _board;
        query.Range = (1, Rows);
        query.TimeScope = Scope;
        bool ok = await query.LoadScoresAsync();
        if (asked != _asked) return;
        var scores = ok ? query.Scores : Array.Empty<LeaderboardScore>();
        if (scores.Count == 0)
        {
            Fill(scores, Array.Empty<UserProfile>());
            return;
        }
        var profiles = await service.LoadUsersAsync(scores.Select(s => s.UserId).ToList());
        if (asked == _asked) Fill(scores, profiles ?? Array.Empty<UserProfile>());
    }

    /// <summary>The chosen tab lit, the others dimmed as the menus' switches are.</summary>
    private void ShowTabs()
    {
        for (int i = 0; i < Scopes.Length; i++)
        {
            bool chosen = Scopes[i].Scope == Scope;
            _tabs[i].Color = (chosen ? TabColor : PanelColor).WithAlpha(1f);
            _tabLabels[i].Color = chosen ? TextColor : FaintColor;
            _tabLabels[i].Bold = chosen;
        }
    }

    /// <summary>Puts the rows on the panel, in the player's language.</summary>
    private void Fill(IReadOnlyList<LeaderboardScore> scores, IReadOnlyList<UserProfile> profiles)
    {
        var culture = Culture(Startup.Texts.Of(Runtime).PlayerLanguage(Runtime.Language));
        var now = Runtime.Clock.GetLocalNow();
        var screen = _screen!;
        var shelf = Runtime.Services.Find<ReplayShelf>();
        for (int i = 0; i < Rows; i++)
        {
            var s = i < scores.Count ? scores[i] : null;
            string name = s is null ? "" : profiles.FirstOrDefault(p => p.Id == s.UserId)?.UserName ?? "?";
            _rank[i].Text = s is null ? "" : s.Rank.ToString(culture) + ".";
            _name[i].Text = name;
            _name[i].Color = s is not null && screen.IsPlayer(s.UserId, name) ? OwnColor : TextColor;
            _score[i].Text = s is null ? "" : s.Value.ToString("N0", culture);
            _date[i].Text = s is null ? "" : s.Date.ToOffset(now.Offset).ToString("d", culture);
            _replays[i] = s is not null && screen.IsPlayer(s.UserId, name) ? shelf?.OfScore(s.Value) : null;
            _onlineReplays[i] = _replays[i] is null && !screen.Offline ? s?.Replay : null;
            _watchButtons[i].GameObject.SetActive(_replays[i] is not null || _onlineReplays[i] is not null);
        }
        _empty.GameObject.SetActive(scores.Count == 0);
        _offline.GameObject.SetActive(screen.Offline);
    }

    /// <summary>Hides the panel (a click anywhere on it, or Escape).</summary>
    /// <summary>A row's watch button: its game, read from the shelf and played back in a scene of its own.</summary>
    public void WatchRow(int row)
    {
        if (row is < 0 or >= Rows) return;
        if (_onlineReplays[row] is { } id)
        {
            _ = WatchOnlineAsync(id);
            return;
        }
        if (_replays[row] is not { } kept) return;
        var record = Runtime.Services.Find<ReplayShelf>()?.Load(kept);
        if (record is null)
        {
            Runtime.Notify(Startup.Texts.Of(Runtime).Get("This record cannot be played"));
            return;
        }
        Close();
        Replays.Watch.Start(Runtime, record);
    }

    private async Task WatchOnlineAsync(string id)
    {
        if (_service is not OnlineGameServices online) return;
        var bytes = await online.ReplayAsync(id);
        Zorlan.Records.GameRecord? record = null;
        try
        {
            if (bytes is not null) record = Zorlan.Records.GameRecord.Read(bytes, Replays.PlayStart.GameVersion);
        }
        catch (Zorlan.Records.RecordException e)
        {
            Runtime.Log($"online: the server's record {MessageText.Quote(id)} cannot be played: {e.Message}");
        }
        if (record is null || Replays.PlayStart.Unplayable(record, Scenes.GameSceneValues.FixedStep) is not null)
        {
            Runtime.Notify(Startup.Texts.Of(Runtime).Get("This record cannot be played"));
            return;
        }
        if (!IsShown) return;
        Close();
        Replays.Watch.Start(Runtime, record);
    }

    public void Close()
    {
        _panel.SetActive(false);
        if (_watch is not null) Runtime.Routines.Stop(_watch);
        _watch = null;
    }

    /// <summary>Escape comes with one frame's input, and a frame may run no fixed step: so it is looked at every frame.</summary>
    private IEnumerator CloseOnEscape()
    {
        while (true)
        {
            yield return null;
            int step = Input.Presses(GameActions.MenuRight) - Input.Presses(GameActions.MenuLeft);
            if (step != 0)
            {
                int at = Array.FindIndex(Scopes, s => s.Scope == Scope);
                Pick(Scopes[Math.Clamp(at + Math.Sign(step), 0, Scopes.Length - 1)].Scope);
            }
            if (!Input.Pressed(GameActions.Cancel)) continue;
            Input.Use(GameActions.Cancel);
            break;
        }
        _watch = null;
        Close();
    }

    protected override void OnDestroy()
    {
        if (_screen is not null) _screen.LeaderboardScreenRequested -= Show;
    }

    private static CultureInfo Culture(string language)
    {
        try { return CultureInfo.GetCultureInfo(language); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    private T Widget<T>(string name, Vector2 centre, Vector2 size, int order) where T : Widget, new()
    {
        var go = Scene.CreateObject(name, _panel.Transform);
        go.Transform.Position = new Vector3(centre, 0);
        var w = go.AddComponent<T>();
        w.Size = size;
        w.SortingOrder = order;
        return w;
    }

    private TextWidget Text(string name, Vector2 centre, float width, float size, TextAlign align, Color color)
    {
        var t = Widget<TextWidget>(name, centre, new Vector2(width, size * 1.5f), Order + 2);
        t.FontSize = size;
        t.Align = align;
        t.Color = color;
        return t;
    }
}
