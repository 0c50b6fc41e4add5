using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Game.Lobby;

/// <summary>
/// How the lobby reaches the screens and modules around it (quiz, end flow, collection, draws, state, links)
/// and hears from them, without holding them. The game screen's composition fills it in; whatever is not
/// filled in logs that it is missing and does nothing.
/// </summary>
public sealed class LobbyLinks
{
    /// <summary>Creates the quiz screen and starts the quiz for the prize.</summary>
    public Action<Collectable> StartQuiz { get; set; } = p => Missing("quiz screen");

    /// <summary>Removes the quiz screen.</summary>
    public Action DestroyQuiz { get; set; } = static () => { };

    /// <summary>Creates the quiz end screen when there is none and starts its flow for the prize.</summary>
    public Action<Collectable> DoQuizEndFlow { get; set; } = p => Missing("quiz end screen");

    /// <summary>Removes the quiz end screen; the next end flow makes a new one.</summary>
    public Action DestroyQuizEnd { get; set; } = static () => { };

    public Action OpenPrizePage { get; set; } = static () => Missing("prize page");

    public Action RefreshPrizes { get; set; } = static () => { };

    public Action OpenDraws { get; set; } = static () => Missing("draws screen");

    /// <summary>Asks the server for the player's state again.</summary>
    public Action RequestState { get; set; } = static () => Missing("state request");

    public Action OpenTermsAndConditions { get; set; } = static () => Missing("terms link");

    /// <summary>Opens the consent popup, handing it the settings screen's toggle.</summary>
    public Action<Corvana.Monetisation.Consent.IConsentToggle> OpenConsentPopup { get; set; } = _ => Missing("consent popup");

    /// <summary>The referral module's bonus spins entry (an invite screen); hidden when referrals are off.</summary>
    public Action OpenReferrals { get; set; } = static () => Missing("referrals");

    public event Action? CollectablesLoaded;

    /// <summary>The quiz is over; the argument is the quiz's ticket total.</summary>
    public event Action<int>? QuizFinished;

    public event Action? QuestionCorrect;

    public event Action<int>? BonusSpinsAwarded;

    public void RaiseCollectablesLoaded() => Hooks.Invoke(CollectablesLoaded, "Lobby - collectables loaded listener: ");

    public void RaiseQuizFinished(int totalTickets) => Hooks.Invoke(QuizFinished, totalTickets, "Lobby - quiz finished listener: ");

    public void RaiseQuestionCorrect() => Hooks.Invoke(QuestionCorrect, "Lobby - correct answer listener: ");

    public void RaiseBonusSpinsAwarded(int spins) => Hooks.Invoke(BonusSpinsAwarded, spins, "Lobby - bonus spins listener: ");

    private static void Missing(string what) => Debug.Log("Lobby - no " + what + " is linked", LogLevel.Warning);
}
