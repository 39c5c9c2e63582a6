using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Art;
using Zorlan.Game.Replays;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;
using V = Zorlan.Game.Scenes.GameSceneValues;

namespace Zorlan.Game.Scenes;

/// <summary>The game scene: camera, ground, the arena with its food templates, the roster, the game-state object and the screens.</summary>
public static class GameScene
{
    public const string Name = "GameScene";

    /// <summary>The game scene, or a record played back in it when one waits (<see cref="Watch.Start"/>).</summary>
    public static Action<Scene> Define(GameSceneOptions options) => scene => Build(scene, options with { Replay = Watch.TakePending(scene.Runtime) });

    /// <summary>The in-game controls: the on-screen joystick and the boost button, hidden until a game starts.</summary>
    private static GameObject BuildControls(Scene scene, GameArt art)
    {
        var playing = scene.CreateObject("Playing");
        var stick = scene.CreateObject("Joystick", playing.Transform);
        stick.Transform.Position = new Vector3(V.JoystickCentre, 0);
        var joystick = stick.AddComponent<JoystickWidget>();
        joystick.Size = new Vector2(V.JoystickSize, V.JoystickSize);
        joystick.BaseSprite = art.JoystickBase;
        joystick.KnobSprite = art.JoystickKnob;
        joystick.Action = GameActions.Steer;
        joystick.SortingOrder = 10;
        var boost = scene.CreateObject("Boost", playing.Transform);
        boost.Transform.Position = new Vector3(V.BoostCentre, 0);
        var button = boost.AddComponent<HoldButtonWidget>();
        button.Size = new Vector2(V.BoostSize, V.BoostSize);
        button.Sprite = art.BoostButton;
        button.Action = GameActions.Boost;
        button.SortingOrder = 10;
        var visibility = playing.AddComponent<ControlsVisibility>();
        visibility.Controls = [stick, boost];
        playing.SetActive(false);
        return playing;
    }

    /// <summary>A food picture drawn larger than one unit, so that dots read well at their small scales.</summary>
    private static Sprite? Food(Sprite? s) => s is null ? null : new Sprite(s.Texture, s.PixelsPerUnit / V.FoodPictureSize, s.Pivot, s.Name);

