using System.Globalization;

namespace Corvana.Monetisation.Ads;

/// <summary>The placement names callers pass; each becomes the analytics location of the ad's events.</summary>
public static class AdPlacements
{
    // rewarded
    public const string JackpotWheel = "JackpotWheel";
    public const string MyCollection = "My_Collection";
    public const string PlayOn = "Play_On";
    public const string TicketBoost = "Ticket_Boost";
    public const string UnlockAfterQuiz = "Unlock_After_Quiz";
    public const string MoreSpins = "More_Spins";
    public const string Spinner = "Spinner";
    public const string Shuffle = "Shuffle";

    // interstitial
    public const string WrongAnswer = "Wrong_Answer";
    public const string AfterCorrectPrefix = "After_Correct_";
    public const string CloseQuestion = "Close_Question";
    public const string SpinAgain = "Spin_Again";
    public const string PrizeUnlockedAll = "Prize_Unlocked_All";
    public const string LeaveDraws = "Leave_Draws";
    public const string PrizeGallery = "Prize_Gallery";

    /// <summary>"After_Correct_" followed by the number of questions answered.</summary>
    public static string AfterCorrect(int questionsAnswered) => AfterCorrectPrefix + questionsAnswered.ToString(CultureInfo.InvariantCulture);
}
