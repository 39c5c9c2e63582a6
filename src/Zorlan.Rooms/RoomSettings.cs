namespace Zorlan.Rooms;

/// <summary>What bounds the shared arenas of one server (section Zorlan:Rooms).</summary>
public sealed class RoomSettings
{
    /// <summary>Arenas at once on this instance; a join beyond them is refused until one closes.</summary>
    public int MaxRooms { get; set; } = 2000;

    /// <summary>Threads that step the arenas; 0 for a quarter of the cores (1 to 8).</summary>
    public int Threads { get; set; }

    /// <summary>Seconds a player whose connection dropped keeps its seat and its snake, to come back into them.</summary>
    public double GraceSeconds { get; set; } = 5;

    /// <summary>Inputs of one player that may wait for their steps; one beyond them is refused as too fast.</summary>
    public int InputQueue { get; set; } = 4;

    /// <summary>
    /// KiB of each room's record (what its players did, from its opening); a room that runs past it keeps its start.
    /// 0 keeps no records.
    /// </summary>
    public int RecordKiB { get; set; } = 2048;

    /// <summary>Records of closed rooms kept in memory, the latest, to be fetched after the room has gone.</summary>
    public int KeptRecords { get; set; } = 32;

    public int StepThreads => Threads > 0 ? Threads : Math.Clamp(Environment.ProcessorCount / 4, 1, 8);

    public string? Problem()
    {
        if (MaxRooms < 1) return "Zorlan:Rooms:MaxRooms must be at least 1";
        if (Threads is < 0 or > 256) return "Zorlan:Rooms:Threads must be from 0 to 256";
        if (GraceSeconds is < 0 or > 600) return "Zorlan:Rooms:GraceSeconds must be from 0 to 600";
        if (InputQueue is < 1 or > 64) return "Zorlan:Rooms:InputQueue must be from 1 to 64";
        if (RecordKiB is < 0 or > 4096) return "Zorlan:Rooms:RecordKiB must be from 0 to 4096";
        if (KeptRecords is < 0 or > 10_000) return "Zorlan:Rooms:KeptRecords must be from 0 to 10000";
        return null;
    }
}
