namespace Zorlan.Engine;

/// <summary>The kind and size of what a path names, following symbolic links.</summary>
internal readonly record struct FileProbeResult(FileKind Kind, long Size, string Error = "")
{
    /// <summary>The kind in words, for a message.</summary>
    public string Describe() => Kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.Regular => "a regular file",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };
}
