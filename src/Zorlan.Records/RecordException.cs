namespace Zorlan.Records;

/// <summary>What is wrong with a record that cannot be played through.</summary>
public enum RecordFault
{
    /// <summary>The bytes are not a game record at all.</summary>
    NotARecord,

    /// <summary>A record of another format version.</summary>
    FormatVersion,

    /// <summary>A record made by another version of the game, whose step may differ.</summary>
    GameVersion,

    /// <summary>Bytes changed, cut short or added: the checksum, a length or a value does not hold.</summary>
    Damaged,

    /// <summary>More than a record may hold: steps, bytes, tracks.</summary>
    TooLarge,
}

/// <summary>A record refused, with one line that says why.</summary>
public sealed class RecordException(RecordFault fault, string message) : Exception(message)
{
    public RecordFault Fault { get; } = fault;
}
