/*
 * Keeps the wallet counter in step with the Event hub. Awake hides the group, and Start runs
 * Appear, which waits for a balance provider before it fills the label, reveals the counter and
 * subscribes to the hub; OnDestroy takes the handlers off again. Screen transitions pick one of
 * two colours, and Update fades the texts and images towards it. Reminders run separately:
 * SetReminderSettings hooks CheckShowReminder to the start of a reward effect, which shows the
 * toast or leaves it pending until SetClickable(true).
 */
using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>
/// The wallet counter: the shown balance with the bitcoin picture, the minimum-cashout line, the reminder toast
/// and the more-info button. It only shows; the controller moves the balance.
/// </summary>
public sealed class WalletDisplay : Component
{
    public const string AmountFormat = "#,##0";

    public required Node IconAnchor { get; init; }
    public required AlphaGroup Group { get; init; }
    public required Label ValueText { get; init; }
    public required Button Button { get; init; }
    public required Label MinCashoutText { get; init; }
    public required Node ReminderToast { get; init; }
    public required Label ReminderTitle { get; init; }
    public required Label ReminderSubtitle { get; init; }
    public Button? MoreInfoButton { get; init; }

    /// <summary>What the screen's colour applies to.</summary>
    public IReadOnlyList<Label> ColoredTexts { get; init; } = [];
    public IReadOnlyList<Image> ColoredImages { get; init; } = [];
    public Color _defaultColor { get; init; } = Color.White;
    public Color _alternateColor { get; init; } = Color.White;
    public IReadOnlyList<string> _loactionsToUseAlternateColor { get; init; } = [];

    public string _minWithdrawFormat { get; init; } = "Min Cashout: <sprite=1> {0}";
    public float _immediateShowDelay { get; init; } = 0.5f;
    public float _colorLerpTime { get; init; } = 0.5f;

    /// <summary>Seconds the reminder toast stays up, its pop-in and fade-out included.</summary>
    public float ReminderSeconds { get; init; } = 3.2f;

    private ToastReminderSettings? _reminderSettings;
    private bool _waitingForWalletClickable;
    /// <summary>
    /// -1 means no minimum is known, and the cashout line is then blank.
    /// </summary>
    private int _withdrawMin = -1;
    /// <summary>
    /// Set by Appear and by SetReminderSettings, whichever runs first, and tells OnDestroy that
    /// there are hub handlers to remove.
    /// </summary>
    private bool _subscribed;
    private Color _colorFrom;
    private Color _colorTo;
    /// <summary>
    /// At or above _colorLerpTime no fade is running, so the huge starting value keeps Update idle.
    /// </summary>
    private float _colorElapsed = float.MaxValue;
    private Coroutine? _toast;

    public int WithdrawMin
    {
        get => _withdrawMin;
        set
        {
            _withdrawMin = value;
            MinCashoutText.Text = value == -1 ? "" : string.Format(CultureInfo.InvariantCulture, _minWithdrawFormat, value.ToString(AmountFormat, CultureInfo.InvariantCulture));
        }
    }

    public bool Clickable => Button.Interactable;

    /// <summary>The reminder toast is waiting for the counter to become clickable.</summary>
    public bool WaitingForClickable => _waitingForWalletClickable;

    protected override void Awake()
    {
        Group.Alpha = 0f;
        Group.Interactable = false;
        ReminderToast.SetActive(false);
        _colorTo = _colorFrom = _defaultColor;
        ApplyColor(_defaultColor);
    }

    protected override void OnEnable() => ReminderToast.SetActive(false);

    protected override void Start() => StartCoroutine(Appear());

    private IEnumerator Appear()
    {
        // Without this wait the provider call below would hit null, since the hub starts with no
        // balance provider installed.
        yield return Wait.Until(() => Event.GetWalletAmount is not null);
        UpdateText(0, Event.GetWalletAmount!());
        Button.AddClick(() => Event.Transition.GoToWithdraw());
        MoreInfoButton?.AddClick(() => Event.Transition.GoToInfo());
        Group.Alpha = 1f;
        Group.Interactable = true;
        Event.OnWalletValueChanged += UpdateText;
        Event.SetWalletInfoButtonActive += SetWalletInfoButtonActive;
        Event.OnServerResponse += UpdatedWithdrawMinText;
        HalvoEvents.SubscribeToTransition(OnTransition);
        _subscribed = true;
        // The subscriptions above only bring later answers and transitions, so the last known
        // response and location are applied by hand here.
        WithdrawMin = HalvoWalletController.LastResponse?.withdrawMin ?? -1;
        if (HalvoEvents.LastRecordedLocation is { } here)
            OnTransition(here, null);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
            return;
        // The hub is static and would otherwise keep calling into this display after it is
        // destroyed. Subtracting a handler that was never added leaves the delegate unchanged.
        Event.OnWalletValueChanged = (Event.OnWalletValueChanged - UpdateText)!;
        Event.SetWalletInfoButtonActive = (Event.SetWalletInfoButtonActive - SetWalletInfoButtonActive)!;
        Event.OnServerResponse = (Event.OnServerResponse - UpdatedWithdrawMinText)!;
        Event.OnWalletSetJuiceStart = (Event.OnWalletSetJuiceStart - CheckShowReminder)!;
        HalvoEvents.UnsubscribeToTransition(OnTransition);
        _subscribed = false;
    }

