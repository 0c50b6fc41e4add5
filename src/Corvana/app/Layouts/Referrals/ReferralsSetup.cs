using Corvana.Engine.Core;
using Corvana.Game.Lobby;
using Corvana.Game.Referrals;
using Corvana.Platform.DeepLinks;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Referrals;

/// <summary>Where referrals join the game: the link reader and the two referral controllers, and the lobby's invite button.</summary>
public static class ReferralsSetup
{
    /// <summary>On the first screen's persistent services object.</summary>
    public static void AddServices(Node services)
    {
        services.AddComponent(new DeepLinkProcessor());
        services.AddComponent(new ReferralsController { _claimReferralPopup = ReferralPopupLayout.BuildSpins });
        services.AddComponent(new WalletReferralsController { _claimReferralPopup = ReferralPopupLayout.BuildSats });
    }

    /// <summary>The invite button opens the invite popup; bonus spins reach the lobby while the game screen lives.</summary>
    public static void AttachLobby(Node gameRoot, Node overlays, LobbyLinks links)
    {
        links.OpenReferrals = () =>
        {
            if (overlays.FindDescendant(InvitePopupLayout.RootName) is null)
                overlays.AddChild(InvitePopupLayout.Build());
        };
        gameRoot.AddComponent(new BonusSpinsBridge(links));
    }

    public static void ResetFacades()
    {
        DeepLinkProcessor.ResetStatics();
        ReferralsController.ResetStatics();
        WalletReferralsController.ResetStatics();
        ShareInviteCode.Reset();
        DeepLinks.Reset();
    }

    private sealed class BonusSpinsBridge(LobbyLinks links) : Component
    {
        protected override void Awake() => ReferralsController.OnBonusSpinsAwarded += links.RaiseBonusSpinsAwarded;

        protected override void OnDestroy() => ReferralsController.OnBonusSpinsAwarded -= links.RaiseBonusSpinsAwarded;
    }
}
