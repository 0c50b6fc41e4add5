using System.Numerics;
using Corvana.Engine.Core;

namespace Halvo;

/// <summary>A horizontal bar: <see cref="Fill"/> is stretched over the node from the left to <see cref="Value"/> of its width.</summary>
public sealed class ProgressBar : Component
{
    private float _value;

    /// <summary>The node that shows the filled part; its anchors are set by the bar.</summary>
    public Node? Fill { get; set; }

    /// <summary>0..1; values outside are clamped, NaN reads as 0.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (Fill is null)
            return;
        Fill.Rect.AnchorMin = Vector2.Zero;
        Fill.Rect.AnchorMax = new Vector2(_value, 1f);
        Fill.Rect.SizeDelta = Vector2.Zero;
        Fill.Rect.AnchoredPosition = Vector2.Zero;
        Fill.SetActive(_value > 0f);
    }
}
