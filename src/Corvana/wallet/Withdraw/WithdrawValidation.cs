/*
 * Keeps a registry of withdrawal validators and runs those that the game settings name. Init()
 * asks for the settings once and hands Init(wrapper) over as the callback; with an active module
 * and a key list, that fills the registry, logs the unused keys and runs a first pass whose result
 * goes to the log alone. Validate then walks the configured keys in their listed order and stops
 * at the first failure. Init() has to come before Validate, because it alone sets the flag that
 * Validate and LogUnused test.
 */
using System.Text;

namespace Halvo.Wallet;

/// <summary>
/// The registry of local withdrawal checks that the game settings can switch on and list by name. It is checked
/// once at start-up for the log; <see cref="Validate"/> is there for a flow that wants it.
/// </summary>
public sealed class WithdrawValidation
{
    public const string InternalError = "Error 3001 - Please try again later";

    /// <summary>
    /// BuildRegistry stores keys in lower case and the comparer is ordinal, so a lookup must
    /// lower-case its key first or it misses.
    /// </summary>
    private readonly Dictionary<string, IWithdrawValidator> _validators = new(StringComparer.Ordinal);
    private readonly string _internalValidationerror = InternalError;
    private LocalWithdrawValidation? _validation;
    /// <summary>
    /// True from the moment the settings are asked for, not from their arrival.
    /// </summary>
    private bool _initialized;

    /// <summary>Every validator the program defines; registered once each under its lower-cased key.</summary>
    public static Func<IEnumerable<IWithdrawValidator>> KnownValidators { get; set; } = static () => [new EmulatorValidator()];

    public IReadOnlyDictionary<string, IWithdrawValidator> Validators => _validators;

    public void Init()
    {
        if (_initialized)
            return;
        // Set before the request, so a repeated call returns at once and LogUnused, which runs
        // inside the callback, finds it true.
        _initialized = true;
        HalvoCommon.GetGameSettings<WithdrawValidationWrapper>(Init);
    }

    public void Init(WithdrawValidationWrapper? wrapper)
    {
        _validation = wrapper?.localWithdrawValidation;
        // A missing or inactive module, or a null key list, leaves the registry empty; Validate
        // settles those cases before it looks anything up. An empty list still goes on and builds
        // the registry.
        if (_validation?.validationKeys is not { } keys || !_validation.active)
            return;
        BuildRegistry();
        var list = new StringBuilder();
        foreach (var key in keys)
            list.Append('\n').Append(key);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Validation initialized correctly, {0} keys found:{1}", keys.Count, list), LogLevel.Info);
        LogUnused();
        FirstPass();
    }

    private void BuildRegistry()
    {
        foreach (var validator in KnownValidators())
        {
            var key = validator.ValidatorKey.ToLowerInvariant();
            // The first validator under a key wins; a later duplicate is logged and dropped.
            if (!_validators.TryAdd(key, validator))
                Debug.Log(key + " was already instantiated", LogLevel.Info);
        }
    }

    private void LogUnused()
    {
        if (!_initialized || _validation is null)
            return;
        // Lower-cased to match the registry. With a and b registered and "A" configured, the log
        // reads "1 out of 2 validators are unused, b".
        var wanted = _validation.validationKeys?.Select(k => k?.ToLowerInvariant()).ToHashSet() ?? [];
        var text = new StringBuilder();
        var count = 0;
        foreach (var key in _validators.Keys)
        {
            if (wanted.Contains(key))
                continue;
            text.Append(", ").Append(key);
            count++;
        }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} out of {1} validators are unused{2}", count, _validators.Count, text), LogLevel.Info);
    }

    private void FirstPass()
    {
        var passed = new List<string>();
        var failed = new List<string>();
        // Runs the whole registry, including validators the settings don't list, and discards the
        // failure reasons.
        foreach (var (key, validator) in _validators)
            (validator.Check(out _) ? passed : failed).Add(key);
        var text = new StringBuilder("Local withdraw validation - Firs pass:\n")
            .Append(passed.Count).Append(" passed | ").Append(failed.Count).Append(" failed\n\nPassed:\n");
        foreach (var key in passed)
            text.Append(key).Append(",\n");
        text.Append("\nFailed:\n");
        foreach (var key in failed)
            text.Append(key).Append(",\n");
        Debug.Log(text.ToString(), LogLevel.Info);
    }

    public bool Validate(out string error)
    {
        // The early failures below return this general text; a failing validator puts its own
        // reason in its place. The early passes leave it set too, so the return value decides, not
        // the text.
        error = _internalValidationerror;
        if (!_initialized)
        {
            Debug.Log("Local Validation not initialized yet", LogLevel.Info);
            return false;
        }
        if (_validation is null)
        {
            Debug.Log("No validation module defined, passing true as default result", LogLevel.Info);
            return true;
        }
        if (!_validation.active)
        {
            Debug.Log("Validation is inactive, passing true as default result", LogLevel.Info);
            return true;
        }
        // A missing list fails, while an empty list just below passes as having nothing to check.
        if (_validation.validationKeys is null)
        {
            Debug.Log("Validation is missing key list, passing false as default result", LogLevel.Info);
            return false;
        }
        if (_validation.validationKeys.Count == 0)
        {
            Debug.Log("Validation Keys is empty, passing true as default result", LogLevel.Info);
            return true;
        }
        foreach (var raw in _validation.validationKeys)
        {
            // A null entry becomes an empty key, since a dictionary lookup with null would throw.
            var key = raw?.ToLowerInvariant() ?? "";
            // One unknown key fails the whole validation; its name goes to the log, and the caller
            // gets the general error.
            if (!_validators.TryGetValue(key, out var validator))
            {
                Debug.Log("Requested validator " + key + " is not a known validator", LogLevel.Info);
                return false;
            }
            if (!validator.Check(out var reason))
            {
                error = reason;
                Debug.Log(key + " validator has not passed the test", LogLevel.Info);
                return false;
            }
        }
        Debug.Log("Local Withdrawn Validation passed", LogLevel.Info);
        error = "no error on local withdraw validations";
        return true;
    }
}
