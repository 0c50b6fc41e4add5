using Corvana.Engine.Core;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Animation;

/// <summary>A keyframed clip: property tracks, each a curve over the clip's time in seconds.</summary>
public sealed class AnimationClip
{
    private readonly List<(AnimationCurve Curve, Action<float> Set)> _tracks = [];

    public AnimationClip(float length)
    {
        Length = Math.Max(0, length);
    }

    public float Length { get; }

    public AnimationClip Track(AnimationCurve curve, Action<float> set)
    {
        _tracks.Add((curve, set));
        return this;
    }

    public void Sample(float time)
    {
        foreach (var (curve, set) in _tracks)
            set(curve.Evaluate(time));
    }
}

/// <summary>
/// Plays animations by name, one at a time: each is either a function building a <see cref="Sequence"/> on the node,
/// or a keyframed <see cref="AnimationClip"/>. Playing one stops the one before (without its completion).
/// </summary>
public sealed class NamedAnimation : Component
{
    private readonly Dictionary<string, Func<Node, Sequence>> _sequences = [];
    private readonly Dictionary<string, AnimationClip> _clips = [];
    private Sequence? _running;
    private Tween? _clipTween;
    private int _playId;

    public string? Current { get; private set; }

    public bool IsPlaying => Current is not null;

    /// <summary>Raised with the name when an animation plays to its end.</summary>
    public event Action<string>? OnComplete;

    public IEnumerable<string> Names => _sequences.Keys.Concat(_clips.Keys);

    public NamedAnimation Add(string name, Func<Node, Sequence> build)
    {
        _clips.Remove(name);
        _sequences[name] = build;
        return this;
    }

    public NamedAnimation Add(string name, AnimationClip clip)
    {
        _sequences.Remove(name);
        _clips[name] = clip;
        return this;
    }

    public bool Has(string name) => _sequences.ContainsKey(name) || _clips.ContainsKey(name);

    /// <summary>Starts the named animation; <paramref name="onComplete"/> runs when this run ends.</summary>
    public void Play(string name, Action? onComplete = null)
    {
        if (!Has(name))
            throw new KeyNotFoundException($"'{Node.Name}' has no animation named '{name}'.");
        Stop();
        var id = ++_playId;
        Current = name;
        void Done()
        {
            if (id != _playId)
                return;
            Current = null;
            _running = null;
            _clipTween = null;
            onComplete?.Invoke();
            OnComplete?.Invoke(name);
        }

        if (_clips.TryGetValue(name, out var clip))
        {
            clip.Sample(0);
            _clipTween = Host.Tweens.Progress(clip.Length, p => clip.Sample(p * clip.Length)).SetEase(Ease.Linear).SetOwner(Node).OnComplete(Done);
            return;
        }

        _running = _sequences[name](Node).OnComplete(Done);
    }

    /// <summary>Stops the current animation where it is; its completion does not run.</summary>
    public void Stop()
    {
        _playId++;
        _running?.Kill();
        _clipTween?.Kill();
        _running = null;
        _clipTween = null;
        Current = null;
    }

    protected internal override void OnDisable() => Stop();
}
