using Zorlan.Game;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.Simulation;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;

namespace Zorlan.Bench;

/// <summary>
/// The screens a player reads, in a window, in the languages given: play with the radar, the game-over panel at
/// three frames of its animation, the pause card, the scoreboard and nickname field with a 10 KB nickname, the
/// quit card, a notice in the menus and one in play, an icon's name, and names with colour emoji in the field (with
/// its count), the scoreboard (with a peer gone stale) and the leaderboard.
/// The game runs on a fixed step between the pictures; each picture is the desktop host's own capture.
/// </summary>
public static class Screens
{
    /// <summary>The frames of the game-over animation that are kept (of its ten).</summary>
    private static readonly int[] GameOverFrames = [1, 5, 9];

    private static ShotGame? _last;

    public static int Run(string folder, IReadOnlyList<string> codes)
    {
        if (!Shots.MakeFolder(folder)) return 1;
        int failed = 0;
        foreach (string code in codes)
        {
            string lower = code.ToLowerInvariant();
            failed += Visit(folder, lower, nickname: null, game =>
            {
                // Well into a game, at a moment when the radar has something to show: two other snakes and some food.
                game.PlayUntil(() => game.Steps > 1500 && game.OthersInRange >= 2 && game.ChunksInUse > 20);
                game.Shoot($"{lower}-play-radar");
                game.Keys.Pause();
                game.Shoot($"{lower}-paused");
                game.Keys.Resume();
                var ui = game.Scene.Screens();
                game.KillPlayer();
                game.PlayUntil(() => game.Scene.GameState().Phase == GamePhase.GameOver);
                foreach (int frame in GameOverFrames)
                {
                    // A frame shows on the tick that moves the counter past it.
                    game.PlayUntil(() => ui.Tick > frame);
                    game.Shoot($"{lower}-game-over-{frame + 1}-of-10");
                }
            });
            failed += Visit(folder, lower, nickname: LongName(), game =>
            {
                game.Shoot($"{lower}-long-nickname-menus");
                game.PressPlay();
                game.PlayUntil(() => game.Steps > 400);
                game.Shoot($"{lower}-long-nickname-scoreboard");
            });
            failed += Visit(folder, lower, nickname: EmojiName, game =>
            {
                var ui = game.Scene.Screens();
                // The skins screen with a notice of where the screenshot went, then the settings with an icon's name.
                ui.OpenSkins();
                game.PlayUntil(() => game.Steps > 20);
                ui.Share();
                // The screenshot is taken by the window as it draws.
                game.DrawUntil(() => game.Scene.Runtime.CurrentNotice is not null);
                game.Shoot($"{lower}-notice-menus");
                ui.OpenSettings();
                game.DrawUntil(() => game.Scene.Runtime.CurrentNotice is null);
                // The keys' focus on the sound switch: the first key shows it on play, up moves it there.
                game.Press(Zorlan.Game.Scenes.GameActions.MenuUp);
                game.Press(Zorlan.Game.Scenes.GameActions.MenuUp);
                game.Shoot($"{lower}-icon-name");
                // The nickname being edited: one more letter than it takes, so its count flares as the field shakes.
                game.Point(ui.NicknameField.Center, click: true);
                game.Type("🦊xyzwvuts");
                game.Shoot($"{lower}-emoji-nickname-menus");
                game.Point(new System.Numerics.Vector2(640, 200), click: true);
                game.Keys.AskToQuit();
                game.Shoot($"{lower}-quit");
                game.Keys.StayInGame();

                // In play: peers with emoji in their names, one of them stale since the live channel went down.
                game.PressPlay();
                var state = game.Scene.GameState();
                state.Received(System.Text.Encoding.UTF8.GetBytes("Nadia 🌸,score,57"));
                state.Received(System.Text.Encoding.UTF8.GetBytes("Kai ⚡,score,12"));
                ui.MarkStale("Kai ⚡", true);
                string me = state.Nickname;
                game.PlayUntil(() => game.Steps > 300 && ui.Ranking.Any(p => p.Name == me && p.Score > 0));
                game.Scene.Runtime.Notify(Zorlan.Game.Startup.Texts.Of(game.Scene.Runtime).Get(Zorlan.Game.Services.OnlineGameServices.OfflineText));
                game.Shoot($"{lower}-emoji-scoreboard-notice");

                // The leaderboard with names in colour.
                game.KillPlayer();
                game.PlayUntil(() => ui.MenusAcceptButtons);
                var book = ((Zorlan.Game.Services.LocalGameServices)game.Scene.Runtime.Services.Get<Zorlan.Game.Services.IGameServices>()).Scores;
                foreach (var (name, score) in new[] { ("Nadia 🌸", 57), ("🐉 Drako", 44), ("Kai ⚡", 12) })
                    book.Report(Zorlan.Game.Startup.GameConfig.DefaultLeaderboardId, name, score, game.Scene.Runtime.Clock.GetUtcNow());
                ui.ShowLeaderboard();
                game.PlayUntil(() => game.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>().IsShown && game.Steps % 60 == 0);
                game.Shoot($"{lower}-emoji-leaderboard");
            });
        }
        _last?.Close();
        return failed == 0 ? 0 : 1;
    }

