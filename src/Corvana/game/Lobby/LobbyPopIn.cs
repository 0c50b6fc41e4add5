using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Game.QuizEnd;
using Corvana.Presentation.Animation;
using Corvana.Presentation.Audio;

namespace Corvana.Game.Lobby;

/// <summary>
/// Pops the lobby's pieces in, group after group, whenever the lobby becomes the screen again: at set-up, on
/// the way back from a quiz and when the quiz end screens close. Nothing is left shrunk between pops, so a
/// return that raises no event still finds the lobby whole. The pops run as one animation sequence, so a pop
/// started again takes over from the one before instead of fighting it.
/// </summary>
public sealed class LobbyPopIn : Component
{
    private AnimationSequence? _sequence;

    /// <summary>Groups popped together, in order.</summary>
    public required IReadOnlyList<IReadOnlyList<Node>> Steps { get; init; }

    public float TimeBetweenSteps { get; init; } = 0.08f;

    public float ScaleDuration { get; init; } = 0.35f;

    public Ease Curve { get; init; } = Ease.OutBack;

    public AudioEvent? PopSound { get; init; }

    /// <summary>Raised when a pop-in has finished.</summary>
    public static event Action? OnAnimationComplete;

    /// <summary>Whether any pop-in has finished in this run.</summary>
    public static bool CompletedOnce { get; private set; }

    /// <summary>Runs <paramref name="action"/> once the lobby has popped in: at once when it already has, else after the next pop-in.</summary>
    public static void AfterPopIn(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (CompletedOnce)
        {
            action();
            return;
        }

        void Once()
        {
            OnAnimationComplete -= Once;
            action();
        }

        OnAnimationComplete += Once;
    }

    /// <summary>Forgets the run's pop-ins and listeners (a fresh game, a test).</summary>
    public static void ResetRun()
    {
        CompletedOnce = false;
        OnAnimationComplete = null;
    }

    protected override void Awake()
    {
        Spinner.OnLobbySetupComplete += PopIn;
        Spinner.OnReturnToLobby += PopIn;
        QuizFinishController.OnQuizFinishClosed += PopIn;
    }

    protected override void OnDestroy()
    {
        Spinner.OnLobbySetupComplete -= PopIn;
        Spinner.OnReturnToLobby -= PopIn;
        QuizFinishController.OnQuizFinishClosed -= PopIn;
    }

    // a pop cut short must not leave pieces shrunk
    protected override void OnDisable()
    {
        _sequence?.Kill();
        foreach (var step in Steps)
        {
            foreach (var target in step)
                target.Rect.LocalScale = Vector2.One;
        }
    }

    public void PopIn()
    {
        if (!IsActiveAndEnabled)
            return;
        _sequence ??= Node.AddComponent(new AnimationSequence());
        _sequence._steps = [.. Steps.Select((targets, i) => new Step
        {
            Repeater = true,
            Delay = TimeBetweenSteps * i,
            Targets = [.. targets],
            TweenData = [new TweenData { TweenType = TweenType.Scale, StartingScale = Vector3.Zero, EndScale = Vector3.One, Duration = ScaleDuration, Ease = Curve }],
        })];
        foreach (var step in Steps)
        {
            foreach (var target in step)
                target.Rect.LocalScale = Vector2.Zero;
        }

        PopSound?.Play();
        _sequence.Play(Completed);
    }

    private void Completed()
    {
        CompletedOnce = true;
        Spinner.Raise(OnAnimationComplete);
    }
}
