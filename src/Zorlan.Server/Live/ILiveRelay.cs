namespace Zorlan.Server.Live;

/// <summary>
/// What the instances sharing a store tell each other about the live channel: that a player's tokens were changed,
/// so that every instance closes that player's connections. Peer messages stay within a room, and a room lives on
/// one instance, so none of them crosses. On one instance on its own, it tells only itself.
/// </summary>
public interface ILiveRelay : IAsyncDisposable
{
    /// <param name="signedOut">Takes the id of every player whose tokens were changed, here or on another instance.</param>
    void Start(Action<string> signedOut);

    /// <summary>A player's tokens were changed or revoked: every instance closes that player's live connections.</summary>
    ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default);
}
