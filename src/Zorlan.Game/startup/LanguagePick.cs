using Zorlan.Engine;

namespace Zorlan.Game.Startup;

/// <summary>Chooses the language of the texts again when its scene starts, from the runtime's system language.</summary>
// Before every start-up that fetches texts, so that labels read the language of this scene.
[ExecutionOrder(ExecutionOrders.GameState - 100)]
public sealed class LanguagePick : Component
{
    protected override void Start()
    {
        var texts = Texts.Of(Runtime);
        texts.Choose(Runtime.Language);
        // Han characters are drawn in the forms of the language the texts are in.
        if (Texts.CultureOf(texts.Code) is { } culture) TextRenderer.Shared.Language = culture;
    }
}
