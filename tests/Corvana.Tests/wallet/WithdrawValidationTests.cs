/*
 * Pins how withdraw validation turns JSON game settings and a set of validators into a verdict and
 * a message. xUnit builds a new instance for each case, so the constructor resets the shared
 * static state and installs the known validators every time. Tests then assign the settings, call
 * Init, and only afterwards validate or inspect the registered validators.
 */
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class WithdrawValidationTests
{
    /// <summary>
    /// The error keeps the key's own casing, so "Rooted says no" also shows that lower-casing for
    /// lookup does not alter the message.
    /// </summary>
    private sealed class FixedCheck(string key, bool passes) : IWithdrawValidator
    {
        public string ValidatorKey => key;

        public bool Check(out string error)
        {
            error = passes ? "" : key + " says no";
            return passes;
        }
    }

    public WithdrawValidationTests()
    {
        GlobalState.Reset();
        // The last entry deliberately repeats the emulator key to exercise duplicate handling.
        WithdrawValidation.KnownValidators = () => [new EmulatorValidator(), new FixedCheck("Rooted", false), new FixedCheck("emulator", true)];
    }

    /// <summary>
    /// Null settings mean Init is never called. Verdict and message are separate: a missing module,
    /// an inactive one and an empty key list all pass while still returning InternalError, whereas
    /// an absent key list fails. One unknown key fails the whole run even beside a known one.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Rows => new()
    {
        { "not initialised", null, false, WithdrawValidation.InternalError },
        { "no module", "{}", true, WithdrawValidation.InternalError },
        { "inactive", """{"localWithdrawValidation":{"active":false,"validationKeys":["rooted"]}}""", true, WithdrawValidation.InternalError },
        { "no key list", """{"localWithdrawValidation":{"active":true}}""", false, WithdrawValidation.InternalError },
        { "empty key list", """{"localWithdrawValidation":{"active":true,"validationKeys":[]}}""", true, WithdrawValidation.InternalError },
        { "unknown key", """{"localWithdrawValidation":{"active":true,"validationKeys":["EMULATOR","nosuch"]}}""", false, WithdrawValidation.InternalError },
        { "a failing check", """{"localWithdrawValidation":{"active":true,"validationKeys":["emulator","ROOTED"]}}""", false, "Rooted says no" },
        { "all pass", """{"localWithdrawValidation":{"active":true,"validationKeys":["Emulator"]}}""", true, "no error on local withdraw validations" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Validate(string name, string? settings, bool passes, string error)
    {
        var validation = new WithdrawValidation();
        if (settings is not null)
        {
            HalvoCommon.GameSettings = settings;
            validation.Init();
        }
        // The row name is the assertion message, so a wrong verdict identifies its case.
        Assert.True(passes == validation.Validate(out var said), name);
        Assert.Equal(error, said);
    }

    [Fact]
    public void Each_validator_is_registered_once_under_its_lower_cased_key()
    {
        // Resets again to get hold of the log; the validators installed by the constructor remain
        // in force.
        var log = GlobalState.Reset();
        HalvoCommon.GameSettings = """{"localWithdrawValidation":{"active":true,"validationKeys":["emulator"]}}""";
        var validation = new WithdrawValidation();
        validation.Init();
        Assert.Equal(["emulator", "rooted"], validation.Validators.Keys.Order());
        Assert.Contains(log.Lines, l => l.Text.Contains("emulator was already instantiated", StringComparison.Ordinal));
        // Three validators minus the duplicate leave 2 registered; the settings request only
        // emulator, so 1, rooted, is unused.
        Assert.Contains(log.Lines, l => l.Text.Contains("1 out of 2 validators are unused, rooted<", StringComparison.Ordinal));
    }
}
