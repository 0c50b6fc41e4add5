using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Game.Quiz;

namespace Corvana.Game.QuizEnd;

/// <summary>Keyboard for a stack of card screens: Enter or Space confirms the shown card, Escape takes its back button.</summary>
public sealed class ScreenKeys : Component
{
    public required IReadOnlyList<(Node Screen, Button Confirm, Button? Back)> Screens { get; init; }

    protected override void Update()
    {
        var input = Host.Input;
        foreach (var (screen, confirm, back) in Screens)
        {
            if (!screen.ActiveInHierarchy)
                continue;
            var backButton = back ?? confirm;
            if (KeyClick.CanPress(confirm) && (input.Consume(Key.Enter) || input.Consume(Key.Space)))
                confirm.Click();
            else if (KeyClick.CanPress(backButton) && input.Consume(Key.Escape))
                backButton.Click();
            return;
        }
    }
}
