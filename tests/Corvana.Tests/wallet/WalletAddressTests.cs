/*
 * Checks that IsWalletAddress accepts an address only when scheme, host, port and the whole path
 * fit: the first path segment may be live or dev, but a different last segment or an extra one is
 * refused.
 */
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

public sealed class WalletAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/live/wallet", true)]
    [InlineData("http://127.0.0.1:5080/dev/wallet", true)]
    [InlineData("http://127.0.0.1:5080/live/GameSettings", false)]
    [InlineData("http://127.0.0.1:5080/live/wallet/extra", false)]
    [InlineData("http://127.0.0.1:5081/live/wallet", false)]
    [InlineData("http://evil.example/live/wallet", false)]
    [InlineData("https://127.0.0.1:5080/live/wallet", false)]
    public void Only_the_wallet_endpoint_of_the_API_host_is_signed(string address, bool signed) =>
        Assert.Equal(signed, HalvoWalletController.IsWalletAddress(new Uri(address), "http://127.0.0.1:5080", HalvoWalletController.DefaultWalletPath));
}
