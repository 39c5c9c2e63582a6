using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;

namespace Zorlan.Game.Screens;

/// <summary>The menu choices: food theme, steering mode, skin, and the sound, music and live switches.</summary>
public partial class UI
{
    public ButtonWidget fruits = null!, cloudy = null!, candy = null!, emoji = null!, death = null!;
    public TextWidget txtFruits = null!, txtCloudy = null!, txtCandy = null!, txtEmoji = null!, txtDeath = null!;
    public ButtonWidget hand = null!;
    public Sprite finger = null!, joystic = null!;
    /// <summary>The steering button's picture for the pointer mode.</summary>
    public Sprite pointer = null!;
    public ButtonWidget sound = null!, music = null!, live = null!;

    /// <summary>The live switch's look while it is on and the channel is not connected (yet, or again).</summary>
    public const float LiveWaitingAlpha = 0.6f;

    public void setFruit() => ChooseFood(0, fruits, txtFruits, gameFruits);
    public void setCloudy() => ChooseFood(1, cloudy, txtCloudy, gameCloudy);
    public void setCandy() => ChooseFood(2, candy, txtCandy, gameCandy);
    public void setEmoji() => ChooseFood(4, emoji, txtEmoji, gameEmoji);
    public void setDeath() => ChooseFood(5, death, txtDeath, gameDeath);

    /// <summary>Lights the chosen theme's button and label, dims the other four, and asks for the dots to be replaced.</summary>
    private void ChooseFood(int theme, ButtonWidget chosen, TextWidget label, string name)
    {
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Eat);
        game.intFood = theme;
        ShowFood(chosen, label, name);
        game.isCloudy = true;
        game.StoreChoice(SoundManager.FoodThemeKey, theme);
    }

    private void ShowFood(ButtonWidget chosen, TextWidget label, string name)
    {
        color1 = fruits.Color with { A = 1f };
        chosen.Color = color1;
        color1 = color1 with { A = DimmedAlpha };
        foreach (var other in new[] { fruits, cloudy, candy, emoji, death })
            if (other != chosen) other.Color = color1;
        txtFruits.Text = txtCloudy.Text = txtCandy.Text = txtEmoji.Text = txtDeath.Text = "";
        label.Text = name;
    }

    /// <summary>The steering modes in turn: the on-screen joystick, finger steering, the mouse pointer, and back.</summary>
    public void setHand()
    {
        var game = Scene.GameState();
        if (game.isHand)
        {
            game.isHand = false;
            game.isPointer = true;
        }
        else if (game.isPointer) game.isPointer = false;
        else game.isHand = true;
        ShowSteering();
        game.StoreChoice(SoundManager.SteeringModeKey, game.SteeringMode);
    }

    private void ShowSteering()
    {
        var game = Scene.GameState();
        hand.Sprite = game.isHand ? finger : game.isPointer ? pointer : joystic;
        Input.PointerHolds = game.isPointer ? GameActions.Boost : null;
    }

    /// <summary>The buttons show the choices that the game-state object took from the settings at start-up.</summary>
    private void ShowStoredChoices()
    {
        var game = Scene.GameState();
        switch (game.intFood)
        {
            case 0: ShowFood(fruits, txtFruits, gameFruits); break;
            case 1: ShowFood(cloudy, txtCloudy, gameCloudy); break;
            case 2: ShowFood(candy, txtCandy, gameCandy); break;
            case 4: ShowFood(emoji, txtEmoji, gameEmoji); break;
            case 5: ShowFood(death, txtDeath, gameDeath); break;
        }
        ShowSteering();
        ShowSwitch(sound, game.boolSound);
        ShowSwitch(music, game.boolMusic);
        color1 = Color.White;
        if (Peers is { } link) ShowLive(link);
    }

    public void nextSnake()
    {
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Eat);
        game.isNewColor = true;
        game.intSnake += 1;
        if (game.intSnake >= SoundManager.SkinCount) game.intSnake = 0;
        game.StoreChoice(SoundManager.SkinKey, game.intSnake);
    }

    public void prevSnake()
    {
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Eat);
        game.isNewColor = true;
        game.intSnake -= 1;
        if (game.intSnake < 0) game.intSnake = SoundManager.SkinCount - 1;
        game.StoreChoice(SoundManager.SkinKey, game.intSnake);
    }

    /// <summary>Sound effects on or off; the click sounds only while sound is on, so switching it off is heard.</summary>
    public void soundSnake() => Switch(ref Scene.GameState().boolSound, sound, SoundManager.SoundOnKey);

    /// <summary>Music on or off for the next game; the music itself starts and stops with games.</summary>
    public void musicSnake() => Switch(ref Scene.GameState().boolMusic, music, SoundManager.MusicOnKey);

    /// <summary>Turns a switch of the settings screen over: the click (while sound is on), its look, its kept choice.</summary>
    private void Switch(ref bool on, ButtonWidget image, string key)
    {
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Play);
        on = !on;
        ShowSwitch(image, on);
        game.StoreChoice(key, on);
    }

    private void ShowSwitch(ButtonWidget image, bool on)
    {
        color1 = image.Color with { A = on ? 1f : DimmedAlpha };
        image.Color = color1;
    }

    private IPeerLink? Peers => Runtime.Services.Find<IPeerLink>();

    /// <summary>
    /// The live switch. Without a server it only switches off (something that succeeds at going live switches it
    /// on). With one it turns the live channel off and on, and the choice is kept; it lights once the channel is
    /// connected.
    /// </summary>
    public void liveSnake()
    {
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Play);
        if (Peers is { } link)
        {
            link.Wanted = !link.Wanted;
            ShowLive(link);
            game.StoreChoice(SoundManager.LiveOnKey, link.Wanted);
            return;
        }
        if (!game.boolLIVE) return;
        game.boolLIVE = false;
        DimLive();
    }

    /// <summary>The live channel connected, or was lost: the switch says so.</summary>
    public void LiveChanged(bool connected)
    {
        if (Peers is { } link) ShowLive(link);
        else if (connected) SetLIVE(true);
    }

    /// <summary>Lit while connected; half lit while on and waiting for the channel; dimmed when off.</summary>
    private void ShowLive(IPeerLink link)
    {
        if (link.Wanted && link.Connected)
        {
            SetLIVE(true);
            return;
        }
        Scene.GameState().boolLIVE = false;
        color1 = color1 with { A = link.Wanted ? LiveWaitingAlpha : DimmedAlpha };
        live.Color = color1;
    }

    private void SetLIVE(bool success)
    {
        if (!success) return;
        Scene.GameState().boolLIVE = true;
        color1 = color1 with { A = 1f };
        live.Color = color1;
    }

    private void DimLive()
    {
        color1 = color1 with { A = DimmedAlpha };
        live.Color = color1;
    }
}