    /// <summary>The orthographic camera over the repeating ground, as both scenes open with them; returns the ground.</summary>
    internal static GameObject CameraAndGround(Scene scene, GameArt art)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, V.CameraDepth);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = V.CameraSize;
        cam.Background = V.Background;

        var ground = scene.CreateObject("Ground");
        var floor = ground.AddComponent<SpriteRenderer>();
        floor.Sprite = art.Ground;
        floor.SortingOrder = V.GroundSortingOrder;
        return ground;
    }

    private static void Build(Scene scene, GameSceneOptions options)
    {
        var art = GameArt.Shared;

        // Every picture of the game is up before play, so that a fruit or a badge showing first mid-game makes none.
        foreach (var (_, sprite) in art.All()) scene.Preload(sprite.Texture);
        foreach (var (_, sprite) in ScreenArt.Shared.All()) scene.Preload(sprite.Texture);

        // Picks the language again when the scene starts, before any screen reads a text.
        scene.CreateObject("LanguagePick").AddComponent<Startup.LanguagePick>();

        var rules = BuildRules(scene, art);
        var game = rules.Game;
        if (options.Replay is null) game.Recorder = new GameRecorder();
        else game.Playback = new RecordPlayback(options.Replay);

        var playing = BuildControls(scene, art);
        var ui = GameScreens.Build(scene, playing);
        scene.Services.Set(ui);
        LeaderboardPanel.Create(scene);
        LiveLink.Create(scene);
        Rooms.SharedPlay.Create(scene);

        if (options.Replay is not null) ReplayDirector.Create(scene, ui, game.Playback!);
        else if (options.PressPlay)
        {
            var presser = scene.CreateObject("PlayPresser").AddComponent<Bot.PlayPresser>();
            presser.GameLimit = options.GameLimit;
            presser.PlayButton = (ButtonWidget)ui.PlayButton;
        }
        if (options.CheckInvariants)
        {
            var watch = scene.CreateObject("InvariantWatch").AddComponent<InvariantWatch>();
            watch.Arena = rules.Arena;
            watch.Roster = rules.Roster;
        }
    }

    /// <summary>The objects of the game's rules, as a scene holds them.</summary>
    public sealed record Rules(ArenaState State, GameState Game, Arena Arena, SnakeRoster Roster);

    /// <summary>
    /// The camera, the ground, the food, the arena, the roster with its nine heads and the game state: all that a
    /// step of the rules reads and writes, and nothing drawn or heard. The game scene builds its screens on them; a
    /// record played through without a window or a shared arena on the server builds these alone, from pictures
    /// that have only their sizes.
    /// </summary>
    public static Rules BuildRules(Scene scene, GameArt art)
    {
        var ground = CameraAndGround(scene, art);
        var (dotTemplate, chunkTemplate) = FoodTemplates(scene, art);

        // The scene's own state: the arena's tables and the game state, handed to what uses them and found through
        // the scene by the rest, so that every scene in the process keeps its own.
        var tables = new ArenaState();
        scene.Services.Set(tables);
        var game = scene.CreateObject("GameState").AddComponent<GameState>();
        scene.Services.Set(game);

        var arena = Arena(scene, art, ground, dotTemplate, chunkTemplate);
        arena.State = tables;
        arena.Game = game;
        var roster = Roster(scene, ground, HeadTemplate(art, tables, game));
        roster.State = tables;
        roster.Game = game;
        roster.Arena = arena;
        arena.Roster = roster;
        scene.Services.Set(arena);
        scene.Services.Set(roster);
        return new Rules(tables, game, arena, roster);
    }

    private static (GameObject Dot, GameObject Chunk) FoodTemplates(Scene scene, GameArt art)
    {
        var dotTemplate = scene.Instantiate(new Template("Dot", go =>
        {
            go.Transform.LocalScale = new Vector3(V.DotTemplateScale, V.DotTemplateScale, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Food(art.Virus);
            r.SortingOrder = V.DotSortingOrder;
        }), Vector3.Zero);

        var chunkTemplate = scene.Instantiate(new Template("Chunk", go =>
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = art.Chunk;
            r.SortingOrder = V.ChunkSortingOrder;
        }), Vector3.Zero);
        return (dotTemplate, chunkTemplate);
    }

    /// <summary>The arena object with its ground, food templates, dot colours and food pictures.</summary>
    private static Arena Arena(Scene scene, GameArt art, GameObject ground, GameObject dotTemplate, GameObject chunkTemplate)
    {
        var arenaObject = scene.CreateObject("Arena");
        var arena = arenaObject.AddComponent<Arena>();
        arena.Map = ground;
        arena.DotTemplate = dotTemplate;
        arena.ChunkTemplate = chunkTemplate;
        arena.TargetDots = V.AmountOfDotsPerRound;
        arena.DotColors = new List<Color>(V.DotColors);
        arena.FruitPictures = Array.ConvertAll(art.Fruits, Food);
        arena.CandyPictures = Array.ConvertAll(art.Candy, Food);
        arena.EmojiPictures = Array.ConvertAll(art.Emoji, Food);
        arena.CloudPicture = Food(art.Cloud);
        arena.VirusPicture = Food(art.Virus);
        arena.DangerPicture = Food(art.Danger);
        return arena;
    }

    /// <summary>The recipe of a snake: the head with its eyes, its body (drawn as one chain) and its mover.</summary>
    private static Template HeadTemplate(GameArt art, ArenaState tables, GameState game)
    {
        var segment = new Template("Segment", go =>
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = art.SegmentNormal;
        }, recycle: go =>
        {
            var r = go.GetRequired<SpriteRenderer>();
            r.Sprite = art.SegmentNormal;
            r.Color = Color.White;
            r.SortingOrder = 0;
        });

        return new Template("Head", go =>
        {
            go.Transform.LocalScale = new Vector3(V.HeadTemplateScale, V.HeadTemplateScale, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = art.Head;
            r.SortingOrder = V.HeadSortingOrder;
            var eyes = go.Scene.CreateObject("Eyes", go.Transform);
            var er = eyes.AddComponent<SpriteRenderer>();
            er.Sprite = art.HeadEyes;
            er.SortingOrder = V.HeadSortingOrder + 1;
            var body = go.AddComponent<SnakeBody>();
            body.State = tables;
            body.Game = game;
            // The body draws as one chain just under the heads: strips through its segments, discs where the skin changes.
            var chain = go.AddComponent<ChainRenderer>();
            chain.Parts = body.Parts;
            chain.Capacity = SnakeBody.MaxParts;
            chain.StripSprite = art.SegmentNormal;
            chain.StripTexture = art.SegmentStrip;
            chain.SortingOrder = V.HeadSortingOrder - 1;
            body.MinimumParts = V.MinimumParts;
            body.SegmentTemplate = segment;
            body.NewPointSpacing = V.NewTailOffset;
            body.NormalSegment = art.SegmentNormal;
            body.UsaSegment = art.SegmentUsa;
            body.ChinaSegment = art.SegmentChina;
            var mover = go.AddComponent<SnakeMover>();
            mover.State = tables;
            mover.Game = game;
            mover.Body = body;
            mover.FollowFactor = V.AmountToMultiplyLerp;
            mover.BoostMultiplier = V.BoostMultiplier;
            mover.BoostFollowCeiling = V.BoostLerpMultiply;
            mover.Heading = new Vector3(-1, 0, 0);
        });
    }

    /// <summary>The roster, which clones the nine heads from the template when it is created.</summary>
    private static SnakeRoster Roster(Scene scene, GameObject ground, Template head)
    {
        var rosterObject = scene.CreateObject("Roster");
        var roster = rosterObject.AddComponent<SnakeRoster>();
        roster.HeadTemplate = head;
        roster.Ground = ground;
        roster.SkinColors = new List<Color>(V.AIColors);
        return roster;
    }
}
