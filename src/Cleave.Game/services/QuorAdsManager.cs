using Cleave.Game.Game;

namespace Cleave.Game.Services;

/// <summary>Placeholder for advertising: the game shows none.</summary>
public sealed class QuorAdsManager : Behaviour
{
    public string interstitialPlacement = "ad_interstitial_general";

    public void ShowBanner() { }

    public void ShowInterstitial() { }
}
