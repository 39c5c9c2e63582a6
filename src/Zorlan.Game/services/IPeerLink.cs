namespace Zorlan.Game.Services;

/// <summary>
/// The live channel to the other players, where there is a server: their peer messages in, this player's own out.
/// Used on the main thread only; nothing here waits.
/// </summary>
public interface IPeerLink
{
    /// <summary>The live switch: whether the player wants the channel open (it opens once signed in).</summary>
    bool Wanted { get; set; }

    /// <summary>The channel is open and the server took its hello.</summary>
    bool Connected { get; }

    /// <summary>This player's score as the peer message "name,score,N"; only the latest goes out, and nothing is made for it.</summary>
    void SendScore(string name, int score);

    /// <summary>The next peer message that arrived (UTF-8, as <see cref="UI.GameState.Received"/> takes it), without waiting.</summary>
    bool TryReceive(out byte[] message);
}
