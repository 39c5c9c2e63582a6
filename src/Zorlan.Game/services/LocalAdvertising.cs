/*
 * Shows no ads and only records in memory what is asked of it.
 */
namespace Zorlan.Game.Services;

public sealed class LocalAdvertising : IAdvertising
{
    /// <summary>
    /// Null until SetConsent is first called; each later call replaces the whole value.
    /// </summary>
    public (string Type, bool Granted, long Timestamp)? Consent { get; private set; }
    public int InterstitialRequests { get; private set; }

    public void SetConsent(string type, bool granted, long unixMilliseconds) => Consent = (type, granted, unixMilliseconds);

    public void ShowInterstitial() => InterstitialRequests++;
}
