using Corvana.Engine.Core;
using Halvo;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Wallet;

/// <summary>The wallet controller as the first screen lists it: its templates, picture and start-up group.</summary>
public static class WalletSetup
{
    public static HalvoWalletController Controller() => new()
    {
        // with the start-up check, after the Lambda transport has its identity
        InitializationTime = InitializationTime.DuringLoad,
        WalletDisplayTemplate = WalletCounterLayout.Build,
        WelcomeScreenTemplate = WalletInfoLayouts.BuildWelcome,
        InfoScreenTemplate = WalletInfoLayouts.BuildInfo,
        WithdrawScreenTemplate = WithdrawScreenLayout.Build,
        SpawnerTemplate = WalletEffectsLayout.BuildSpawner,
        CoinSprite = Theme.Pictures.LoadOrPlaceholder(WalletCounterLayout.BitcoinPicture),
    };
}
