namespace Halvo.Wallet;

/// <summary>Lets the settings send wallet calls to another stage than the configured one.</summary>
public class QualifierWrapper
{
    public bool overrideConfigQualifier;
    public string? walletHTTPQualifier;
}

/// <summary>Where the player gets a Zebedee wallet.</summary>
public class ZebedeeLink
{
    public string? zebedeeDownloadLink;
}

public class ToastSettingsWrapper
{
    public ToastReminderSettings? walletToastSettings;
}

/// <summary>When the wallet counter reminds the player of the wallet, and with which words.</summary>
public class ToastReminderSettings
{
    public const string WinCountKey = "WalletWinCount";

    public Config[]? displayConfigs;
    public Dictionary<string, ReminderText>? displayText;

    private int? _winCount;

    /// <summary>Reward effects seen so far, stored across runs.</summary>
    public int WinCount
    {
        get => _winCount ??= Prefs.GetInt(WinCountKey, 0);
        set
        {
            _winCount = value;
            Prefs.SetInt(WinCountKey, value);
        }
    }

    public enum ThresholdType
    {
        OnWinCount = 0,
        OnValuePassed = 1,
    }

    public class Config
    {
        public ThresholdType type;
        public int threshold;
        public string? displayId;
        public bool showImmediate;
    }

    public class ReminderText
    {
        public string? title;
        public string? subtitle;
    }
}

public class WithdrawValidationWrapper
{
    public LocalWithdrawValidation? localWithdrawValidation;
}

public class LocalWithdrawValidation
{
    public bool active;
    public List<string?>? validationKeys;
}
