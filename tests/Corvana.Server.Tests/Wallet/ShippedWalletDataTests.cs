/*
 * Guards the data files copied next to the test binaries. One test parses the real wallet and game
 * settings and checks that they agree with each other; the other feeds WalletSettings.Parse single
 * bad values and expects a message that names the field.
 */
using System.Text.Json;
using Corvana.Server.Wallet;

namespace Corvana.Server.Tests.Wallet;

/// <summary>The shipped wallet.json parses, and its jackpot amount is one the jackpot wheel can land on.</summary>
public sealed class ShippedWalletDataTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Data");

    [Fact]
    public void The_shipped_wallet_settings_parse_and_pay_a_wedge_of_the_wheel()
    {
        using var wallet = JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, WalletSettingsProvider.FileName)));
        var settings = WalletSettings.Parse(wallet.RootElement);
        Assert.True(settings.Active);
        Assert.True(settings.WithdrawMin <= settings.DailyWithdrawLimit);

        using var game = JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, "gamesettings.json")));
        var wheel = game.RootElement.GetProperty("jackpotWheelSettings");
        // Only sprites listed in the order have a wedge, so an option whose sprite is missing
        // there does not count as reachable.
        var onWheel = wheel.GetProperty("order").EnumerateArray().Select(o => o.GetString()).ToHashSet();
        var amounts = wheel.GetProperty("WheelOptions").EnumerateArray()
            .Where(o => onWheel.Contains(o.GetProperty("spriteName").GetString()))
            .Select(o => o.GetProperty("amount").GetInt64());
        // The amounts are a lazy query over the game document, so they must be enumerated before
        // it is disposed.
        Assert.Contains(settings.JackpotFixedAmount, amounts);
    }

    [Theory]
    [InlineData("""{"withdrawMin":0}""", "'withdrawMin' must be a whole number of at least 1")]
    [InlineData("""{"wins":{"amountPerWin":-5}}""", "'amountPerWin' must be a whole number of at least 0")]
    [InlineData("""{"adRevenue":{"shares":{"RV_Watched":2}}}""", "the share of 'RV_Watched' must be between 0 and 1")]
    [InlineData("""{"active":"yes"}""", "'active' must be true or false")]
    public void Bad_values_are_named(string json, string message)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Contains(message, Assert.Throws<FormatException>(() => WalletSettings.Parse(document.RootElement)).Message);
    }
}
