namespace Zorlan.Server.Live;

/// <summary>The relay of one instance on its own: messages go straight to the local clients.</summary>
public sealed class LocalRelay : ILiveRelay
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, PeerMessage> _latest = new();
    private Action<PeerMessage> _deliver = _ => { };
    private Action<string> _signedOut = _ => { };

    public void Start(Action<PeerMessage> deliver, Action<string> signedOut)
    {
        _deliver = deliver;
        _signedOut = signedOut;
    }

    public ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default)
    {
        _signedOut(playerId);
        return ValueTask.CompletedTask;
    }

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
