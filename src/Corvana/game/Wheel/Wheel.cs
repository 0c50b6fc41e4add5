using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Drawing;
using Corvana.Engine.Physics;
using Corvana.Game.Prizes;
using Corvana.Presentation.Animation;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;
using Halvo;

namespace Corvana.Game.Wheels;

/// <summary>
/// The lobby's prize wheel: one wedge per collectable, sized by its weighting, spun by a random
/// push and left to the physics; the spring pointer is caught and dragged by the wedge edges and
/// decides the wedge it points at, which wins when the wheel comes to rest.
/// </summary>
/// <remarks>
/// Wheel angles are the wheel's clockwise turn wrapped into (−360, 0]: they rise while the wheel
/// turns clockwise and drop by about 360 passing 0. Positions compared with each other (edge markers,
/// the spring anchor) are canvas units; <see cref="Space"/> maps the physics world onto the canvas.
/// </remarks>
public sealed partial class Wheel : Component
{
    public const float MinSpinTorque = 500f;
    public const float MaxSpinTorque = 1000f;

    /// <summary>How long after the push a wheel at rest counts as stopped.</summary>
    public const float SpinStartDelay = 0.05f;

    public const string SumAboveOneMessage = "sum of weightings is greater than 1, this will cause overlap";
    public const string SumBelowOneMessage = "sum of weightings is less than 1w, this will cause overlap";

    private readonly List<Segment> _segments = [];
    private Collectable[] _collectables = [];

    private bool _isSpinning;
    private bool _spinStarted;
    private bool _spinFinished;
    private bool _isPointerReleased;
    private float lastFrameRot;
    private Segment? currentDraggingSegment;
    private Segment? pointingToSegment;

    /// <summary>Raised when the winner highlight begins.</summary>
    public static event Action? OnPrizeSelectStart;

    /// <summary>Raised at the end of the winner highlight with the winning wedge's prize.</summary>
    public static event Action<Collectable>? LandedOnPrize;

    // --- references set by the screen layout

    /// <summary>
    /// Builds wedge number n: a node with an <see cref="IFilledImage"/>, the edge marker as its first
    /// child and a <see cref="SpinWheel_Segment"/>. The wheel names, fills and turns it.
    /// </summary>
    public required Func<int, Node> WedgeTemplate { get; init; }

    /// <summary>Builds one prize icon: a node with an <see cref="IPrizeIconImage"/> and a <see cref="ForceSpinWheelIconScale"/>.</summary>
    public required Func<Node> IconTemplate { get; init; }

    /// <summary>The node the wedges sit under; it turns with <see cref="WheelBody"/>.</summary>
    public required Node WheelNode { get; init; }

    public required PhysicsWorld World { get; init; }

    public required WheelBody WheelBody { get; init; }

    /// <summary>The pointer's body (the spring handle); its spring anchor is the point it is sprung to.</summary>
    public required SpringPointer PointerBody { get; init; }

    /// <summary>The wheel's own units per physics unit; the physics origin is the wheel's centre.</summary>
    public required float PixelsPerUnit { get; init; }

    /// <summary>Physics onto the canvas, wherever and at whatever scale the screen has put the wheel.</summary>
    public PhysicsSpace Space
    {
        get
        {
            var m = WheelNode.Rect.WorldMatrix;
            var scale = new System.Numerics.Vector2(m.M11, m.M12).Length();
            return new PhysicsSpace(WheelNode.Rect.WorldPosition, PixelsPerUnit * scale);
        }
    }

    /// <summary>The picture for a prize whose <see cref="Collectable.Icon"/> has not been attached, by sprite name.</summary>
    public Func<string, Engine.Resources.Picture?>? IconFallback { get; init; }

    public AudioEvent? PointerClickSound { get; init; }

    public AudioEvent? PrizeSelectedSound { get; init; }

    /// <summary>Reads the server's spinner settings each time a spin needs them; by default from the game settings.</summary>
    public Func<WheelSpinSettings?>? SpinSettings { get; set; } = FromGameSettings;

    /// <summary>The game settings' spinner settings, or none before the settings have arrived.</summary>
    public static WheelSpinSettings? FromGameSettings() =>
        ServerSettings.GameSettings?.spinnerSettings is { } s
            ? new WheelSpinSettings(s.minSecBeforeSlowdown, s.maxSecBeforeSlowdown, s.angularDrag)
            : null;

    // --- tuning set by the screen layout

    private readonly int _highlightWedgeFlashCount = 2;
    private readonly float _highlightWedgeFlashDuration = 0.18f;
    private readonly float _pauseOnWinningWedge = 0.6f;
    private readonly float _distanceToFollowNewWedge = 60f;

    /// <summary>Extra flashes of the winning wedge.</summary>
    public int HighlightWedgeFlashCount
    {
        get => _highlightWedgeFlashCount;
        init => _highlightWedgeFlashCount = Math.Max(0, value);
    }

