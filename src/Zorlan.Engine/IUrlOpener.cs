namespace Zorlan.Engine;

/// <summary>Hands an address to the system (a browser, an app store), so that tests can see what was asked for instead.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or no opener could be started.</summary>
    bool Open(string url);
}
