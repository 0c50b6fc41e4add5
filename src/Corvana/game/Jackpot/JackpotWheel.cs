using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Drawing;
using Corvana.Engine.Particles;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Wheels;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Jackpot;

/// <summary>
/// The jackpot wheel screen: equal wedges built from the settings' <c>order</c>, turned so that a wedge showing
/// exactly the server's announced amount stops under the pointer. The claim goes out with the spin; the wallet
/// holds its credit until the highlight ends and then flies the coins from the winning icon. A failed claim ends
/// the spin with an error instead of a win.
/// </summary>
/// <remarks>Wheel angles are clockwise degrees from the top; the wedge whose middle sits at −rotation is under the pointer.</remarks>
public sealed class JackpotWheel : Component
{
    public const string EdgeStartName = "EdgeStart";
    public const string NotAvailableMessage = "The jackpot wheel is not ready yet. Please try again later.";
    public const string ClaimFailedMessage = "Your spin could not be claimed. Nothing was paid; please try again later.";
    public const string CommitmentPrefix = "This spin's amount is fixed in advance. SHA-256: ";

    public float FixedFontSize { get; init; } = 60f;
    public float ProblemFontSize { get; init; } = 26f;
    public Color FixedColor { get; init; } = Color.FromHex("#22C55E");
    public Color ProblemColor { get; init; } = Color.FromHex("#FF5A5F");

    private readonly List<JackpotSegment> _segments = [];
    private bool _isSpinning;
    private bool _spinStarted;
    private bool _spinFinished;
    private bool _closing;
    private bool _claimAnswered;
    private string? _claimError;
    private bool _fireworksOn;
    private bool _closePending;
    private int _lastPointedIndex = -1;
    private Tween? _spinTween;
    private Coroutine? _highlight;
    private JackpotSegment? pointingToSegment;
    private Node? _target;
    private string? _commitmentBeforeSpin;
    private BaseResponse? _claimAnswer;
    private JackpotSpinVerdict? _verdict;

    // --- process-wide

    public static bool CanSpin { get; set; } = true;

    public static bool HasFinishedOutcomeAnimation { get; set; } = true;

    public static event Action? OnPrizeSelectStart;

    public static event Action<WheelOption>? LandedOnPrize;

    public static event Action<JackpotSegment>? OnSegmentSelected;

    public static event Action? OnClosed;

    /// <summary>The amount the next spin pays, as the server announced it; by default the lobby controller's.</summary>
    public static Func<int> NextWin { get; set; } = static () => JackpotWheelController.NextWin;

    /// <summary>Whether a spin is due now; by default the lobby controller's state.</summary>
    public static Func<bool> SpinAvailable { get; set; } = static () => JackpotWheelController.State == JackpotState.Ready;

    /// <summary>The server's commitment to the next amount; by default the lobby controller's.</summary>
    public static Func<string?> NextWinCommitment { get; set; } = static () => JackpotWheelController.NextWinCommitment;

    public static void ResetState()
    {
        CanSpin = true;
        HasFinishedOutcomeAnimation = true;
        OnPrizeSelectStart = null;
        LandedOnPrize = null;
        OnSegmentSelected = null;
        OnClosed = null;
        NextWin = static () => JackpotWheelController.NextWin;
        SpinAvailable = static () => JackpotWheelController.State == JackpotState.Ready;
        NextWinCommitment = static () => JackpotWheelController.NextWinCommitment;
    }

    // --- layout

    /// <summary>The node that turns; its pivot is the wheel's centre.</summary>
    public required Node Container { get; init; }

    /// <summary>Builds one wedge: a node with a <see cref="WheelSegment"/> whose images are radial cuts of a disc.</summary>
    public required Func<Node> WedgeTemplate { get; init; }

    /// <summary>The screen's transparency group.</summary>
    public required AlphaGroup Group { get; init; }

    /// <summary>A wedge-shaped light over the wedge under the pointer; flashed on a win.</summary>
    public required Image HighlightImage { get; init; }

    /// <summary>The flapper at the top; it kicks at every wedge edge that passes.</summary>
    public Node? Pointer { get; init; }

    public Button? SpinButton { get; init; }

    /// <summary>Shown when a spin cannot be made or its claim failed.</summary>
    public Label? ErrorText { get; init; }

    public IReadOnlyList<ParticleBurst> Fireworks { get; init; } = [];

    /// <summary>Each amount's chance, from the settings' weightings.</summary>
    public Label? InfoText { get; init; }

