using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Game.Lobby;
using Corvana.Game.Wheels;
using Halvo;

namespace Corvana.Presentation.Lights;

/// <summary>
/// The wheel's bulbs and the sequences that play on them: a slow pulse while the player is in the lobby, dark
/// from the moment a spin is made, and the prize sequence on top when the wheel starts picking its prize.
/// </summary>
public sealed class LightManager : Component
{
    private readonly List<Coroutine> _running = [];

    public required IReadOnlyList<Lightbulb> _lights { get; init; }

    public LightSequence? _prizeSelectedSequence { get; init; }

    public LightSequence? _pulseSequence { get; init; }

    public LightSequence? _testSequence { get; init; }

    /// <summary>Sequences still running.</summary>
    public int Running => _running.Count(c => !c.IsDone);

    protected override void Awake()
    {
        Wheel.OnPrizeSelectStart += PlayPrizeSelected;
        Spinner.OnSpinMade += LightsOff;
        Spinner.OnLobbySetupComplete += EnterLobby;
        Spinner.OnReturnToLobby += EnterLobby;
    }

    protected override void OnDestroy()
    {
        Wheel.OnPrizeSelectStart -= PlayPrizeSelected;
        Spinner.OnSpinMade -= LightsOff;
        Spinner.OnLobbySetupComplete -= EnterLobby;
        Spinner.OnReturnToLobby -= EnterLobby;
    }

    public void EnterLobby()
    {
        LightsOff();
        Play(_pulseSequence);
    }

    public void PlayPrizeSelected() => Play(_prizeSelectedSequence);

    public void LightsOff()
    {
        Stop();
        foreach (var light in _lights)
            light.SetAlpha(0f);
    }

    public void LightsOn()
    {
        foreach (var light in _lights)
            light.SetAlpha(1f);
    }

    public void Stop()
    {
        foreach (var c in _running)
            c.Stop();
        _running.Clear();
    }

    public void Test()
    {
        if (Host is null || IsDestroyed)
        {
            Debug.Log("Cannot run sequence in edit mode");
            return;
        }

        if (_testSequence is null || _lights.Count == 0)
        {
            Debug.LogError("Test Sequence failed. Lights and a test sequence required");
            return;
        }

        Play(_testSequence);
    }

    private void Play(LightSequence? sequence)
    {
        // a hidden wheel has no routines to run on; it starts afresh when the lobby is entered again
        if (sequence is null || !IsActiveAndEnabled)
            return;
        _running.RemoveAll(c => c.IsDone);
        _running.Add(sequence.Play(_lights, this));
    }
}
