using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>Shows which of the sixteen skins the player has picked, as "n / 16".</summary>
public class SkinCaption : Component
{
    private static readonly string[] Captions = Enumerable.Range(1, GameState.SkinCount).Select(n => $"{n} / {GameState.SkinCount}").ToArray();
    public TextWidget Label = null!;

    protected override void FixedUpdate()
    {
        int skin = Scene.GameState().Skin;
        Label.Text = skin is >= 0 and < GameState.SkinCount ? Captions[skin] : "";
    }
}