    /// <summary>The commitment to the next amount, shown before the spin.</summary>
    public Label? CommitmentText { get; init; }

    /// <summary>The spin's check after the claim: an icon and "Fixed before your spin" or what does not match.</summary>
    public Node? FairnessRow { get; init; }
    public Label? FairnessText { get; init; }
    public Image? FairnessIcon { get; init; }
    public Picture? CheckPicture { get; init; }
    public Picture? CrossPicture { get; init; }

    public Func<string, Picture?>? IconLookup { get; init; }

    public AudioEvent? PointerClickSound { get; init; }

    public AudioEvent? SpinButtonSound { get; init; }

    public AudioEvent? PrizeSelectedSound { get; init; }

    /// <summary>Radius of the wedges' icons, canvas units from the centre.</summary>
    public float IconRadius { get; init; } = 230f;

    public SegmentColors _numColor { get; init; } = new(Color.FromHex("#3A86FF"), Color.FromHex("#1E40AF"));
    public SegmentColors _minColor { get; init; } = new(Color.FromHex("#8338EC"), Color.FromHex("#4C1D95"));
    public SegmentColors _maxColor { get; init; } = new(Color.FromHex("#FFD166"), Color.FromHex("#F59E0B"));

    public int _highlightWedgeFlashCount { get; init; } = 3;
    public float _highlightWedgeFlashDuration { get; init; } = 0.15f;
    public float _pauseOnWinningWedge { get; init; } = 0.6f;
    public float _spinDuration { get; init; } = 5f;
    public float _animationDuration { get; init; } = 0.45f;
    public int _fullRotations { get; init; } = 5;

    /// <summary>The reminders that count from the last spin.</summary>
    public IReadOnlyList<string> _notficationGuids { get; init; } = ["jackpot-24", "jackpot-48"];

    /// <summary>How far before and after a wedge's middle the wheel may stop, as shares of half a wedge.</summary>
    public float _segmentAngleMin { get; init; } = 0.6f;
    public float _segmentAngleMax { get; init; } = 0.6f;
    public float _segmentSelectionAngleOffset { get; init; }

    /// <summary>Seconds the error stays on screen before the wheel closes.</summary>
    public float ErrorSeconds { get; init; } = 2.5f;

    /// <summary>Seconds after the highlight to wait for the coins before the wheel closes by itself.</summary>
    public float NoCoinsCloseSeconds { get; init; } = 1.2f;

    // --- state

    public IReadOnlyList<JackpotSegment> Segments => _segments;

    public bool IsSpinning => _isSpinning;

    public bool SpinFinished => _spinFinished;

    public bool IsClosing => _closing;

    public bool FireworksOn => _fireworksOn;

    public JackpotSegment? PointingToSegment => pointingToSegment;

    /// <summary>The icon the running spin aims at.</summary>
    public Node? Target => _target;

    public string? ShownError => ErrorText is { } t && t.Node.ActiveSelf ? t.Text : null;

    /// <summary>The last spin's check, once the wheel has landed and the claim's answer is in.</summary>
    public JackpotSpinVerdict? Verdict => _verdict;

    /// <summary>The commitment this spin is checked against, kept when the spin started.</summary>
    public string? CommitmentBeforeSpin => _commitmentBeforeSpin;

    public float SegmentAngle => _segments.Count == 0 ? 360f : 360f / _segments.Count;

    // --- building

    /// <summary>Builds the wedges from the settings' <c>order</c>; a name no option has shows the first option.</summary>
    public void SetWheel(JackpotWheelSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var child in Container.Children.ToArray())
            child.DestroyImmediate();
        _segments.Clear();
        _isSpinning = false;
        HighlightImage.Alpha = 0f;
        Container.Rect.Rotation = 0f;
        if (settings.WheelOptions.Length == 0 || settings.order.Length == 0)
        {
            Debug.Log("JackpotWheel - the settings have no wedges", LogLevel.Error);
            return;
        }

