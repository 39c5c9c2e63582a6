namespace Zorlan.Game.Services;

/// <summary>The advertising layer: consent and interstitial requests. A desktop game shows no advertisements; it keeps the record.</summary>
public interface IAdvertising
{
    void SetConsent(string type, bool granted, long unixMilliseconds);
    void ShowInterstitial();
}
