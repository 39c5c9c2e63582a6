namespace Zorlan.Engine;

/// <summary>The bytes of a kept file, or why there are none; <see cref="Reason"/> says it in words for a message.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string Reason)
{
    public bool Ok => Status == FileReadStatus.Read;
}
