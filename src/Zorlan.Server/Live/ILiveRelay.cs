namespace Zorlan.Server.Live;

/// <summary>One peer message on its way: the connection it came from and its text (UTF-8), which nobody changes.</summary>
public readonly record struct PeerMessage(long From, ReadOnlyMemory<byte> Text);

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

/// <summary>The relay of one instance on its own: messages go straight to the local clients.</summary>
public sealed class LocalRelay : ILiveRelay
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PeerMessage> _latest = new();
    private Action<PeerMessage> _deliver = _ => { };

    public void Start(Action<PeerMessage> deliver) => _deliver = deliver;

    public ValueTask PublishAsync(PeerMessage message, CancellationToken cancel = default)
    {
        _latest[message.From] = message;
        _deliver(message);
        return ValueTask.CompletedTask;
    }

    public ValueTask<IReadOnlyList<PeerMessage>> LatestAsync(CancellationToken cancel = default) =>
        ValueTask.FromResult<IReadOnlyList<PeerMessage>>(_latest.Values.ToArray());

    public ValueTask LeftAsync(long peer, CancellationToken cancel = default)
    {
        _latest.TryRemove(peer, out _);
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
