using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.UI;
using V = Zorlan.Game.Scenes.GameSceneValues;

namespace Zorlan.Game.Scenes;

/// <summary>
/// Lays out the screens of the game scene on the 1280 × 720 canvas and hands them to the screen controller:
/// the backdrop, the two bars with the menu buttons, the title with the game-over results, the settings and
/// skin-selection screens, the HUD, the scoreboard and the paused caption.
/// </summary>
internal static class GameScreens
{
    // Drawing order of the layers, back to front.
    private const int BackdropOrder = -100, BarOrder = -50, CardOrder = -10, ContentOrder = 0, TitleOrder = 50, TipOrder = 150, OverlayOrder = 200;

    public static Screens Build(Scene scene, GameObject playing)
    {
        var art = ScreenArt.Shared;
        var sounds = GameSounds.Shared;
        var go = scene.CreateObject("UI");
        go.AddComponent<AudioSource>();
        var ui = go.AddComponent<Screens>();
        ui.Controls = playing;
        ui.DeathSound = sounds.Dead;
        ui.ClickSound = sounds.Play;
        ui.MusicLoop = sounds.Ground;
        ui.EatSound = sounds.Eat;

        ui.Backdrop = Image(scene, "imageGround", null, new(640, 360), new(Screen.Width, Screen.Height), art.Vignette, BackdropOrder);
        ui.Backdrop.Shade = ScreenArt.VignetteShade;

        BuildBars(scene, ui, art);
        BuildTitle(scene, ui, art);
        BuildSettings(scene, ui, art);
        BuildSelection(scene, ui, art);
        BuildHud(scene, ui, art);
        BuildScoreboard(scene, ui, art);

        // The scene opens as the title's first frame looks, so that the frame drawn before the screens start
        // shows no panel the start-up would hide at once.
        foreach (var panel in new[] { ui.SkinScreen, ui.SettingsScreen, ui.Scoreboard, ui.SettingsNote, ui.ScoreHud, ui.Results! })
            panel.SetActive(false);
        ui.TitleImage.Transform.LocalScale = new Vector3(6, 6, 0);
        ui.Backdrop.SetAlpha(0f);

        var keys = scene.CreateObject("Keys").AddComponent<KeyControls>();
        BuildPauseCard(scene, keys, art);
        BuildQuitCard(scene, keys, art);
        keys.PlayButton = (ButtonWidget)ui.PlayButton;
        keys.PlayButton.RemembersClicks = true;
        keys.Focus = scene.CreateObject("Focus").AddComponent<MenuFocus>();
        (keys.Focus.RoundPicture, keys.Focus.PillPicture, keys.Focus.PlayButton) = (art.FocusRing, art.FocusPill, keys.PlayButton);
        keys.Focus.Ring = Image(scene, "FocusRing", keys.Focus.GameObject, new(640, 654), new(120, 120), art.FocusRing, ContentOrder + 5);
        BuildTips(scene, ui, keys.Focus);
        return ui;
    }

    /// <summary>The names of the icon buttons, shown as the pointer rests on one or the focus does.</summary>
    private static void BuildTips(Scene scene, Screens ui, MenuFocus focus)
    {
        var tips = scene.CreateObject("ButtonTips").AddComponent<ButtonTips>();
        tips.Focus = focus;
        tips.Strip = Image(scene, "TipStrip", tips.GameObject, new(640, 360), new(100, 34), GameArt.Shared.Pixel, TipOrder);
        tips.Strip.Color = new Color(0.03f, 0.04f, 0.08f, 0.9f);
        tips.Label = Text(scene, "Tip", tips.GameObject, new(640, 360), new(100, 34), ButtonTips.FontSize, TextAlign.Center, false, TipOrder + 1);
        var bar = ui.BottomBar.GetComponentsInChildren<ButtonWidget>();
        foreach (var (name, key) in new[] { ("Settings", "Settings"), ("Skins", "Skins"), ("Share", "Share"), ("Rank", "Leaderboard") })
            tips.Add(bar.First(b => b.GameObject.Name == name), key);
        foreach (var choice in KeptChoices.RowChoices) tips.Add(ui.RowSwitches[choice], choice.Label);
        tips.Strip.GameObject.SetActive(false);
        tips.Label.GameObject.SetActive(false);
    }

