namespace Zorlan.Server.Live;

/// <summary>The relay of one instance on its own: a sign-out closes the connections here.</summary>
public sealed class LocalRelay : ILiveRelay
{
    private Action<string> _signedOut = _ => { };

    public void Start(Action<string> signedOut) => _signedOut = signedOut;

    public ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default)
    {
        _signedOut(playerId);
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
