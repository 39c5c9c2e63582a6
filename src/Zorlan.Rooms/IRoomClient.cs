namespace Zorlan.Rooms;

/// <summary>Where a seat's snapshots go: its player's connection. Called on the thread that steps the arena; must not wait.</summary>
public interface IRoomClient
{
    /// <summary>The snapshot of the last step (a whole binary message); a newer one may replace one not yet sent.</summary>
    void Snapshot(ReadOnlySpan<byte> message);

    /// <summary>The room closed under the seat (its arena failed): the connection tells its client and ends.</summary>
    void RoomClosed(string why);
}

/// <summary>Which instance hosts each named arena, where several share one directory; on one instance, this one.</summary>
public interface IRoomDirectory
{
    /// <summary>Claims <paramref name="room"/> for this instance; null when it is this one's now, else the address of the one that hosts it.</summary>
    ValueTask<string?> ClaimAsync(string room, CancellationToken cancel = default);

    /// <summary>The address of the other instance that hosts <paramref name="room"/>, or null (here, or nowhere).</summary>
    ValueTask<string?> WhereAsync(string room, CancellationToken cancel = default);

    /// <summary>The arena closed here: the name is free again.</summary>
    ValueTask ReleaseAsync(string room);
}

/// <summary>One instance on its own: every arena is here.</summary>
public sealed class LocalDirectory : IRoomDirectory
{
    public ValueTask<string?> ClaimAsync(string room, CancellationToken cancel = default) => ValueTask.FromResult<string?>(null);

    public ValueTask<string?> WhereAsync(string room, CancellationToken cancel = default) => ValueTask.FromResult<string?>(null);

    public ValueTask ReleaseAsync(string room) => ValueTask.CompletedTask;
}
