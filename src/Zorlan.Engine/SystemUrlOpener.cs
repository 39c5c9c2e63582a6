namespace Zorlan.Engine;

/// <summary>The system's own opener, through <see cref="SystemInfo.OpenUrl"/>: one argument, no shell.</summary>
public sealed class SystemUrlOpener(Action<string>? log = null) : IUrlOpener
{
    public bool Open(string url) => SystemInfo.OpenUrl(url, log);
}
