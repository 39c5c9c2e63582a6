namespace Zorlan.Engine;

/// <summary>What kind of thing a path names, asked without opening it (opening a named pipe waits for a writer).</summary>
internal enum FileKind { Missing, Regular, Directory, NamedPipe, CharacterDevice, BlockDevice, Socket, Other, Unreadable }