    /// <summary>
    /// A card over everything, on a dimmed screen that takes every click outside the card's buttons, so nothing
    /// under it is pressed by mistake.
    /// </summary>
    private static GameObject Card(Scene scene, string name, Vector2 centre, Vector2 size, ScreenArt art)
    {
        var root = scene.CreateObject(name);
        var dim = Child(scene, "Dim", root, new(640, 360)).AddComponent(new ButtonWidget
        {
            Sprite = GameArt.Shared.Pixel,
            Color = new Color(0, 0, 0, 0.5f),
            Interactable = false,
            SortingOrder = OverlayOrder,
            Size = new Vector2(Screen.Width, Screen.Height),
        });
        dim.Transform.Position = new Vector3(640, 360, 0);
        Image(scene, "Card", root, centre, size, art.SolidCard, OverlayOrder + 1);
        root.SetActive(false);
        return root;
    }

    /// <summary>A button of a card: its caption on it, and beside it the key that does the same.</summary>
    private static ButtonWidget CardButton(Scene scene, GameObject card, string name, Vector2 at, Vector2 size, string caption, string key, Vector2 keyAt, ScreenArt art)
    {
        var texts = Startup.Texts.Of(scene.Runtime);
        var b = Button(scene, name, card, at, size, art.CardButton, () => { });
        b.SortingOrder = OverlayOrder + 2;
        b.Label = texts.Get(caption);
        var hint = Text(scene, name + "Key", card, keyAt, new(90, 30), 19, TextAlign.Center, false, OverlayOrder + 2);
        hint.Text = key;
        hint.Color = new Color(0.7f, 0.76f, 0.9f);
        return b;
    }

    /// <summary>The pause card: its caption over three buttons, go on, back to the menus, quit.</summary>
    private static void BuildPauseCard(Scene scene, KeyControls keys, ScreenArt art)
    {
        bool rtl = RightToLeft(scene);
        var card = keys.Overlay = Card(scene, "PausedOverlay", new(640, 370), new(540, 380), art);
        keys.Caption = Text(scene, "Paused", card, new(640, 235), new(500, 80), V.PausedFontSize, TextAlign.Center, true, OverlayOrder + 2);
        var size = new Vector2(340, 70);
        float keyX = rtl ? 425 : 855;
        keys.ResumeButton = CardButton(scene, card, "Resume", new(640, 325), size, "Resume", "Esc", new(keyX, 325), art);
        keys.MenusButton = CardButton(scene, card, "Menus", new(640, 410), size, "Menus", "M", new(keyX, 410), art);
        keys.QuitButton = CardButton(scene, card, "Quit", new(640, 495), size, "Quit", "Q", new(keyX, 495), art);
    }

    /// <summary>The quit card of the menus: the question, quit and stay.</summary>
    private static void BuildQuitCard(Scene scene, KeyControls keys, ScreenArt art)
    {
        bool rtl = RightToLeft(scene);
        var card = keys.QuitCard = Card(scene, "QuitCard", new(640, 370), new(600, 270), art);
        var question = Text(scene, "Question", card, new(640, 295), new(560, 60), 36, TextAlign.Center, true, OverlayOrder + 2);
        question.Text = Startup.Texts.Of(scene.Runtime).Get("Quit the game?");
        var size = new Vector2(230, 70);
        float quitX = rtl ? 765 : 515, stayX = rtl ? 515 : 765;
        keys.QuitYesButton = CardButton(scene, card, "QuitYes", new(quitX, 395), size, "Quit", "Enter", new(quitX, 458), art);
        keys.QuitNoButton = CardButton(scene, card, "QuitNo", new(stayX, 395), size, "Cancel", "Esc", new(stayX, 458), art);
    }

    /// <summary>The top bar with the game's name, the bottom bar with the navigation buttons; both open from their middle line.</summary>
    private static void BuildBars(Scene scene, Screens ui, ScreenArt art)
    {
        ui.TopBar = scene.CreateObject("leader");
        ui.TopBar.Transform.Position = new Vector3(640, 64, 0);
        Image(scene, "Band", ui.TopBar, new(640, 64), new(Screen.Width, 128), art.BandTop, BarOrder);
        Image(scene, "Name", ui.TopBar, new(150, 58), new(216, 72), art.Title, BarOrder + 1);

        ui.BottomBar = scene.CreateObject("leader1");
        ui.BottomBar.Transform.Position = new Vector3(640, 656, 0);
        Image(scene, "Band", ui.BottomBar, new(640, 656), new(Screen.Width, 128), art.BandBottom, BarOrder);
        ui.SettingsButton = Button(scene, "Settings", ui.BottomBar, new(150, 660), new(92, 92), art.Gear, ui.OpenSettings);
        Button(scene, "Skins", ui.BottomBar, new(262, 660), new(92, 92), art.Skins, ui.OpenSkins);
        ui.PlayButton = Button(scene, "Play", ui.BottomBar, new(640, 654), new(300, 96), art.Play, ui.StartPlay);
        ui.ShareButton = Button(scene, "Share", ui.BottomBar, new(1018, 660), new(92, 92), art.Share, ui.Share);
        ui.RankButton = Button(scene, "Rank", ui.BottomBar, new(1130, 660), new(92, 92), art.Rank, ui.ShowLeaderboard);

        // The title sequence opens the bars from nothing; they start closed so that no full frame flashes first.
        ui.TopBar.Transform.LocalScale = new Vector3(1, 0, 0);
        ui.BottomBar.Transform.LocalScale = new Vector3(1, 0, 0);
    }

