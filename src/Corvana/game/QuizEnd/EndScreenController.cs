using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Input;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Juice;
using Corvana.Game.Quiz;
using Corvana.Presentation.Audio;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.QuizEnd;

/// <summary>
/// The boost screen: five times the tickets for a rewarded ad, or leave; then the earned tickets fly off.
/// Enter or Space boosts; Escape leaves once the leave button can be pressed.
/// </summary>
public sealed class EndScreenController : Component
{
    public const string Location = "Ticket_Boost";
    public const string AnsweredFormat = "{0} Questions answered correctly";
    public const string TicketsFormat = "{0} tickets";
    public const float LeaveFadeTime = 0.6f;
    public const float LeaveFadeDelay = 1.4f;
    public const float LeaveLockedFor = 2f;

    public required Label QuestionsAnsweredText { get; init; }
    public required Label TicketsText { get; init; }
    public required Image PrizeImage { get; init; }
    public required Button BoostButton { get; init; }
    public required Button LeaveButton { get; init; }
    public required AlphaGroup LeaveGroup { get; init; }

    /// <summary>Makes one flying ticket (a node with an <see cref="Image"/> and a <see cref="JuiceItem"/>).</summary>
    public required Func<Node> TicketTemplate { get; init; }
    public Picture? TicketPicture { get; init; }
    public required Node TicketStart { get; init; }
    public required Node TicketEnd { get; init; }
    public AudioEvent? TicketSound { get; init; }

    private readonly List<JuiceItem> _inFlight = [];
    private bool _spawning;
    private Coroutine? _unlock;

    /// <summary>No ticket is on its way or still to be sent.</summary>
    public bool ticketsFinished => !_spawning && _inFlight.Count == 0;

    public int TicketsInFlight => _inFlight.Count;

    public void SetScreen(Picture? prizeSprite, int tickets, Action boostAction, Action endAction)
    {
        HalvoEvents.RecordTransition(Location);
        QuestionsAnsweredText.Text = string.Format(CultureInfo.InvariantCulture, AnsweredFormat, tickets);
        TicketsText.Text = string.Format(CultureInfo.InvariantCulture, TicketsFormat, tickets);
        PrizeImage.Picture = prizeSprite;
        // the prize pops in as the screen arrives
        JuiceExtention.PopIn(PrizeImage.Node, 0.6f, 0.4f, 0.15f);
        BoostButton.AddAction(boostAction, true);
        LeaveButton.AddAction(endAction, true);
        BoostButton.Interactable = true;

        // in from the right (the helper's "fromLeft" starts at +width)
        JuiceExtention.SlideScreenIn(Node, fromLeft: true);
        LeaveButton.Interactable = false;
        JuiceExtention.FadeIn(LeaveGroup, LeaveFadeTime, LeaveFadeDelay);
        StopCoroutine(_unlock);
        _unlock = StartCoroutine(UnlockLeave());
    }

    private IEnumerator UnlockLeave()
    {
        yield return Wait.Seconds(LeaveLockedFor);
        LeaveButton.Interactable = true;
        _unlock = null;
    }

    /// <summary>Shows a new ticket count (after a boost) with a small pop.</summary>
    public void ShowTickets(int tickets)
    {
        TicketsText.Text = string.Format(CultureInfo.InvariantCulture, TicketsFormat, tickets);
        var pill = TicketsText.Node.Parent ?? TicketsText.Node;
        JuiceExtention.PopIn(pill, 1.25f, 0.35f);
    }

    /// <summary>Sends <paramref name="ticketsAmount"/> tickets from the start point off the screen, one a frame.</summary>
    public void SpawnTickets(int ticketsAmount)
    {
        if (ticketsAmount <= 0 || !Node.ActiveInHierarchy)
            return;
        StopCoroutine(_unlock);
        _unlock = null;
        BoostButton.Interactable = false;
        LeaveButton.Interactable = false;
        _spawning = true;
        StartCoroutine(Spawn(ticketsAmount));
    }

    private IEnumerator Spawn(int count)
    {
        try
        {
            for (var i = 0; i < count; i++)
            {
                var node = TicketTemplate();
                Node.AddChild(node);
                var item = node.GetComponent<JuiceItem>() ?? node.AddComponent<JuiceItem>();
                _inFlight.Add(item);
                item.finished += () => _inFlight.Remove(item);
                item.appearAndGo(TicketPicture, TicketStart.Rect.WorldPosition, TicketEnd.Rect.WorldPosition);
                if (i % 3 == 0)
                    TicketSound?.Play();
                yield return Wait.Frames(1);
            }
        }
        finally
        {
            _spawning = false;
        }
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (KeyClick.CanPress(BoostButton) && (input.Consume(Key.Enter) || input.Consume(Key.Space)))
            BoostButton.Click();
        else if (KeyClick.CanPress(LeaveButton) && input.Consume(Key.Escape))
            LeaveButton.Click();
    }
}
