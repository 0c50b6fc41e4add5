using Corvana.Engine.Core;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Wallet;

/// <summary>
/// Put on the lobby's wallet slot: hands the slot to the wallet controller for its counter, and a layer over the
/// whole game screen for the wallet's screens, coins and jackpot toasts.
/// </summary>
public sealed class WalletSlotLink : Component
{
    public const string LayerName = "WalletLayer";

    public Node? Layer { get; private set; }

    protected override void Start()
    {
        var top = Node;
        while (top.Parent is not null)
            top = top.Parent;
        // last child of the game screen, so the wallet's screens and coins sit over the lobby and its overlays
        Layer = Theme.FullScreen(top, LayerName);
        WalletEffectsLayout.BuildToasts(Layer);
        HalvoWalletController.Attach(Node, Layer);
    }
}
