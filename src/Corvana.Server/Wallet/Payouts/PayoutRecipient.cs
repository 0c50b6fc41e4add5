using System.Text.RegularExpressions;

namespace Corvana.Server.Wallet.Payouts;

public enum RecipientKind
{
    Gamertag,
    LightningAddress,
}

/// <summary>Where a payout goes: a ZBD gamertag or a Lightning address (name@domain), checked before any call.</summary>
public sealed partial record PayoutRecipient(RecipientKind Kind, string Address)
{
    public const string GamertagKind = "gamertag";
    public const string LightningKind = "lnaddress";

    public const string Invalid = "Enter a valid Zebedee gamertag or Lightning address";

    public string KindName => Kind == RecipientKind.LightningAddress ? LightningKind : GamertagKind;

    /// <summary>
    /// Trims the text and accepts a gamertag (1–30 letters, digits, '_', '.', '-') or a Lightning address
    /// (a lower-case name with an optional +tag, '@', a dotted host name; at most 254 characters).
    /// </summary>
    public static bool TryParse(string? text, out PayoutRecipient recipient)
    {
        recipient = null!;
        var trimmed = text?.Trim() ?? "";
        if (trimmed.Contains('@', StringComparison.Ordinal))
        {
            var address = trimmed.ToLowerInvariant();
            if (address.Length > 254 || !LightningAddressPattern().IsMatch(address))
                return false;
            var domain = address[(address.IndexOf('@', StringComparison.Ordinal) + 1)..];
            if (domain.Split('.').Any(label => label.Length > 63 || label.StartsWith('-') || label.EndsWith('-')))
                return false;
            recipient = new PayoutRecipient(RecipientKind.LightningAddress, address);
            return true;
        }
        if (!GamertagPattern().IsMatch(trimmed))
            return false;
        recipient = new PayoutRecipient(RecipientKind.Gamertag, trimmed);
        return true;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{1,30}$")]
    private static partial Regex GamertagPattern();

    // name[+tag]@host.tld; the host needs a dot and an alphabetic top-level label, so no IP or bare host
    [GeneratedRegex(@"^[a-z0-9_.\-]{1,64}(\+[a-z0-9_.\-]{1,64})?@([a-z0-9\-]+\.)+[a-z]{2,63}$")]
    private static partial Regex LightningAddressPattern();
}