        InfoText?.SetText(JackpotOdds.Text(settings) ?? "");
        var count = settings.order.Length;
        var angle = 360f / count;
        var shown = new Dictionary<WheelOption, WheelOption>(ReferenceEqualityComparer.Instance);
        HighlightImage.FillAmount = 1f / count;
        HighlightImage.FillOrigin = -angle / 2f;
        for (var i = 0; i < count; i++)
        {
            var source = settings.WheelOptions.FirstOrDefault(o => o.spriteName == settings.order[i]) ?? settings.WheelOptions[0];
            source.Icon ??= IconLookup?.Invoke(source.spriteName ?? "");
            // wedges of one option share one copy; the settings' own weightings stay for the odds
            if (!shown.TryGetValue(source, out var option))
                shown[source] = option = source.ForWedge(1f / count);
            var middle = i * angle;

            // each wedge is turned to its middle; its faces are cut half a wedge either side of its own top
            var wedge = WedgeTemplate();
            wedge.Name = string.Format(CultureInfo.InvariantCulture, "Wedge {0}. {1} - {2}", i, option.type, option.amount);
            Container.AddChild(wedge);
            wedge.Rect.Rotation = middle;
            var view = wedge.GetComponent<WheelSegment>();
            if (view is not null)
            {
                view.SetColor(option.type switch { "num" => _numColor, "jackpot_min" => _minColor, _ => _maxColor });
                foreach (var image in new[] { view.InnerImage, view.OuterImage })
                {
                    if (image is null)
                        continue;
                    image.FillAmount = option.weighting;
                    image.FillOrigin = -angle / 2f;
                }
                view.SetImage(option.Icon);
                view.ShowText(option.type == "num" ? option.amount.ToString(CultureInfo.InvariantCulture) : "", middle, IconRadius, 0.6f);
            }
            var edge = wedge.Find(EdgeStartName) ?? wedge;
            if (edge != wedge)
                edge.Rect.Rotation = -angle / 2f;
            var icon = wedge.Find("Icon") ?? wedge;
            if (icon != wedge)
                icon.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -IconRadius);

