namespace Zorlan.Game.Services;

/// <summary>
/// The room the live channel is seated in, where there is a server: the shared arena's messages both ways. Used on
/// the main thread only; nothing here waits.
/// </summary>
public interface IRoomLink
{
    /// <summary>Seated in a room now: the channel is open and the server gave it a seat.</summary>
    bool Seated { get; }

    /// <summary>
    /// A seat is on its way, as far as is known: the live switch is on, the server was not found gone, and the channel
    /// is signing in or connecting. A game that can wait for it (a bot's) does, rather than play alone.
    /// </summary>
    bool Joining { get; }

    /// <summary>The room's name, once seated.</summary>
    string? Room { get; }

    /// <summary>Connections made into the same seat: more than one means the channel came back after a drop.</summary>
    long SeatConnects { get; }

    /// <summary>A room message for the server (play, an input, an acknowledgement, stop watching), sent in order.</summary>
    void Send(byte[] message);

    /// <summary>The next room message from the server (a snapshot), without waiting.</summary>
    bool TryReceive(out byte[] message);
}
