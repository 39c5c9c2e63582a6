using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>
/// Where there is a server: hands each peer message of the live channel to <see cref="GameState.Received"/> on
/// the main thread, once a frame after the fixed steps (so that the steps make nothing for them), and keeps the live
/// switch showing whether the channel is connected. Without a server the scene has none.
/// </summary>
public sealed class LiveLink : Component
{
    private IPeerLink _link = null!;
    private bool _connected;

    public static LiveLink? Create(Scene scene)
    {
        if (scene.Runtime.Services.Find<IPeerLink>() is not { } link) return null;
        var made = scene.CreateObject("LiveLink").AddComponent<LiveLink>();
        made._link = link;
        return made;
    }

    protected override void Start() => StartCoroutine(EveryFrame());

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Pump();
            yield return null;
        }
    }

    private void Pump()
    {
        var game = Scene.GameState();
        var ui = Scene.Screens();
        if (game is null || ui is null) return;
        while (_link.TryReceive(out var message)) game.Received(message);
        bool connected = _link.Connected;
        if (connected == _connected) return;
        _connected = connected;
        ui.LiveChanged(connected);
    }
}
