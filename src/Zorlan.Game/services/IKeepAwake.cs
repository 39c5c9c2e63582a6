namespace Zorlan.Game.Services;

/// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
public interface IKeepAwake
{
    void KeepAwake(bool on);
    bool Requested { get; }
}
