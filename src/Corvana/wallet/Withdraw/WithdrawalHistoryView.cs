using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>The player's past withdrawals, newest first, each with its amount, gamertag and status.</summary>
public sealed class WithdrawalHistoryView : Component
{
    public const string LoadingText = "Loading your withdrawals...";
    public const string EmptyText = "No withdrawals yet";

    public required Button BackButton { get; init; }
    public required Label StatusText { get; init; }
    public required ScrollList List { get; init; }

    /// <summary>Builds the row of a withdrawal under the list's content, at the given index from the top.</summary>
    public required Func<Node, WithdrawalRecord, int, Node> RowTemplate { get; init; }

    public float RowHeight { get; init; } = 150f;

    /// <summary>The withdrawals on show.</summary>
    public IReadOnlyList<WithdrawalRecord> Shown => _shown;

    private readonly List<WithdrawalRecord> _shown = [];

    private int _request;

    protected override void Awake()
    {
        StatusText.RichText = false;
        BackButton.AddClick(Close);
    }

    public void Open()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Clear();
        StatusText.Text = LoadingText;
        var request = ++_request;
        Event.RequestWithdrawalHistory((error, response) =>
        {
            // an answer to an older opening, or one that came after the view was closed, is not shown
            if (request != _request || IsDestroyed || !Node.ActiveInHierarchy)
                return;
            Show(error, response?.withdrawals);
        });
        HalvoEvents.RecordTransition("WithdrawHistory");
    }

    public void Close()
    {
        _request++;
        Node.SetActive(false);
    }

    private void Show(string? error, WithdrawalRecord[]? withdrawals)
    {
        Clear();
        if (!string.IsNullOrEmpty(error))
        {
            StatusText.Text = error;
            return;
        }
        var rows = withdrawals?.Where(w => w is not null).ToArray() ?? [];
        StatusText.Text = rows.Length == 0 ? EmptyText : "";
        for (var i = 0; i < rows.Length; i++)
        {
            RowTemplate(List.Content, rows[i], i);
            _shown.Add(rows[i]);
        }
        var content = List.Content.Rect;
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, rows.Length * RowHeight);
        List.ScrollTo(0);
    }

    private void Clear()
    {
        _shown.Clear();
        foreach (var child in List.Content.Children.ToArray())
            child.Destroy();
    }

    /// <summary>"25 Dec 2026, 14:05" in UTC.</summary>
    public static string FormatTime(WithdrawalRecord record) =>
        record.Time.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"Paid", "Pending", "Failed", or the server's word for anything else.</summary>
    public static string FormatStatus(string? status) => status?.ToLowerInvariant() switch
    {
        WithdrawalRecord.Paid => "Paid",
        WithdrawalRecord.Pending => "Pending",
        WithdrawalRecord.Failed => "Failed",
        null or "" => "Unknown",
        _ => status,
    };
}
