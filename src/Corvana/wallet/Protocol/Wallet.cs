namespace Halvo.Wallet;

/// <summary>
/// The balance the client shows. Changing it tells <see cref="Event.OnWalletValueChanged"/> first, so a listener
/// that asks <see cref="Event.GetWalletAmount"/> still sees the old amount.
/// </summary>
public sealed class Wallet
{
    private int _walletAmount;

    public Wallet(int amount)
    {
        Event.GetWalletAmount = () => _walletAmount;
        WalletAmount = amount;
    }

    public int WalletAmount
    {
        get => _walletAmount;
        set
        {
            if (value == _walletAmount)
                return;
            Event.Raise(Event.OnWalletValueChanged, _walletAmount, value);
            _walletAmount = value;
        }
    }

    public void UpdateWalletAmount(int newAmount) => WalletAmount = newAmount;
}
