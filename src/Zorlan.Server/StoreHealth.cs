using Zorlan.Scores;

namespace Zorlan.Server;

/// <summary>
/// Whether the store reads and writes now, as /health reports it: a read of a board and a small write, made at most
/// every couple of seconds however often health is asked, and shared by the calls that come meanwhile; a call that
/// found the store unable to answer in the last few seconds counts too (a nearly full disk may still take the probe's
/// small write and not a player's). That the store cannot write (a full disk, a damaged file, Redis away or refusing)
/// is said once, and once again when it can.
/// </summary>
internal sealed class StoreHealth(IScoreStore store, ServerSettings settings, TimeProvider time, ILogger<StoreHealth> log)
{
    private static readonly TimeSpan ProbeLife = TimeSpan.FromSeconds(2), FailureLife = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private Task<string?>? _probe;
    private long _probedAt;
    private int _failing;
    private string? _failure;
    private long _failedAt;

    /// <summary>Null while the store reads and writes; otherwise why not.</summary>
    public Task<string?> ProblemAsync()
    {
        lock (_gate)
        {
            if (_failure is { } recent && time.GetElapsedTime(_failedAt) < FailureLife) return Task.FromResult<string?>(recent);
            if (_probe is null || (_probe.IsCompleted && time.GetElapsedTime(_probedAt) >= ProbeLife))
            {
                _probedAt = time.GetTimestamp();
                _probe = ProbeAsync();
            }
            return _probe;
        }
    }

    private async Task<string?> ProbeAsync()
    {
        try
        {
            await store.BoardAsync(settings.Boards[0], BoardScope.All, time.GetUtcNow(), 1, 1);
            await store.ProbeWriteAsync();
            Recovered();
            return null;
        }
        catch (StoreUnavailableException e)
        {
            Failed(e.Message);
            return e.Message;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Failed("the score store failed: " + e.GetType().Name);
            return "the score store does not answer";
        }
    }

    /// <summary>A call found the store unable to answer: said once, until it can again.</summary>
    public void Failed(string why)
    {
        lock (_gate)
        {
            _failure = why;
            _failedAt = time.GetTimestamp();
        }
        if (Interlocked.Exchange(ref _failing, 1) == 0)
            log.LogError(new EventId(503, "StoreUnavailable"), "{Why}: calls that need it answer 503 until it can", why);
    }

    private void Recovered()
    {
        if (Interlocked.Exchange(ref _failing, 0) == 1) log.LogInformation(new EventId(200, "StoreBack"), "The score store reads and writes again");
    }
}
