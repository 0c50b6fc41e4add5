using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;

namespace Corvana.Presentation.Animation;

/// <summary>
/// Scrolls a row of equal-width children back and forth inside its mask while the row is wider than the mask,
/// by a fixed amount per frame; a row that fits stays put, centred.
/// </summary>
public sealed class TickerAnimation : Component
{
    private float _currentOffsetTarget;
    private float _startingOffset;

    /// <summary>The area the row shows through; the row's parent when unset.</summary>
    public Node? Mask { get; init; }

    public float SpeedMultiplier { get; init; } = 0.1f;

    public float MaskWidth { get; private set; }

    public float ChildWidth { get; private set; }

    /// <summary>How much wider the mask is than the row; below 0 the row scrolls.</summary>
    public float Overflow { get; private set; }

    public bool CanAnimate { get; private set; }

    private Node? MaskNode => Mask ?? Node.Parent;

    protected override void Awake()
    {
        LobbyCollectionDisplay.OnLobbyCollectionSpawned += CheckAndStart;
        Spinner.OnQuizStarted += StopTicker;
        MaskWidth = MaskNode?.Rect.Size.X ?? 0f;
    }

    protected override void OnDestroy()
    {
        LobbyCollectionDisplay.OnLobbyCollectionSpawned -= CheckAndStart;
        Spinner.OnQuizStarted -= StopTicker;
    }

    public void Check()
    {
        CanAnimate = false;
        MaskWidth = MaskNode?.Rect.Size.X ?? 0f;
        var children = Node.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        if (children.Count > 0)
        {
            // the row's spacing is part of each child's share
            ChildWidth = children[0].Rect.Size.X + (Node.GetComponent<RowLayout>()?.Spacing ?? 0f);
            Overflow = MaskWidth - ChildWidth * children.Count;
            CanAnimate = Overflow < 0;
        }
        else
        {
            Overflow = 0;
        }

        // a row that scrolls starts at its first child; one that fits is centred
        if (Node.GetComponent<RowLayout>() is { } row)
            row.HorizontalAlign = CanAnimate ? HorizontalAlign.Left : HorizontalAlign.Center;
    }

    public void CheckAndStart()
    {
        SetX(0);
        Check();
        if (!CanAnimate)
            return;
        _currentOffsetTarget = Overflow;
        _startingOffset = 0;
    }

    public void StopTicker()
    {
        SetX(0);
        CanAnimate = false;
        _currentOffsetTarget = 0;
        _startingOffset = 0;
    }

    public void GoToLast()
    {
        Check();
        if (Overflow < 0)
            SetX(Overflow);
    }

    public void GoToFirst()
    {
        Check();
        SetX(0);
    }

    protected override void Update()
    {
        if (!CanAnimate)
            return;
        var step = SpeedMultiplier * MathF.Abs(Overflow) / 60f;
        var x = Rect.AnchoredPosition.X;
        if (_currentOffsetTarget < -0.01f && x < _currentOffsetTarget)
        {
            _currentOffsetTarget = 0;
            _startingOffset = Overflow;
            x += step;
        }
        else
        {
            if (_currentOffsetTarget > -1f && x > _currentOffsetTarget)
            {
                _currentOffsetTarget = Overflow;
                _startingOffset = 0;
            }

            x = _currentOffsetTarget < -0.01f ? x - step : x + step;
        }

        SetX(x);
    }

    private void SetX(float x) => Rect.AnchoredPosition = new Vector2(x, 0);
}
