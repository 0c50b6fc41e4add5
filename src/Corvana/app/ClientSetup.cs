using Corvana.Platform;
using Halvo;
using Halvo.AWS;

namespace Corvana.App;

/// <summary>Hands the client settings to the class-wide parts that read them: addresses, templates and time-outs.</summary>
public static class ClientSetup
{
    public static void Apply(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings.HttpApiBaseAddress = settings.HttpApiBaseAddress;
        Settings._configFormatString = settings.ConfigAddressTemplate;
        CurrentTime.TimeApiBaseAddress = settings.TimeApiBaseAddress;
        var transport = new HttpClientTransport(TimeSpan.FromSeconds(settings.RequestTimeoutSeconds));
        HalvoHTTP.DefaultTransport = transport;
        HalvoAWSController.Transport = transport;
        CurrentTime.Transport = transport;
        Links.StoreLink = settings.StoreLink;
        Links.PrivacyPolicyLink = settings.PrivacyPolicyLink;
    }

    /// <summary>The region by its system name ("eu-west-2"); an unknown name keeps the default region.</summary>
    public static AWSRegion Region(string? systemName)
    {
        foreach (var region in Enum.GetValues<AWSRegion>())
        {
            if (string.Equals(region.SystemName(), systemName, StringComparison.OrdinalIgnoreCase))
                return region;
        }
        Halvo.Debug.Log("Unknown region " + systemName + "; using eu-west-2", LogLevel.Warning);
        return AWSRegion.EUWest2;
    }
}