    /// <summary>
    /// The title and the game-over results, laid out at their resting scale of 3 inside a box of half the canvas
    /// around its centre. The animations open them from scale 6, twice the resting size about that same centre,
    /// so at every frame all of the panel stays on the canvas.
    /// </summary>
    private static void BuildTitle(Scene scene, Screens ui, ScreenArt art)
    {
        var image = scene.CreateObject("image");
        image.Transform.Position = new Vector3(V.PanelCentre, 0);
        image.Transform.LocalScale = new Vector3(3, 3, 0);
        ui.TitleImage = image;
        float top = V.PanelCentre.Y - V.PanelRestSize.Y / 2;
        Image(scene, "Title", image, new(V.PanelCentre.X, top + 70), new(420, 140), art.Title, TitleOrder);

        var results = scene.CreateObject("results", image.Transform);
        results.Transform.Position = image.Transform.Position;
        ui.Results = results;
        Image(scene, "Card", results, new(V.PanelCentre.X, top + 240), new(V.PanelRestSize.X, 200), art.Card, TitleOrder);
        ui.ClosingCaption = Text(scene, "gameFinallize", results, new(V.PanelCentre.X, top + 172), new(V.PanelRestSize.X - 30, 44), 30, TextAlign.Center, true, TitleOrder + 1);
        ui.ClosingCaption.Color = Color.FromBytes(ScreenArt.Gold.Red, ScreenArt.Gold.Green, ScreenArt.Gold.Blue);
        (ui.ScoreCaption, ui.ScoreValue) = ResultRow(scene, results, top + 214);
        (ui.WinCaption, ui.WinValue) = ResultRow(scene, results, top + 252);
        (ui.DurationCaption, ui.DurationValue) = ResultRow(scene, results, top + 290);
        ui.EndedByCaption = Text(scene, "endedBy", results, new(V.PanelCentre.X, top + 323), new(V.PanelRestSize.X - 40, 26), 20, TextAlign.Center, false, TitleOrder + 1);
    }

    /// <summary>The texts of a right-to-left language read from the right: captions go right of what they name.</summary>
    private static bool RightToLeft(Scene scene) => Startup.Texts.IsRightToLeft(Startup.Texts.Of(scene.Runtime).Code);

    /// <summary>A caption and its value either side of the card's middle line.</summary>
    private static (TextWidget Label, TextWidget Value) ResultRow(Scene scene, GameObject parent, float y)
    {
        bool rtl = RightToLeft(scene);
        float x = V.PanelCentre.X, reach = V.PanelRestSize.X / 2 - 15;
        var label = Text(scene, "Label", parent, new(rtl ? x + 5 + reach / 2 : x - 5 - reach / 2, y), new(reach, 36), 24,
            rtl ? TextAlign.Left : TextAlign.Right, false, TitleOrder + 1);
        label.Color = new Color(0.8f, 0.85f, 0.95f);
        var value = Text(scene, "Value", parent, new(rtl ? x - 5 - reach / 2 : x + 5 + reach / 2, y), new(reach, 36), 26,
            rtl ? TextAlign.Right : TextAlign.Left, true, TitleOrder + 1);
        return (label, value);
    }

