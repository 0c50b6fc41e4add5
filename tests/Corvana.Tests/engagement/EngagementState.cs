using Corvana.App.Layouts.Engagement;
using Halvo;

namespace Corvana.Tests.Engagement;

public static class EngagementState
{
    /// <summary>A clean start of the core facades and of the engagement parts, with a fake function transport.</summary>
    public static (CaptureLogSink Log, FakeFunctions Functions) Reset()
    {
        var log = GlobalState.Reset();
        EngagementSetup.ResetFacades();
        Halvo.Wallet.Event.Reset();
        return (log, FakeFunctions.Install());
    }

    public const string StatsSettingsJson =
        """
        {"statsSettings":{"totalPrefix":"total","sessionPrefix":"session","trackedStats":{
          "Question_Correct":[{"propertyToIncrement":"CorrectAnswers","incrementBy":"1"}],
          "Draw_Entered":[{"propertyToIncrement":"TicketsEntered","incrementBy":"numberInfo"}],
          "Sat_Collected":[{"propertyToIncrement":"Sats","incrementBy":"numberInfo2"}]}}}
        """;
}
