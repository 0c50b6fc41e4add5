using Corvana.Engine.Core;
using Corvana.Engine.Particles;
using Corvana.Engine.Tweens;
using Corvana.Game.Lobby;
using Halvo;

namespace Corvana.Presentation.Animation;

/// <summary>
/// Each spin makes the background effects rush: their speed jumps by <see cref="_multiplierOnSpin"/> and eases back
/// to where it was along <see cref="_slowdownCurve"/> over <see cref="_slowDownTotalTime"/> seconds.
/// </summary>
public sealed class BackgroundParticleSpeed : Component
{
    private float _elapsed = float.PositiveInfinity;
    private float _baseSpeed = 1f;
    private bool _listening;

    public IReadOnlyList<ISimulationSpeed> _particleSystems { get; init; } = [];

    public float _multiplierOnSpin { get; init; } = 12f;

    public float _slowDownTotalTime { get; init; } = 2.5f;

    /// <summary>From 1 right after the spin down to 0 at the end.</summary>
    public AnimationCurve _slowdownCurve { get; init; } = new(new Keyframe(0, 1, -2, -2), new Keyframe(1, 0, 0, 0));

    protected override void Awake()
    {
        if (_particleSystems.Count == 0)
        {
            Debug.LogError("no particle systems confirgured");
            return;
        }

        _baseSpeed = _particleSystems[0].SimulationSpeed;
        Spinner.OnSpinMade += Rush;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
            Spinner.OnSpinMade -= Rush;
    }

    public void Rush() => _elapsed = 0f;

    protected override void Update()
    {
        if (!(_elapsed <= _slowDownTotalTime))
            return;
        _elapsed += Time.DeltaTime;
        // a zero slow-down time is a jump straight back
        var t = _slowDownTotalTime > 0 ? Math.Min(1f, _elapsed / _slowDownTotalTime) : 1f;
        var speed = _baseSpeed + _multiplierOnSpin * _slowdownCurve.Evaluate(t);
        foreach (var effect in _particleSystems)
            effect.SimulationSpeed = speed;
    }
}