    /// <summary>A nickname with emoji in it: a snake and a face, the two the window once drew as a box and in grey.</summary>
    private const string EmojiName = "Zed 🐍😀 Tester";

    /// <summary>Ten thousand characters: a name in letters, then a right-to-left override, then more.</summary>
    private static string LongName() => "Snakebite" + string.Concat(Enumerable.Repeat("Zorlanzorlan", 400)) + "\u202E" + new string('w', 5200);

    /// <summary>
    /// A fresh game for some pictures. Each takes the window the last one had: opening and closing a window for each
    /// is slow, and a virtual display may refuse the next one.
    /// </summary>
    private static int Visit(string folder, string code, string? nickname, Action<ShotGame> shots)
    {
        // The named games' pictures start in the menus, to show the nickname field; the others in play.
        var game = _last = new ShotGame(folder, code, nickname, play: nickname is null);
        shots(game);
        return game.Failed;
    }

    /// <summary>A seeded game in a window, stepped on a fixed step, with the bot pressing play and steering.</summary>
    private sealed class ShotGame
    {
        private readonly string _folder;
        private readonly GameRuntime _runtime;
        private readonly DesktopHost _host;
        private readonly long _start;

        public ShotGame(string folder, string language, string? nickname, bool play)
        {
            _folder = folder;
            var settings = new SettingsStore();
            if (nickname is not null) settings.Set(GameState.NicknameKey, nickname);
            var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero));
            _runtime = new GameRuntime(ZorlanGame.Identity, settings, clock: clock, log: _ => { }, seed: BenchGame.Seed);
            _runtime.Random.Seed(BenchGame.Seed);
            Zorlan.Game.Services.LocalServices.Install(_runtime, Zorlan.Game.Startup.GameConfig.Default);
            ZorlanGame.Start(_runtime, new GameSceneOptions { Language = language });
            _runtime.Input.Source = new PlayerBot();
            _host = new DesktopHost(_runtime, fullscreen: false, uncapped: true);
            while (_runtime.Scene?.Name != GameScene.Name) Step();
            Step();
            while (!_runtime.Scene!.Screens().MenusAcceptButtons) Step();
            if (play) PressPlay();
            _start = _runtime.Time.FixedStepCount;
        }

        /// <summary>The play button, then the steps until the game runs.</summary>
        public void PressPlay()
        {
            ((ButtonWidget)_runtime.Scene!.Screens().PlayButton).Click();
            while (_runtime.Scene!.GameState().Phase != GamePhase.Play) Step();
        }

        /// <summary>A computer snake laid in the player's way, head first: the player dies on it within a step or two.</summary>
        public void KillPlayer()
        {
            // The bot lets go, so that the head keeps the heading the snake is laid across.
            _runtime.Input.Source = null;
            for (int tries = 0; tries < 20 && !_runtime.Scene!.GameState().GameOver; tries++)
            {
                LayAcross();
                for (int i = 0; i < 40 && !_runtime.Scene!.GameState().GameOver; i++) Step();
            }
        }

        private void LayAcross()
        {
            var roster = _runtime.Scene!.Find("Roster")!.GetRequired<Zorlan.Game.Snakes.SnakeRoster>();
            int k = 1;
            while (k < Arena.Snakes - 1 && roster.SlotUsed[k]) k++;
            if (roster.SlotUsed[k]) roster.Remove(k);
            roster.Enter(k);
            roster.Mover(k).Enabled = false;
            var heading = roster.Mover(0).Heading;
            var step = new System.Numerics.Vector2(heading.X, heading.Y);
            var head = State.Points[0, 0] + step * 0.1f;
            for (int i = 0; i < State.PointCount[k]; i++) State.Points[k, i] = head + i * 0.06f * step;
        }

        public int Failed { get; private set; }

        public int OthersInRange
        {
            get
            {
                int n = 0;
                for (int k = 1; k < Arena.Snakes; k++)
                    if (State.Alive[k] && (State.Points[k, 0] - State.Points[0, 0]).Length() < Zorlan.Game.Scenes.GameSceneValues.RadarRange * 0.9f) n++;
                return n;
            }
        }

        public Scene Scene => _runtime.Scene!;
        private ArenaState State => Scene.ArenaState();
        public int ChunksInUse => State.ChunksInUse();
        public long Steps => _runtime.Time.FixedStepCount - _start;
        public KeyControls Keys => _runtime.Scene!.Find("Keys")!.GetRequired<KeyControls>();

        private InputFrame _input;

        /// <summary>One frame of exactly one fixed step, as the headless host runs them.</summary>
        private void Step()
        {
            float scale = _runtime.Time.TimeScale;
            _runtime.Frame(scale > 0 ? _runtime.Time.FixedDeltaTime / (double)scale : _runtime.Time.FixedDeltaTime, _input);
            _input = new InputFrame { Pointer = _input.Pointer, PointerInWindow = _input.PointerInWindow };
            // The window's own frames (a picture) see the same pointer, not the real mouse.
            _host.Devices = _input;
        }

        /// <summary>Frames of the window on real time, until the condition holds (at most a few seconds).</summary>
        public void DrawUntil(Func<bool> done)
        {
            long since = TimeProvider.System.GetTimestamp(); var limit = TimeSpan.FromSeconds(10);
            while (TimeProvider.System.GetElapsedTime(since) < limit && !done()) _host.RunFrame();
        }

        /// <summary>The pointer rests at a point of the canvas (a click there, if asked), for some frames.</summary>
        public void Point(System.Numerics.Vector2 at, bool click = false)
        {
            _input = new InputFrame { Pointer = at, PointerInWindow = true, PointerPresses = click ? 1 : 0, PointerReleases = click ? 1 : 0 };
            for (int i = 0; i < 4; i++) Step();
        }

        /// <summary>A key pressed for one frame.</summary>
        public void Press(InputAction action)
        {
            _input = _input.Pressing(action);
            Step();
        }

        /// <summary>Characters typed into the entry that has the keys, in one frame.</summary>
        public void Type(string text)
        {
            _input = _input with { Typed = text };
            Step();
        }

        public void PlayUntil(Func<bool> done)
        {
            for (int i = 0; i < 400_000 && !done(); i++) Step();
        }

        public void Shoot(string name)
        {
            // The window's frames run on real time; a zero time scale holds the picture while it is drawn.
            float scale = _runtime.Time.TimeScale;
            _runtime.Time.TimeScale = 0;
            for (int i = 0; i < 3; i++) _host.RunFrame();
            var op = _runtime.CaptureScreen($"shot-{name}.png");
            for (int i = 0; i < 3 && !op.IsDone; i++) _host.RunFrame();
            _runtime.Time.TimeScale = scale;
            if (!op.Success)
            {
                Console.Error.WriteLine($"{name}: {op.Error}");
                Failed++;
                return;
            }
            string target = Path.Combine(_folder, name + ".png");
            File.Copy(op.Path, target, overwrite: true);
            File.Delete(op.Path);
            Console.WriteLine(target);
        }

        public void Close() => _host.Close();
    }
}