    private static void BuildSettings(Scene scene, Screens ui, ScreenArt art)
    {
        var setting = scene.CreateObject("setting");
        ui.SettingsScreen = setting;
        Image(scene, "Card", setting, new(640, 375), new(960, 330), art.Card, CardOrder);

        var themes = new (string Name, Sprite Sprite, Action Click)[]
        {
            ("fruits", art.ThemeFruits, ui.ChooseFruits),
            ("cloudy", art.ThemeCloudy, ui.ChooseCloudy),
            ("candy", art.ThemeCandy, ui.ChooseCandy),
            ("emoji", art.ThemeEmoji, ui.ChooseEmoji),
            ("death", art.ThemeDanger, ui.ChooseDanger),
        };
        var buttons = new ButtonWidget[5];
        var labels = new TextWidget[5];
        for (int i = 0; i < themes.Length; i++)
        {
            float x = 640 + (i - 2) * 150;
            buttons[i] = Button(scene, themes[i].Name, setting, new(x, 300), new(112, 112), themes[i].Sprite, themes[i].Click);
            labels[i] = Text(scene, "txt" + themes[i].Name, setting, new(x, 375), new(146, 34), 22, TextAlign.Center, true, ContentOrder);
        }
        (ui.FruitsButton, ui.CloudyButton, ui.CandyButton, ui.EmojiButton, ui.DangerButton) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        (ui.FruitsLabel, ui.CloudyLabel, ui.CandyLabel, ui.EmojiLabel, ui.DangerLabel) = (labels[0], labels[1], labels[2], labels[3], labels[4]);

        ui.FingerPicture = art.Finger;
        ui.JoystickPicture = art.Joystick;
        ui.PointerPicture = art.Pointer;
        // The row of switches, one for each kept choice that has one, in the table's order.
        foreach (var choice in KeptChoices.RowChoices)
        {
            var row = choice.Row!;
            ui.RowSwitches[choice] = Button(scene, row.Name, setting, KeptChoices.RowCentre(choice),
                new(KeptChoices.SwitchSize, KeptChoices.SwitchSize), row.Icon(art), () => row.Press(ui));
        }

        // The nickname sits in the top bar, beside the game's name; its caption leads the way the language reads.
        bool rtl = RightToLeft(scene);
        float fieldX = rtl ? 920 : 1060;
        ui.NicknameCaption = Text(scene, "NicknameCaption", setting, rtl ? new(1180, 62) : new(760, 62), rtl ? new(170, 40) : new(250, 40), 24,
            rtl ? TextAlign.Left : TextAlign.Right, false, ContentOrder);
        ui.NicknameCaption.Color = new Color(0.8f, 0.85f, 0.95f);
        var frame = Image(scene, "Field", setting, new(fieldX, 62), new(320, 60), art.Field, ContentOrder);
        var field = scene.CreateObject("NicknameField", setting.Transform);
        field.Transform.Position = new Vector3(fieldX, 62, 0);
        ui.NicknameField = field.AddComponent(new InputFieldWidget
        {
            Size = new Vector2(290, 52),
            FontSize = 26,
            Align = TextAlign.Center,
            CharacterLimit = V.NicknameLimit,
            ByteLimit = V.NicknameBytes,
            SortingOrder = ContentOrder + 1,
            // A nickname from the settings file may be longer than the entry takes: it stays in the field, cut.
            Overflow = TextOverflow.Ellipsis,
        });
        // The count of what the field takes, under its end, while the player types.
        var limit = field.AddComponent<NicknameLimit>();
        (limit.Field, limit.Frame) = (ui.NicknameField, frame);
        limit.Count = Text(scene, "NicknameCount", setting, new(rtl ? fieldX - 120 : fieldX + 120, 108), new(90, 24), 17,
            rtl ? TextAlign.Left : TextAlign.Right, false, ContentOrder);

        var txtScore = scene.CreateObject("txtScore");
        ui.SettingsNote = txtScore;
        txtScore.Transform.Position = new Vector3(640, 562, 0);
        ui.LastGameText = txtScore.AddComponent(new TextWidget { Size = new Vector2(1000, 36), FontSize = 24, SortingOrder = ContentOrder });
        ui.LastGameText.Color = new Color(0.85f, 0.9f, 1f);
        // Beside the last game's line: watch that game again.
        ui.WatchButton = Button(scene, "Watch", txtScore, new(1210, 562), new(120, 40), GameArt.Shared.Panel, ui.WatchLastGame);
        ui.WatchButton.Color = new Color(0.18f, 0.29f, 0.54f);
    }

    private static void BuildSelection(Scene scene, Screens ui, ScreenArt art)
    {
        var selection = scene.CreateObject("selection");
        ui.SkinScreen = selection;
        Button(scene, "Previous", selection, new(430, 360), new(112, 112), art.ArrowLeft, ui.PreviousSkin);
        Button(scene, "Next", selection, new(850, 360), new(112, 112), art.ArrowRight, ui.NextSkin);
        var caption = Text(scene, "Skin", selection, new(640, 540), new(200, 40), 26, TextAlign.Center, true, ContentOrder);
        caption.GameObject.AddComponent<SkinCaption>().Label = caption;
    }