    /// <summary>Seconds of one "on" and of one "off" phase of a flash.</summary>
    public float HighlightWedgeFlashDuration
    {
        get => _highlightWedgeFlashDuration;
        init => _highlightWedgeFlashDuration = value;
    }

    /// <summary>Seconds to hold after the last flash.</summary>
    public float PauseOnWinningWedge
    {
        get => _pauseOnWinningWedge;
        init => _pauseOnWinningWedge = value;
    }

    /// <summary>Canvas units an edge may carry the pointer sideways before it flaps back.</summary>
    public float DistanceToFollowNewWedge
    {
        get => _distanceToFollowNewWedge;
        init => _distanceToFollowNewWedge = value;
    }

    // --- state

    public IReadOnlyList<Segment> Segments => _segments;

    public IReadOnlyList<Collectable> Collectables => _collectables;

    public bool IsSpinning => _isSpinning;

    public bool SpinStarted => _spinStarted;

    public bool SpinFinished => _spinFinished;

    public bool IsPointerReleased => _isPointerReleased;

    public Segment? CurrentDraggingSegment => currentDraggingSegment;

    /// <summary>The wedge the pointer points at; the winner once the wheel has stopped.</summary>
    public Segment? PointingToSegment => pointingToSegment;

    /// <summary>The wheel angle of the previous frame.</summary>
    public float LastFrameRot
    {
        get => lastFrameRot;
        internal set => lastFrameRot = value;
    }

    /// <summary>The wheel's clockwise angle in (−360, 0].</summary>
    public float CurrentAngle => WheelBody.ClockwiseAngleDegrees;

    // --- operations

    /// <summary>Remembers the prizes and builds a wedge for each, in order, clockwise from the top.</summary>
    public void SetWheel(Collectable[] collectables)
    {
        ArgumentNullException.ThrowIfNull(collectables);
        _collectables = collectables;
        // a second set-up must replace the wedges, not stack a second wheel on top of the first
        ClearWedges();
        BuildWheel(collectables);
    }

    /// <summary>Shuffles the array in place and builds the wheel again from it.</summary>
    public void ShuffleWheel(Collectable[] collectables)
    {
        ArgumentNullException.ThrowIfNull(collectables);
        collectables.Shuffle();
        ClearWedges();
        BuildWheel(collectables);
    }

    /// <summary>Gives the wheel a random clockwise push; ignored while a spin runs.</summary>
    public void SpinWheel()
    {
        if (_spinStarted && !_spinFinished)
            return;
        ResetHighlights();
        WheelBody.ApplyTorqueForOneStep(-GameRandom.Range(MinSpinTorque, MaxSpinTorque));
        _spinFinished = false;
        _isSpinning = true;
        StartCoroutine(MarkSpinStarted());
        StartCoroutine(SlowDownLater());
    }

    /// <summary>Every wedge back to its own colour.</summary>
    public void ResetHighlights()
    {
        foreach (var segment in _segments)
            segment.Image.Color = segment.DefaultColor;
    }

    // --- frame loop

    protected override void Awake() => SyncWheelNode();

    protected override void FixedUpdate()
    {
        World.Step(Time.FixedDeltaTime);
        SyncWheelNode();
    }

    protected override void Update()
    {
        if (WheelBody.AngularVelocity == 0f && _spinStarted && !_spinFinished)
        {
            _spinFinished = true;
            // keeps single-precision angles sharp over many spins; the visible angle is unchanged
            WheelBody.WrapRotation();
            SyncWheelNode();
            StartCoroutine(HighlightWinner());
            _isSpinning = false;
            _spinStarted = false;
            currentDraggingSegment = null;
        }

        if (_isSpinning)
            UpdateSpringPos(CurrentAngle);
        lastFrameRot = CurrentAngle;
    }

    /// <summary>Puts the wheel node at the body's angle.</summary>
    internal void SyncWheelNode() => WheelNode.Rect.Rotation = WheelBody.ClockwiseAngleDegrees;

    // --- building

    private void BuildWheel(Collectable[] collectables)
    {
        WheelNode.Rect.AnchoredPosition = default;
        WheelBody.Rotation = 0f;
        SyncWheelNode();

        var total = 0f;
        foreach (var c in collectables)
            total += c.weighting;
        if (total > 1f)
            Debug.Log(SumAboveOneMessage, LogLevel.Warning);
        else if (total < 0.999f)
            Debug.Log(SumBelowOneMessage, LogLevel.Warning);

        var sum = 0f;
        foreach (var collectable in collectables)
        {
            var wedge = WedgeTemplate(_segments.Count);
            wedge.Name = string.Format(CultureInfo.InvariantCulture, "Wedge {0}. {1}", _segments.Count, collectable.displayName);
            WheelNode.AddChild(wedge);
            var image = wedge.GetComponent<IFilledImage>()
                ?? throw new InvalidOperationException("The wedge template has no filled image.");
            image.FillAmount = collectable.weighting;
            // wedge angles fall clockwise; the canvas turns clockwise for positive degrees
            wedge.Rect.Rotation = -sum;

            var icon = IconTemplate();
            WheelNode.AddChild(icon);
            var iconParent = wedge.GetComponent<SpinWheel_Segment>()?.IconTransform ?? wedge;
            icon.SetParent(iconParent);
            icon.GetComponent<ForceSpinWheelIconScale>()?.SetParent(wedge.Rect, image);
            if (icon.GetComponent<IPrizeIconImage>() is { } iconImage)
                iconImage.Picture = collectable.Icon ?? IconFallback?.Invoke(collectable.spriteName);

            var startRot = sum;
            sum -= 360f * collectable.weighting;
            _segments.Add(new Segment
            {
                name = wedge.Name,
                EdgeStart = wedge.Children.Count > 0 ? wedge.Children[0] : wedge,
                startRot = startRot,
                endRot = sum,
                Image = image,
                Icon = icon,
                DefaultColor = Color.White,
                Collectable = collectable,
            });
        }
    }

