using Zorlan.Engine;

namespace Zorlan.Game.Screens;

/// <summary>Shows which of the sixteen skins the player has picked, as "n / 16".</summary>
public class SkinCaption : Component
{
    private static readonly string[] Captions = Enumerable.Range(1, SoundManager.SkinCount).Select(n => $"{n} / {SoundManager.SkinCount}").ToArray();
    public TextWidget text = null!;

    protected override void FixedUpdate()
    {
        int skin = Scene.GameState().intSnake;
        text.Text = skin is >= 0 and < SoundManager.SkinCount ? Captions[skin] : "";
    }
}
