using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>The menu choices: food theme, steering mode, skin, and the sound, music and live switches.</summary>
public partial class Screens
{
    public ButtonWidget FruitsButton = null!, CloudyButton = null!, CandyButton = null!, EmojiButton = null!, DangerButton = null!;
    public TextWidget FruitsLabel = null!, CloudyLabel = null!, CandyLabel = null!, EmojiLabel = null!, DangerLabel = null!;
    /// <summary>The switches of the settings row, by the choice each keeps: the scene makes them from the table.</summary>
    public readonly Dictionary<KeptChoice, ButtonWidget> RowSwitches = new();
    public ButtonWidget SteeringButton => RowSwitches[KeptChoices.SteeringMode];
    public Sprite FingerPicture = null!, JoystickPicture = null!;
    /// <summary>The steering button's picture for the pointer mode.</summary>
    public Sprite PointerPicture = null!;
    public ButtonWidget SoundButton => RowSwitches[KeptChoices.SoundOn];
    public ButtonWidget MusicButton => RowSwitches[KeptChoices.MusicOn];
    public ButtonWidget LiveButton => RowSwitches[KeptChoices.LiveOn];

    /// <summary>The live switch's look while it is on and the channel is not connected (yet, or again).</summary>
    public const float LiveWaitingAlpha = 0.6f;

    public void ChooseFruits() => ChooseFood(0, FruitsButton, FruitsLabel, _fruitsName);
    public void ChooseCloudy() => ChooseFood(1, CloudyButton, CloudyLabel, _cloudyName);
    public void ChooseCandy() => ChooseFood(2, CandyButton, CandyLabel, _candyName);
    public void ChooseEmoji() => ChooseFood(4, EmojiButton, EmojiLabel, _emojiName);
    public void ChooseDanger() => ChooseFood(5, DangerButton, DangerLabel, _dangerName);

    /// <summary>Lights the chosen theme's button and label, dims the other four, and asks for the dots to be replaced.</summary>
    private void ChooseFood(int theme, ButtonWidget chosen, TextWidget label, string name)
    {
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(EatSound);
        game.FoodTheme = theme;
        ShowFood(chosen, label, name);
        game.FoodThemeChanged = true;
        game.Keep(KeptChoices.FoodTheme);
    }

    private void ShowFood(ButtonWidget chosen, TextWidget label, string name)
    {
        _switchColor = FruitsButton.Color with { A = 1f };
        chosen.Color = _switchColor;
        _switchColor = _switchColor with { A = DimmedAlpha };
        foreach (var other in new[] { FruitsButton, CloudyButton, CandyButton, EmojiButton, DangerButton })
            if (other != chosen) other.Color = _switchColor;
        FruitsLabel.Text = CloudyLabel.Text = CandyLabel.Text = EmojiLabel.Text = DangerLabel.Text = "";
        label.Text = name;
    }

    /// <summary>The steering modes in turn: the on-screen joystick, finger steering, the mouse pointer, and back.</summary>
    public void NextSteeringMode()
    {
        var game = Scene.GameState();
        if (game.FingerSteering)
        {
            game.FingerSteering = false;
            game.PointerSteering = true;
        }
        else if (game.PointerSteering) game.PointerSteering = false;
        else game.FingerSteering = true;
        ShowSteering();
        game.Keep(KeptChoices.SteeringMode);
    }

    private void ShowSteering()
    {
        var game = Scene.GameState();
        SteeringButton.Sprite = game.FingerSteering ? FingerPicture : game.PointerSteering ? PointerPicture : JoystickPicture;
        Input.PointerHolds = game.PointerSteering ? GameActions.Boost : null;
    }

    /// <summary>The buttons show the choices that the game-state object took from the settings at start-up.</summary>
    private void ShowStoredChoices()
    {
        var game = Scene.GameState();
        switch (game.FoodTheme)
        {
            case 0: ShowFood(FruitsButton, FruitsLabel, _fruitsName); break;
            case 1: ShowFood(CloudyButton, CloudyLabel, _cloudyName); break;
            case 2: ShowFood(CandyButton, CandyLabel, _candyName); break;
            case 4: ShowFood(EmojiButton, EmojiLabel, _emojiName); break;
            case 5: ShowFood(DangerButton, DangerLabel, _dangerName); break;
        }
        ShowSteering();
        ShowSwitch(SoundButton, game.SoundOn);
        ShowSwitch(MusicButton, game.MusicOn);
        _switchColor = Color.White;
        if (Peers is { } link) ShowLive(link);
    }

    public void NextSkin()
    {
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(EatSound);
        game.SkinChanged = true;
        game.Skin += 1;
        if (game.Skin >= GameState.SkinCount) game.Skin = 0;
        game.Keep(KeptChoices.Skin);
    }

    public void PreviousSkin()
    {
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(EatSound);
        game.SkinChanged = true;
        game.Skin -= 1;
        if (game.Skin < 0) game.Skin = GameState.SkinCount - 1;
        game.Keep(KeptChoices.Skin);
    }

    /// <summary>Sound effects on or off; the click sounds only while sound is on, so switching it off is heard.</summary>
    public void ToggleSound() => Switch(ref Scene.GameState().SoundOn, KeptChoices.SoundOn);

    /// <summary>Music on or off for the next game; the music itself starts and stops with games.</summary>
    public void ToggleMusic() => Switch(ref Scene.GameState().MusicOn, KeptChoices.MusicOn);

    /// <summary>Turns a switch of the settings screen over: the click (while sound is on), its look, its kept choice.</summary>
    private void Switch(ref bool on, KeptChoice choice)
    {
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(ClickSound);
        on = !on;
        ShowSwitch(RowSwitches[choice], on);
        game.Keep(choice);
    }

    private void ShowSwitch(ButtonWidget image, bool on)
    {
        _switchColor = image.Color with { A = on ? 1f : DimmedAlpha };
        image.Color = _switchColor;
    }

    private IPeerLink? Peers => Runtime.Services.Find<IPeerLink>();

    /// <summary>
    /// The live switch. Without a server it only switches off (something that succeeds at going live switches it
    /// on). With one it turns the live channel off and on, and the choice is kept; it lights once the channel is
    /// connected.
    /// </summary>
    public void LiveOff()
    {
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(ClickSound);
        if (Peers is { } link)
        {
            link.Wanted = !link.Wanted;
            ShowLive(link);
            game.Keep(KeptChoices.LiveOn);
            return;
        }
        if (!game.LiveOn) return;
        game.LiveOn = false;
        DimLive();
    }

    /// <summary>The live channel connected, or was lost: the switch says so.</summary>
    public void LiveChanged(bool connected)
    {
        if (Peers is { } link) ShowLive(link);
        else if (connected) SetLive(true);
    }

    /// <summary>Lit while connected; half lit while on and waiting for the channel; dimmed when off.</summary>
    private void ShowLive(IPeerLink link)
    {
        if (link.Wanted && link.Connected)
        {
            SetLive(true);
            return;
        }
        Scene.GameState().LiveOn = false;
        _switchColor = _switchColor with { A = link.Wanted ? LiveWaitingAlpha : DimmedAlpha };
        LiveButton.Color = _switchColor;
    }

    private void SetLive(bool success)
    {
        if (!success) return;
        Scene.GameState().LiveOn = true;
        _switchColor = _switchColor with { A = 1f };
        LiveButton.Color = _switchColor;
    }

    private void DimLive()
    {
        _switchColor = _switchColor with { A = DimmedAlpha };
        LiveButton.Color = _switchColor;
    }
}
