using Zorlan.Engine;

namespace Zorlan.Tests.Support;

/// <summary>Takes note of the addresses the game asks the system to open, and opens nothing.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