    private static void BuildHud(Scene scene, Screens ui, ScreenArt art)
    {
        var score = scene.CreateObject("score");
        ui.ScoreHud = score;
        ui.BadgeBelow10 = art.Badges[0];
        ui.BadgeFrom10 = art.Badges[1];
        ui.BadgeFrom100 = art.Badges[2];
        ui.ScoreBadge = Image(scene, "scoreImage", score, new(62, 58), new(76, 76), art.Badges[0], ContentOrder);
        ui.ScoreText = Text(scene, "ScoreText", score, new(215, 58), new(210, 60), 46, TextAlign.Left, true, ContentOrder);
    }

    /// <summary>Seven rows of the ranked table; the eighth exists for the table's sake and stays out of sight.</summary>
    private static void BuildScoreboard(Scene scene, Screens ui, ScreenArt art)
    {
        var listing = scene.CreateObject("listing");
        ui.Scoreboard = listing;
        ui.OnlinePicture = art.Online;
        ui.OfflinePicture = art.Offline;
        ui.StalePicture = art.Stale;
        ui.ScoreCard = Image(scene, "Card", listing, new(1114, 172), new(322, 304), art.Card, CardOrder);
        for (int r = 0; r < 8; r++)
        {
            var row = scene.CreateObject("Row" + (r + 1), listing.Transform);
            float y = 52 + r * 38;
            ui.RowStatus[r] = Image(scene, "Status", row, new(979, y), new(22, 22), art.Offline, ContentOrder);
            // Room for "#1. " and a ten-letter nickname at the rows' size.
            ui.RowNames[r] = Text(scene, "Name", row, new(1095, y), new(200, 34), 21, TextAlign.Left, r == 0, ContentOrder);
            // Every row at the one size: a long name is cut, not shrunk.
            ui.RowNames[r].Overflow = TextOverflow.Ellipsis;
            ui.RowScores[r] = Text(scene, "Score", row, new(1230, y), new(64, 34), 21, TextAlign.Right, true, ContentOrder);
            ui.RowScores[r].Color = Color.FromBytes(ScreenArt.Lime.Red, ScreenArt.Lime.Green, ScreenArt.Lime.Blue);
            if (r == 7) row.SetActive(false);
        }
        ui.GroupDivider = Image(scene, "GroupDivider", listing, new(1114, 0), new(290, 2), GameArt.Shared.Pixel, ContentOrder);
        ui.GroupDivider.Color = new Color(0.62f, 0.72f, 0.9f, 0.45f);
        ui.GroupDivider.GameObject.SetActive(false);

        // The radar under the scoreboard, in the corner that the HUD and the scoreboard leave free; it lives on the
        // scoreboard, so it shows in play only.
        var radar = Child(scene, "Radar", listing, V.RadarCentre).AddComponent<Radar>();
        radar.Size = new Vector2(V.RadarSize, V.RadarSize);
        radar.SortingOrder = CardOrder;
        radar.Face = art.Radar;
        radar.Dot = art.RadarDot;
        radar.Range = V.RadarRange;
    }

    private static GameObject Child(Scene scene, string name, GameObject? parent, Vector2 at)
    {
        var go = scene.CreateObject(name, parent?.Transform);
        go.Transform.Position = new Vector3(at, 0);
        return go;
    }

    /// <summary>Scales a size given on the canvas to the parent's scale at the time of building, as widget sizes are local.</summary>
    private static Vector2 Local(GameObject? parent, Vector2 size)
    {
        if (parent is null) return size;
        var s = parent.Transform.LossyScale;
        return new Vector2(s.X == 0 ? size.X : size.X / s.X, s.Y == 0 ? size.Y : size.Y / s.Y);
    }

    private static ImageWidget Image(Scene scene, string name, GameObject? parent, Vector2 at, Vector2 size, Sprite sprite, int order)
    {
        var w = Child(scene, name, parent, at).AddComponent(new ImageWidget { Sprite = sprite, SortingOrder = order });
        w.Size = Local(parent, size);
        return w;
    }

    private static TextWidget Text(Scene scene, string name, GameObject? parent, Vector2 at, Vector2 size, float fontSize, TextAlign align, bool bold, int order)
    {
        var w = Child(scene, name, parent, at).AddComponent(new TextWidget { Align = align, Bold = bold, SortingOrder = order });
        w.Size = Local(parent, size);
        float s = parent is null ? 1f : MathF.Abs(parent.Transform.LossyScale.Y);
        w.FontSize = fontSize / (s == 0 ? 1 : s);
        return w;
    }

    private static ButtonWidget Button(Scene scene, string name, GameObject parent, Vector2 at, Vector2 size, Sprite sprite, Action click)
    {
        var b = Child(scene, name, parent, at).AddComponent(new ButtonWidget { Sprite = sprite, SortingOrder = ContentOrder });
        b.Size = Local(parent, size);
        b.Clicked += click;
        return b;
    }
}
