using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>One jackpot toast: it slides in, stays a moment, fades and removes itself. Server texts show as plain text.</summary>
public sealed class NotificationDisplay : Component
{
    public required Label Title { get; init; }
    public required Label Body { get; init; }
    public required Label Amount { get; init; }
    public AlphaGroup? Group { get; init; }
    public float ShowSeconds { get; init; } = 4f;

    public void Show(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Title.RichText = false;
        Body.RichText = false;
        Title.Text = data.title ?? "";
        Body.Text = FormatBody(data.body, data.playerName);
        Amount.Text = data.amount.ToString("#,##0", CultureInfo.InvariantCulture);
        StartCoroutine(Play());
    }

    /// <summary>The body with {0} as the player's name; a body that is no valid format is shown as it is.</summary>
    public static string FormatBody(string? body, string? playerName)
    {
        if (string.IsNullOrEmpty(body))
            return "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, body, playerName ?? "");
        }
        catch (FormatException)
        {
            return body;
        }
    }

    private IEnumerator Play()
    {
        JuiceExtention.PopIn(Node, 0.6f, 0.35f);
        if (Group is not null)
            JuiceExtention.FadeIn(Group, 0.25f);
        yield return Wait.Seconds(ShowSeconds);
        if (Group is not null)
        {
            Group.FadeTo(0f, 0.3f).SetEase(Ease.Linear);
            yield return Wait.Seconds(0.3f);
        }
        Node.Destroy();
    }
}