            _segments.Add(new JackpotSegment
            {
                wheelId = i,
                name = wedge.Name,
                startRot = middle,
                Icon = icon,
                EdgeStart = edge,
                Option = option,
                View = view,
            });
        }
    }

    /// <summary>Ready for a new opening: no highlight, no error, spinnable once the entrance is done.</summary>
    public void ResetForOpening()
    {
        HighlightImage.Alpha = 0f;
        HasFinishedOutcomeAnimation = false;
        CanSpin = true;
        _closing = false;
        _closePending = false;
        _claimAnswered = false;
        _claimError = null;
        _spinFinished = false;
        _spinStarted = false;
        _isSpinning = false;
        _target = null;
        ErrorText?.Node.SetActive(false);
        SpinButton?.Node.SetActive(true);
        _commitmentBeforeSpin = null;
        _claimAnswer = null;
        _verdict = null;
        FairnessRow?.SetActive(false);
        ShowCommitment();
        StopFireworks();
    }

    // --- spinning

    /// <summary>The spin button: claims the announced amount and turns the wheel to a wedge that shows it.</summary>
    public void SpinWheel()
    {
        if (!CanSpin || _closing)
            return;
        var amount = NextWin();
        var matching = _segments.Where(s => s.Option.amount == amount).ToArray();
        if (!SpinAvailable() || amount <= 0 || matching.Length == 0)
        {
            // nothing is due, or the wheel shows no wedge for it: no claim, no turn
            Debug.Log($"JackpotWheel - no spin: {(matching.Length == 0 && amount > 0 ? "no wedge shows " + amount : "no spin is ready")}", LogLevel.Error);
            CanSpin = false;
            ShowErrorAndClose(NotAvailableMessage);
            return;
        }

        HasFinishedOutcomeAnimation = false;
        _claimAnswered = false;
        _claimError = null;
        // the spin is checked against what the game was shown before it
        _commitmentBeforeSpin = NextWinCommitment();
        _claimAnswer = null;
        _verdict = null;
        Event.OnJackpotClaimAnswer += OnClaimAnswer;
        Event.OnJackpotClaimResult += OnClaimResult;
        Event.Raise(Event.OnJackpotClaimStart, new ClaimJackpotPayload { amount = amount, jackpotKey = JackpotWheelController.JackpotKey });
        SpinButtonSound?.Play();
        CanSpin = false;
        SpinButton?.Node.SetActive(false);

        Debug.Log("looking to land on " + amount, LogLevel.Info);
        var target = matching.GetRandom();
        _target = target.Icon;
        var half = SegmentAngle / 2f;
        var r = GameRandom.Range(-_segmentAngleMin * half, _segmentAngleMax * half);
        if (_spinStarted && !_spinFinished)
            return;

        var from = Container.Rect.Rotation;
        var wanted = -target.startRot + r - _segmentSelectionAngleOffset;
        var turn = Mod(wanted - from, 360f) + _fullRotations * 360f;
        _spinFinished = false;
        _isSpinning = true;
        _lastPointedIndex = PointedIndex();
        _spinTween = Container.TweenValue(from, from + turn, _spinDuration, v => Container.Rect.Rotation = v)
            .SetEase(Ease.OutQuint)
            .OnComplete(OnStopped);
        StartCoroutine(MarkSpinStarted());

        // the jackpot reminders count from this spin
        foreach (var id in _notficationGuids)
        {
            Halvo.Notifications.LocalNotification.ClearScheduled(id);
            Halvo.Notifications.LocalNotification.TryScheduleNotification(id);
        }
    }

    private IEnumerator MarkSpinStarted()
    {
        yield return Wait.Seconds(0.05f);
        _spinStarted = true;
    }

    protected override void Update()
    {
        if (_closePending)
        {
            _closePending = false;
            Debug.Log("closing jackpotwheel", LogLevel.Message);
            Node.SetActive(false);
            Raise(OnClosed);
            return;
        }
        if (CanSpin && !_closing)
            ShowCommitment();
        if (!_isSpinning || _segments.Count == 0)
            return;
        var index = PointedIndex();
        if (index != _lastPointedIndex)
        {
            _lastPointedIndex = index;
            Tick();
        }
        pointingToSegment = _segments[index];
    }

    /// <summary>The wedge under the pointer for the container's rotation now.</summary>
    public int PointedIndex()
    {
        if (_segments.Count == 0)
            return -1;
        var angle = SegmentAngle;
        var index = (int)MathF.Round(Mod(-Container.Rect.Rotation, 360f) / angle);
        return index % _segments.Count;
    }

    private void Tick()
    {
        PointerClickSound?.Play();
        VibrationController.TriggerHaptic(HapticTypes.LightImpact);
        if (Pointer is null)
            return;
        Pointer.Rect.Rotation = -22f;
        Pointer.TweenValue(-22f, 0f, 0.12f, v => Pointer.Rect.Rotation = v).SetEase(Ease.OutQuad);
    }

    private void OnStopped()
    {
        _spinTween = null;
        if (_closing)
            return;
        _spinFinished = true;
        _isSpinning = false;
        _spinStarted = false;
        pointingToSegment = _segments.Count > 0 ? _segments[PointedIndex()] : null;
        if (_claimError is not null)
            return;
        if (_claimAnswer is not null)
            ShowVerdict();
        _highlight = StartCoroutine(HighlightWinner());
    }

    private void OnClaimAnswer(BaseResponse answer)
    {
        _claimAnswer = answer;
        if (_spinFinished && !_closing)
            ShowVerdict();
    }

    private void ShowVerdict()
    {
        if (pointingToSegment is null || _claimAnswer is null)
            return;
        _verdict = JackpotSpinCheck.Check(_commitmentBeforeSpin, pointingToSegment.Option.amount, _claimAnswer);
        Debug.Log("JackpotWheel - spin check: " + _verdict.Text.Replace('\n', ' '), _verdict.Fixed ? LogLevel.Info : LogLevel.Error);
        CommitmentText?.Node.SetActive(false);
        if (FairnessRow is null)
            return;
        FairnessRow.SetActive(true);
        if (FairnessIcon is not null)
            FairnessIcon.Picture = _verdict.Fixed ? CheckPicture : CrossPicture;
        if (FairnessText is not null)
        {
            FairnessText.SetText(_verdict.Text);
            FairnessText.FontSize = _verdict.Fixed ? FixedFontSize : ProblemFontSize;
            FairnessText.Color = _verdict.Fixed ? FixedColor : ProblemColor;
        }
    }

    private void ShowCommitment()
    {
        if (CommitmentText is null)
            return;
        var commitment = NextWinCommitment();
        var text = commitment is null ? "" : CommitmentPrefix + commitment;
        if (CommitmentText.Text != text)
            CommitmentText.SetText(text);
        CommitmentText.Node.SetActive(commitment is not null);
    }

    private void OnClaimResult(string? error)
    {
        _claimAnswered = true;
        RemoveClaimListener();
        if (string.IsNullOrEmpty(error))
            return;
        _claimError = error;
        Debug.Log("JackpotWheel - the claim failed: " + error, LogLevel.Error);
        // no win is shown for a claim that failed
        _spinTween?.Kill();
        _spinTween = null;
        if (_highlight is not null)
            StopCoroutine(_highlight);
        _isSpinning = false;
        StopFireworks();
        HighlightImage.Alpha = 0f;
        ShowErrorAndClose(ClaimFailedMessage);
    }

    // --- winner

    private IEnumerator HighlightWinner()
    {
        var winner = pointingToSegment!;
        Raise(OnSegmentSelected, winner);
        if (winner.Option.type == "jackpot_max")
            StartFireworks();
        Event.SetWalletJuiceStartPosition(winner.Icon, -1);
        yield return Wait.Seconds(1f);

        Raise(OnPrizeSelectStart);
        var flashes = 0;
        while (flashes < _highlightWedgeFlashCount)
        {
            HighlightImage.Alpha = 0f;
            flashes++;
            PrizeSelectedSound?.Play();
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
            HighlightImage.Alpha = 1f;
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
        }
        PrizeSelectedSound?.Play();
        yield return Wait.Seconds(_pauseOnWinningWedge);

        Raise(LandedOnPrize, winner.Option);
        HasFinishedOutcomeAnimation = true;
        // the top prize's own fireworks end with its highlight
        if (winner.Option.type == "jackpot_max")
            StopFireworks();
        Event.SetWalletJuiceStartPosition(winner.Icon, -1);
        Event.Raise(Event.SetWalletIncrementable, true);
        _highlight = null;

        // the coins' landing closes the wheel; a claim that moved no balance has no coins, so close anyway
        var waited = 0f;
        while (!_closing && (!_claimAnswered || WalletBusy()) && waited < 10f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        yield return Wait.Seconds(NoCoinsCloseSeconds);
        if (!_closing && !WalletBusy())
            Close();
    }

    private static bool WalletBusy() => HalvoWalletController.Instance is { DoingJuice: true };

    private void StartFireworks()
    {
        if (_fireworksOn || Fireworks.Count == 0)
            return;
        _fireworksOn = true;
        StartCoroutine(PlayFireworks());
    }

    private IEnumerator PlayFireworks()
    {
        var i = 0;
        while (_fireworksOn)
        {
            Fireworks[i++ % Fireworks.Count].Play();
            yield return Wait.Seconds(0.35f);
        }
    }

    public void StopFireworks() => _fireworksOn = false;

    // --- opening and closing

    private void ShowErrorAndClose(string message)
    {
        if (ErrorText is not null)
        {
            ErrorText.SetText(message);
            ErrorText.Node.SetActive(true);
        }
        SpinButton?.Node.SetActive(false);
        StartCoroutine(CloseAfter(ErrorSeconds));
    }

    private IEnumerator CloseAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Close();
    }

    /// <summary>Animates the screen out; it closes with <see cref="OnClosed"/>.</summary>
    public void Close()
    {
        if (_closing)
            return;
        _closing = true;
        RemoveClaimListener();
        StopFireworks();
        StartCoroutine(Animate(false, 0f));
    }

    /// <summary>The entrance (<paramref name="entering"/>) or the exit of the screen.</summary>
    public IEnumerator Animate(bool entering, float delay)
    {
        CanSpin = false;
        Container.Parent!.Rect.LocalScale = new System.Numerics.Vector2(entering ? 0f : 1f);
        Group.Alpha = entering ? 0f : 1f;
        if (delay > 0)
            yield return Wait.Seconds(delay);
        Group.FadeTo(entering ? 1f : 0f, _animationDuration * 0.5f);
        Container.Parent.ScaleTo(entering ? 1f : 0f, _animationDuration).SetEase(Ease.OutQuint);
        yield return Wait.Seconds(_animationDuration + 0.01f);
        if (entering)
        {
            CanSpin = true;
            yield break;
        }
        // a coroutine must not switch off its own node: the next frame's update does it
        _closePending = true;
    }

    protected override void OnDestroy() => RemoveClaimListener();

    private void RemoveClaimListener()
    {
        Event.OnJackpotClaimResult = (Event.OnJackpotClaimResult - OnClaimResult) ?? (static _ => { });
        Event.OnJackpotClaimAnswer = (Event.OnJackpotClaimAnswer - OnClaimAnswer) ?? (static _ => { });
    }

    private static float Mod(float value, float m) => ((value % m) + m) % m;

    private static void Raise(Action? hook) => Hooks.Invoke(hook, "JackpotWheel - ");

    private static void Raise<T>(Action<T>? hook, T value) => Hooks.Invoke(hook, value, "JackpotWheel - ");
}
