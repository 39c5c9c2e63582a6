using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>The advertising layer: consent and interstitial requests. A desktop game shows no advertisements; it keeps the record.</summary>
public interface IAdvertising
{
    void SetConsent(string type, bool granted, long unixMilliseconds);
    void ShowInterstitial();
}

/// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
public interface IKeepAwake
{
    void KeepAwake(bool on);
    bool Requested { get; }
}

/// <summary>The game-services client: sign-in and the player's profile.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    bool DebugLogging { get; }
    bool Active { get; }
    string PlayerName { get; }
    void ConfigureDefault(bool debugLogging);
    void Activate();
    void SignIn(Action<bool> done);
}

public sealed class LocalAdvertising : IAdvertising
{
    public (string Type, bool Granted, long Timestamp)? Consent { get; private set; }
    public int InterstitialRequests { get; private set; }

    public void SetConsent(string type, bool granted, long unixMilliseconds) => Consent = (type, granted, unixMilliseconds);

    public void ShowInterstitial() => InterstitialRequests++;
}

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

/// <summary>
/// The local stand-in for the game service: the local player signs in under their nickname at once,
/// since a desktop has no account to ask for.
/// </summary>
public sealed class LocalGameServices(Func<string> playerName) : IGameServices
{
    public bool IsSignedIn { get; private set; }
    public bool DebugLogging { get; private set; }
    public bool Active { get; private set; }
    public string PlayerName => playerName();

    public void ConfigureDefault(bool debugLogging) => DebugLogging = debugLogging;
    public void Activate() => Active = true;

    public void SignIn(Action<bool> done)
    {
        IsSignedIn = true;
        done(true);
    }
}