    protected override void Update()
    {
        if (_colorElapsed >= _colorLerpTime)
            return;
        _colorElapsed += Host.Time.DeltaTime;
        ApplyColor(_colorElapsed >= _colorLerpTime ? _colorTo : Color.Lerp(_colorFrom, _colorTo, _colorElapsed / _colorLerpTime));
    }

    private void UpdateText(int from, int to) => ValueText.Text = to.ToString(AmountFormat, CultureInfo.InvariantCulture);

    private void SetWalletInfoButtonActive(bool active) => MoreInfoButton?.Node.SetActive(active);

    private void UpdatedWithdrawMinText(BaseResponse response, string context)
    {
        // An answer carrying -1 has no minimum to offer, so the one already shown stays.
        if (response is not null && response.withdrawMin != -1 && response.withdrawMin != _withdrawMin)
            WithdrawMin = response.withdrawMin;
    }

    private void OnTransition(string? to, string? from)
    {
        var target = to is not null && _loactionsToUseAlternateColor.Contains(to) ? _alternateColor : _defaultColor;
        // Already resting on the wanted colour, so moving between two screens that share it starts
        // no fade.
        if (target == _colorTo && _colorElapsed >= _colorLerpTime)
            return;
        // With no fade time Update would return at once and leave the starting colour on screen,
        // so the target is applied directly.
        if (_colorLerpTime <= 0)
        {
            _colorTo = target;
            _colorElapsed = float.MaxValue;
            ApplyColor(target);
            return;
        }
        _colorFrom = target == _alternateColor ? _defaultColor : _alternateColor;
        _colorTo = target;
        _colorElapsed = 0f;
        ApplyColor(_colorFrom);
    }

    private void ApplyColor(Color color)
    {
        foreach (var text in ColoredTexts)
            text.Color = color;
        foreach (var image in ColoredImages)
            image.Color = color;
    }

    // --- reminder toast

    public void SetReminderSettings(ToastReminderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Hooked only for the first settings; later ones just replace the object, otherwise each
        // win would be counted more than once.
        if (_reminderSettings is null)
            Event.OnWalletSetJuiceStart += CheckShowReminder;
        _reminderSettings = settings;
        _subscribed = true;
    }

    public void CheckShowReminder(int from, int to)
    {
        var settings = _reminderSettings;
        if (settings is null)
            return;
        // Counted before matching, so a win threshold of 1 fires on the first effect. The count
        // lives in the settings object and goes with it when the settings are replaced.
        settings.WinCount++;
        var texts = settings.displayText;
        // The first matching config in list order wins, and one whose displayId has no text is
        // passed over.
        var config = settings.displayConfigs?.FirstOrDefault(c => c is not null && c.displayId is not null && texts is not null
            && texts.ContainsKey(c.displayId) && Matches(c, settings.WinCount, from, to));
        if (config is null)
            return;
        var text = texts![config.displayId!];
        ReminderTitle.Text = text?.title ?? "";
        ReminderSubtitle.Text = text?.subtitle ?? "";
        // While the button is not clickable the toast is only marked pending; its texts are
        // already set, so a later match overwrites them and a single toast appears.
        if (config.showImmediate || Button.Interactable)
            ShowToast(_immediateShowDelay);
        else
            _waitingForWalletClickable = true;
    }

    /// <summary>
    /// A passed value fires only on the step that reaches it: with threshold 100, going from 90 to
    /// 100 matches, but 100 to 110 does not.
    /// </summary>
    internal static bool Matches(ToastReminderSettings.Config c, int winCount, int from, int to) => c.type switch
    {
        ToastReminderSettings.ThresholdType.OnWinCount => winCount == c.threshold,
        ToastReminderSettings.ThresholdType.OnValuePassed => from < c.threshold && c.threshold <= to,
        _ => false,
    };

    public void SetClickable(bool clickable)
    {
        Button.Interactable = clickable;
        if (clickable && _waitingForWalletClickable)
        {
            _waitingForWalletClickable = false;
            ShowToast(0f);
        }
    }

    private void ShowToast(float delay)
    {
        // A toast still running would hide the node at its own end and cut the new one short.
        if (_toast is { IsDone: false })
            StopCoroutine(_toast);
        _toast = StartCoroutine(Toast(delay));
    }

    private IEnumerator Toast(float delay)
    {
        if (delay > 0)
            yield return Wait.Seconds(delay);
        ReminderToast.SetActive(true);
        JuiceExtention.PopIn(ReminderToast, 0.6f, 0.35f);
        // Counted from the moment the toast appears, after any delay; the pop-in plays within this
        // time.
        yield return Wait.Seconds(ReminderSeconds);
        ReminderToast.SetActive(false);
    }
}
