/*
 * Takes the wallet balance as it stands when the screen is enabled and offers to withdraw all of
 * it to the typed gamertag. TryWithdraw raises Event.AttemptWithdraw and the verdict returns
 * through Event.OnWithdrawResponse; _waiting spans the two and blocks a second request. A refusal
 * leaves the screen open with the error, while a success stores the gamertag and starts a
 * countdown coroutine that finally hides the screen. OnEnable resets this state, since the same
 * component can be shown again.
 */
using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Drawing;
using Corvana.Engine.Particles;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>
/// Cashes out the whole shown balance to a Zebedee gamertag and shows the server's verdict: the balance counting
/// down with a burst, the daily-limit notice when less than asked was paid, or the server's error as plain text.
/// </summary>
public sealed class WithdrawScreen : Component
{
    public const string GamertagKey = "Gamertag";
    public const string DailyLimitNotice = "Daily withdrawal limit exceeded, come back tomorrow to withdraw more";
    public const float DisabledAlpha = 0.5f;
    public const float HideDelay = 0.5f;

    public required Button CloseButton { get; init; }
    public required Label AmountText { get; init; }
    public required InputField GamertagInput { get; init; }
    public required Button SubmitButton { get; init; }
    public required AlphaGroup SubmitGroup { get; init; }
    public required Button DownloadButton { get; init; }
    public required Label ErrorText { get; init; }
    public Button? HistoryButton { get; init; }
    public WithdrawalHistoryView? History { get; init; }
    public ParticleBurst? Particles { get; init; }

    public string _amountTextFormat { get; init; } = "<sprite index=1/> {0:#,##0}";
    public Color _validColor { get; init; } = Color.White;
    public Color _invalidColor { get; init; } = Color.White;

    private int _amount;
    private bool _waiting;
    private Coroutine? _success;

    /// <summary>The balance captured when the screen was shown; what a withdrawal asks for.</summary>
    public int Amount => _amount;

    public bool SubmitEnabled => SubmitButton.Interactable;

    protected override void Awake()
    {
        // server and transport texts are shown as they are, never read as markup
        ErrorText.RichText = false;
        SubmitButton.AddClick(TryWithdraw);
        DownloadButton.AddClick(() => Event.Transition.OpenZebedee());
        CloseButton.AddClick(() => Event.Transition.HideWithdraw());
        HistoryButton?.AddClick(() => History?.Open());
        GamertagInput.OnValueChanged += OnTextEntered;
        Event.OnWithdrawResponse += OnWithdrawResponse;
    }

    /// <summary>
    /// Without this the static delegate would go on calling a destroyed screen. Removing the last
    /// handler yields null, hence the null-forgiving mark.
    /// </summary>
    protected override void OnDestroy() => Event.OnWithdrawResponse = (Event.OnWithdrawResponse - OnWithdrawResponse)!;

    protected override void OnEnable()
    {
        // A request left unanswered when the screen was last closed must not keep the button
        // disabled now.
        _waiting = false;
        // A countdown left from an earlier showing would overwrite the new amount and hide the
        // screen again.
        if (_success is { IsDone: false })
            StopCoroutine(_success);
        History?.Close();
        ErrorText.Text = "";
        ErrorText.Color = _invalidColor;
        // With no wallet to ask, the amount is 0 and CanSubmit refuses.
        _amount = Event.GetWalletAmount?.Invoke() ?? 0;
        ShowAmount(_amount);
        // Filling in the stored gamertag does not go through OnTextEntered, so the button state is
        // set by hand on the next line.
        GamertagInput.SetTextWithoutNotify(Prefs.GetString(GamertagKey, ""));
        SetSubmit(CanSubmit(GamertagInput.Text));
    }

    private bool CanSubmit(string? text) => !_waiting && _amount > 0 && !string.IsNullOrWhiteSpace(text);

    private void ShowAmount(int amount) => AmountText.Text = string.Format(CultureInfo.InvariantCulture, _amountTextFormat, amount);

    /// <summary>
    /// Editing the gamertag clears the last error and is what enables the button again after a
    /// refusal.
    /// </summary>
    public void OnTextEntered(string text)
    {
        ErrorText.Text = "";
        GamertagInput.TextColor = _validColor;
        SetSubmit(CanSubmit(text));
    }

    public void TryWithdraw()
    {
        var gamertag = GamertagInput.Text.Trim();
        if (!CanSubmit(gamertag))
            return;
        // one request at a time: a second press waits for the verdict of the first
        _waiting = true;
        SetSubmit(false);
        // Raised last because a handler may answer before this returns; setting the waiting flag
        // afterwards would then lock the screen.
        Event.Raise(Event.AttemptWithdraw, _amount, gamertag);
    }

    public void OnWithdrawResponse(bool success, string? error, int newAmount)
    {
        // A verdict that arrives while the screen is hidden changes nothing here; the next
        // OnEnable reads the balance afresh.
        if (!Node.ActiveInHierarchy)
            return;
        _waiting = false;
        if (!success)
        {
            SetSubmit(false);
            ErrorText.Color = _invalidColor;
            ErrorText.Text = error ?? "";
            return;
        }
        // Stored only after a success, so a refused gamertag is not offered next time.
        Prefs.SetString(GamertagKey, GamertagInput.Text.Trim());
        // Asked for 5000 and paid 2000, the notice appears; with no stored response the full
        // amount counts as paid.
        var paid = HalvoWalletController.LastWithdrawResponse?.withdrawalAmount ?? _amount;
        ErrorText.Text = paid < _amount ? DailyLimitNotice : "";
        SetSubmit(false);
        _success = StartCoroutine(SuccessDisplay(newAmount));
    }

    private IEnumerator SuccessDisplay(int newAmount)
    {
        var particles = Event.GetWithdrawParticles?.Invoke();
        particles?.Play();
        var duration = particles?.MaxLifetime ?? 1f;
        var from = _amount;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // The count finishes halfway through the particles' lifetime and then holds. From 1000
            // to 200 over a duration of 2 seconds, t is 0.5 after half a second and 600 is shown;
            // from one second on it is 200.
            var t = Math.Clamp(elapsed / (duration * 0.5f), 0f, 1f);
            ShowAmount((int)Math.Round(from + (newAmount - from) * t, MidpointRounding.ToEven));
            yield return null;
            elapsed += Host.Time.DeltaTime;
        }
        // Sets the exact final amount, also when a duration of zero skips the loop.
        ShowAmount(newAmount);
        yield return Wait.Seconds(HideDelay);
        Event.Transition.HideWithdraw();
    }

    private void SetSubmit(bool enabled)
    {
        SubmitButton.Interactable = enabled;
        SubmitGroup.Interactable = enabled;
        SubmitGroup.Alpha = enabled ? 1f : DisabledAlpha;
    }
}
