namespace Zorlan.Engine;

/// <summary>What became of reading a kept file.</summary>
public enum FileReadStatus
{
    Read,
    Missing,
    /// <summary>A folder, a named pipe, a device or a socket: left alone.</summary>
    NotRegular,
    /// <summary>There, but it cannot be read (no permission, a read error): left alone, and nothing written over it.</summary>
    Unreadable,
    /// <summary>Larger than the limit of its kind: damaged, for every kind the game keeps.</summary>
    TooLarge,
}
