namespace Zorlan.Server.Live;

/// <summary>
/// Carries peer messages between the clients of the live channel. This instance's clients hand their messages to
/// <see cref="PublishAsync"/>; the relay hands every message, from here or from another instance sharing the relay,
/// to the deliver callback given to <see cref="Start"/>, which passes it to every local client but its sender.
/// </summary>
public interface ILiveRelay : IAsyncDisposable
{
    void Start(Action<PeerMessage> deliver);

    ValueTask PublishAsync(PeerMessage message, CancellationToken cancel = default);

    /// <summary>The latest message of each peer still connected anywhere, for a client that has just said hello.</summary>
    ValueTask<IReadOnlyList<PeerMessage>> LatestAsync(CancellationToken cancel = default);

    /// <summary>A local peer has gone: its latest message is no longer handed to newcomers.</summary>
    ValueTask LeftAsync(long peer, CancellationToken cancel = default);
}
