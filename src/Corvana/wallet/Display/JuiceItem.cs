using System.Collections;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.Game.Juice;

/// <summary>
/// A ticket (or any prize picture) that pops out near where it was earned and flies to where it is kept,
/// then removes itself. The node needs an <see cref="Image"/>; it starts at scale 0.
/// </summary>
public sealed class JuiceItem : Component
{
    public const float MaxOffset = 150f;
    public const float AppearTime = 0.4f;
    public const float GoDelay = 0.43f;
    public const float MoveTime = 0.7f;
    public const float ShrinkDelay = 0.3f;
    public const float ShrinkTime = 0.4f;
    public const float FadeDelay = 0.4f;
    public const float FadeTime = 0.3f;

    /// <summary>The pop-out's easing; a slight overshoot reads as a pop.</summary>
    public Ease Curve { get; set; } = Ease.OutBack;

    /// <summary>Raised once the item has arrived and removed itself.</summary>
    public event Action? finished;

    private Image? _image;

    protected override void Awake()
    {
        _image = Node.GetComponent<Image>();
        Rect.LocalScale = Vector2.Zero;
    }

    /// <summary>Shows <paramref name="sprite"/> at <paramref name="origin"/> and sends it to <paramref name="destination"/> (canvas points).</summary>
    public void appearAndGo(Picture? sprite, Vector2 origin, Vector2 destination)
    {
        if (_image is not null)
        {
            _image.Picture = sprite;
            _image.Alpha = 1f;
        }

        Rect.WorldPosition = origin;
        var offset = new Vector2(GameRandom.Range(-MaxOffset, MaxOffset), GameRandom.Range(-MaxOffset, MaxOffset));
        Node.MoveTo(origin + offset, AppearTime).SetEase(Curve);
        Node.ScaleTo(1f, AppearTime).SetEase(Curve);
        StartCoroutine(Go(destination));
    }

    private IEnumerator Go(Vector2 destination)
    {
        yield return Wait.Seconds(GoDelay);
        Node.MoveTo(destination, MoveTime).SetEase(Ease.InOutQuad);
        Node.ScaleTo(0f, ShrinkTime).SetDelay(ShrinkDelay).SetEase(Ease.InQuad);
        if (_image is not null)
            _image.FadeTo(0f, FadeTime).SetDelay(FadeDelay).SetEase(Ease.Linear);
        yield return Wait.Seconds(MoveTime);
        Node.Destroy();
        finished?.Invoke();
    }
}
