using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>
/// Where there is a server: hands each peer message of the live channel to <see cref="GameState.Received"/> on
/// the main thread, once a frame after the fixed steps (so that the steps make nothing for them), and keeps the live
/// switch showing whether the channel is connected. While it is down the peers show stale, and after
/// <see cref="PeerDropSeconds"/> they leave the scoreboard: nobody tells the game whether they still play. Without a
/// server the scene has none.
/// </summary>
public sealed class LiveLink : Component
{
    /// <summary>Real seconds without the channel after which the peers it brought are dropped.</summary>
    public const double PeerDropSeconds = 30;

    private IPeerLink _link = null!;
    private bool _connected;
    private double _downSince = -1;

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
        double now = Runtime.Time.RealSeconds;
        if (!connected && _downSince >= 0 && now - _downSince >= PeerDropSeconds)
        {
            game.DropPeers();
            _downSince = -1;
        }
        if (connected == _connected) return;
        _connected = connected;
        ui.LiveChanged(connected);
        game.PeersStale(!connected);
        _downSince = connected ? -1 : now;
    }
}