    private void ClearWedges()
    {
        foreach (var child in WheelNode.Children.ToArray())
            child.DestroyImmediate();
        _segments.Clear();
    }

    // --- spinning

    private IEnumerator MarkSpinStarted()
    {
        yield return Wait.Seconds(SpinStartDelay);
        _spinStarted = true;
    }

    private IEnumerator SlowDownLater()
    {
        var settings = SpinSettings?.Invoke();
        if (settings is not { IsUsable: true } s)
        {
            // no defaults of our own: the wheel keeps the drag it has
            Debug.Log("Wheel - no usable spinner settings, the wheel keeps its drag", LogLevel.Error);
            yield break;
        }

        yield return Wait.Seconds(GameRandom.Range(s.MinSecBeforeSlowdown, s.MaxSecBeforeSlowdown));
        WheelBody.AngularDamping = s.AngularDrag;
    }

    // --- pointer

    /// <summary>Follows the wedge edges past the pointer for this frame's wheel angle.</summary>
    internal void UpdateSpringPos(float current)
    {
        if (_segments.Count == 0)
            return;
        if (current < lastFrameRot)
        {
            // through 0 this frame: the first wedge's start edge passed the pointer
            SnapPointerToSegmentStart(_segments[0]);
            return;
        }

        Segment? reached = null;
        foreach (var segment in _segments)
        {
            if (segment.startRot > lastFrameRot && segment.startRot <= current)
            {
                reached = segment;
                break;
            }
        }

        if (reached is not null)
        {
            if (currentDraggingSegment is null || reached.name != currentDraggingSegment.name)
                SnapPointerToSegmentStart(reached);
            return;
        }

        if (currentDraggingSegment is null)
            return;

        var d = currentDraggingSegment.EdgeStart.Rect.WorldPosition.X - Space.ToScreen(PointerBody.Anchor).X;
        if (d < _distanceToFollowNewWedge)
        {
            SnapPointerToSegmentStart(currentDraggingSegment);
            return;
        }

        if (!_isPointerReleased)
        {
            VibrationController.TriggerHaptic(HapticTypes.LightImpact);
            PointerClickSound?.Play();
            _isPointerReleased = true;
        }

        PointerBody.Enabled = true;
        pointingToSegment = SegmentBefore(currentDraggingSegment);
    }

    /// <summary>The pointer rides on the wedge's start edge.</summary>
    internal void SnapPointerToSegmentStart(Segment segment)
    {
        currentDraggingSegment = segment;
        pointingToSegment = segment;
        _isPointerReleased = false;
        PointerBody.Enabled = false;
        var edgeX = Space.ToPhysics(segment.EdgeStart.Rect.WorldPosition).X;
        PointerBody.Position = new System.Numerics.Vector2(edgeX, PointerBody.Position.Y);
    }

    private Segment SegmentBefore(Segment segment)
    {
        var index = _segments.FindIndex(s => s.Collectable.id == segment.Collectable.id);
        return index > 0 ? _segments[index - 1] : _segments[^1];
    }

    // --- winner

    private IEnumerator HighlightWinner()
    {
        RaiseSafely(OnPrizeSelectStart, static h => h());
        var flashes = 0;
        var winner = pointingToSegment;
        while (true)
        {
            if (winner is not null)
                winner.Image.Color = new Color(0f, 1f, 0f, 1f);
            PrizeSelectedSound?.Play();
            if (flashes == _highlightWedgeFlashCount)
                break;
            flashes++;
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
            if (winner is not null)
                winner.Image.Color = Color.White;
            yield return Wait.Seconds(_highlightWedgeFlashDuration);
        }

        yield return Wait.Seconds(_pauseOnWinningWedge);
        if (winner is null)
        {
            Debug.Log("Wheel - stopped without a wedge under the pointer", LogLevel.Error);
            yield break;
        }

        RaiseSafely(LandedOnPrize, h => h(winner.Collectable));
    }

    // one failing listener must not keep the others from hearing the event
    private static void RaiseSafely<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                call((T)d);
            }
            catch (Exception e)
            {
                Debug.Log("Wheel - a listener failed: " + e.Message, LogLevel.Error);
            }
        }
    }
}
