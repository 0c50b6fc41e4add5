using Corvana.Engine.Core;

namespace Halvo;

/// <summary>
/// Holds the game settings record for the whole game. The lobby's component part (the state request
/// and the draw popups) lives in the game's own file of this partial class.
/// </summary>
public partial class ServerSettings : Component
{
    /// <summary>The game settings every Part reads; replaced by each settings text its receiver hears of.</summary>
    public static Settings? GameSettings { get; set; }

    /// <summary>The typed view of the game settings text; JSON keys are the field names, unknown keys are skipped.</summary>
    public class Settings
    {
        /// <summary>Time limit of a quiz question, seconds.</summary>
        public float quizMaxTimer;
        public bool shouldShowDrawPopup;
        public bool showCustomConsent;
        public Prize[] prizes = [];

        /// <summary>Event batching; none when the text lacks it.</summary>
        public AWSEventSettings? awsEventSettings;
        public AdSettings? adSettings;
        public ReferalSettings? referalSettings;
        public NotificationSettings? notificationSettings;
        public Corvana.Game.Prizes.Collectable[] collectables = [];
        public SpinnerSettings? spinnerSettings;
        public JackpotWheelSettings? jackpotWheelSettings;
    }
}
