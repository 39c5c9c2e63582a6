/*
 * Checks when the tip with an icon button's name appears and goes, by driving a whole game through
 * its input. Each test runs a fixture to the menus, takes the ButtonTips component from the scene,
 * then moves the pointer or presses a menu key and reads which widget is shown and the label's
 * text. The pointer has to rest before a name comes; focus needs no such wait.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The names of the icon buttons, by pointer and by focus, in the player's language.</summary>
public class ButtonTipsTests
{
    private static ButtonTips Tips(GameFixture f) => f.Scene.Find("ButtonTips")!.GetRequired<ButtonTips>();

    /// <summary>
    /// Parks the pointer on the widget's centre and runs the given frames, so the count decides
    /// whether the rest is long enough for a name.
    /// </summary>
    private static void Hover(GameFixture f, Widget w, int frames)
    {
        f.Host.Input = new InputFrame { Pointer = w.Center, PointerInWindow = true };
        for (int i = 0; i < frames; i++) f.Host.Frame();
    }

    /// <summary>
    /// The expected text can differ from the button's own name even in English: "hand" must read
    /// "Steering".
    /// </summary>
    [Theory]
    [InlineData("EN", "Share", "Share")]
    [InlineData("DE", "Share", "Teilen")]
    [InlineData("DE", "Rank", "Bestenliste")]
    [InlineData("JP", "Skins", "スキン")]
    [InlineData("AE", "Settings", "الإعدادات")]
    [InlineData("DE", "sound", "Ton")]
    [InlineData("EN", "hand", "Steering")]
    public void Resting_the_pointer_on_an_icon_names_it_in_the_players_language(string language, string button, string name)
    {
        using var f = new GameFixture(options: new GameSceneOptions { CheckInvariants = true, Language = language });
        f.RunToMenus();
        var tips = Tips(f);
        var b = f.Button(button);

        // Two frames are too short a rest; 60 more on the same button bring the name.
        Hover(f, b, 2);
        Assert.Null(tips.Shown);
        Hover(f, b, 60);
        Assert.Same(b, tips.Shown);
        Assert.Equal(name, tips.Label.Text);
        Assert.True(tips.Label.IsActiveAndEnabled);
        // Beside the button, on the canvas, and clear of it.
        var (x, y, w, h) = tips.Strip.Rect;
        Assert.InRange(x, 0, 1280 - w);
        Assert.True(y + h <= b.Rect.Y || y >= b.Rect.Y + b.Rect.H, "the name covers its button");

        // The nickname field has no tip, and two frames there are enough to clear the old one.
        Hover(f, f.Screens.NicknameField, 2);
        Assert.Null(tips.Shown);
        Assert.False(tips.Label.IsActiveAndEnabled);
    }

    [Fact]
    public void The_focused_icon_is_named_at_once_and_none_shows_in_play()
    {
        using var f = new GameFixture();
        f.RunToMenus();
        var tips = Tips(f);
        var keys = f.Scene.Find("Keys")!.GetRequired<KeyControls>();
        // The first key shows the focus on play, which has no name to show; left moves it to the skins.
        f.Press(k => k.Pressing(GameActions.MenuLeft));
        f.Press(k => k.Pressing(GameActions.MenuLeft));
        var focused = keys.Focus!.Focused!;
        Assert.Same(focused, tips.Shown);
        Assert.Equal("Skins", tips.Label.Text);

        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        Assert.Null(tips.Shown);
        Assert.False(tips.Label.IsActiveAndEnabled);
    }
}
