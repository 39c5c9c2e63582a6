using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>Asks the host to hold off the screen saver; where it cannot, the request is still recorded.</summary>
public sealed class HostKeepAwake(GameRuntime runtime) : IKeepAwake
{
    public bool Requested { get; private set; }
    public bool Held { get; private set; }

    public void KeepAwake(bool on)
    {
        Requested = on;
        Held = runtime.Host?.InhibitScreenSaver(on) ?? false;
    }
}
