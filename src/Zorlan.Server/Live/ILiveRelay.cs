namespace Zorlan.Server.Live;

/// <summary>
/// Carries peer messages between the clients of the live channel. This instance's clients hand their messages to
/// <see cref="PublishAsync"/>; the relay hands every message, from here or from another instance sharing the relay,
/// to the deliver callback given to <see cref="Start"/>, which passes it to every local client but its sender.
/// </summary>
public interface ILiveRelay : IAsyncDisposable
{
    /// <param name="deliver">Takes every peer message, from here or from another instance.</param>
    /// <param name="signedOut">Takes the id of every player whose tokens were changed, here or on another instance.</param>
    void Start(Action<PeerMessage> deliver, Action<string> signedOut);

    ValueTask PublishAsync(PeerMessage message, CancellationToken cancel = default);

    /// <summary>The latest message of each peer still connected anywhere, for a client that has just said hello.</summary>
    ValueTask<IReadOnlyList<PeerMessage>> LatestAsync(CancellationToken cancel = default);

    /// <summary>A local peer has gone: its latest message is no longer handed to newcomers.</summary>
    ValueTask LeftAsync(long peer, CancellationToken cancel = default);

    /// <summary>A player's tokens were changed or revoked: every instance closes that player's live connections.</summary>
    ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default);
}
