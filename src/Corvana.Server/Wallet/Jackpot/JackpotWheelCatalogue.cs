using System.Globalization;
using System.Text.Json;
using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// The jackpot wheel as the game settings describe it: whether it is on, its cool-down, and the amounts
/// a spin may pay with their weightings. Only amounts that sit on a wedge of <c>order</c> can be drawn,
/// since the wheel must be able to land on what the server announced; a weighted amount that no wedge
/// shows is a settings error. Follows edits of gamesettings.json; an edit that breaks these rules is
/// logged and the last good wheel stays in force.
/// </summary>
public sealed partial class JackpotWheelCatalogue(DataFiles files, ILogger<JackpotWheelCatalogue> logger)
{
    public const string FileName = "gamesettings.json";
    public static readonly TimeSpan DefaultCooldown = TimeSpan.FromHours(4);

    private static readonly JackpotWheel Off = new(false, DefaultCooldown, []);
    private readonly FollowedDataFile<JackpotWheel> _file = new(files, FileName, Parse, Off, reason => LogKept(logger, reason));

    /// <summary>The wheel in force.</summary>
    public JackpotWheel Current => _file.Current;

    /// <summary>Reads the wheel and throws with the reason when the settings break its rules (start-up).</summary>
    public JackpotWheel Check()
    {
        try
        {
            return Parse(files.ReadDocument(FileName).RootElement);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"{FileName}: jackpotWheelSettings: {e.Message}", e);
        }
    }

    /// <summary>The jackpot wheel of a game settings document; <see cref="FormatException"/> names what is wrong.</summary>
    public static JackpotWheel Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("jackpotWheelSettings", out var wheel)
            || wheel.ValueKind == JsonValueKind.Null)
            return Off;
        if (wheel.ValueKind != JsonValueKind.Object)
            throw new FormatException("must be an object");
        var active = wheel.TryGetProperty("isActive", out var on) && on.ValueKind == JsonValueKind.True;
        var cooldown = DefaultCooldown;
        if (wheel.TryGetProperty("cooldownSeconds", out var seconds))
        {
            if (seconds.ValueKind != JsonValueKind.Number || !seconds.TryGetDouble(out var s) || s is < 0 or > 366 * 86400)
                throw new FormatException("'cooldownSeconds' must be a number of seconds from 0 to a year");
            cooldown = TimeSpan.FromSeconds(s);
        }

        var options = new List<(string Sprite, long Amount, double Weight)>();
        if (wheel.TryGetProperty("WheelOptions", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var option in list.EnumerateArray())
            {
                if (option.ValueKind != JsonValueKind.Object)
                    throw new FormatException("every entry of 'WheelOptions' must be an object");
                var sprite = option.TryGetProperty("spriteName", out var sn) && sn.ValueKind == JsonValueKind.String ? sn.GetString()! : "";
                if (!option.TryGetProperty("amount", out var am) || am.ValueKind != JsonValueKind.Number || !am.TryGetInt64(out var amount) || amount < 0)
                    throw new FormatException($"the option \"{sprite}\" needs a whole 'amount' of sats, 0 or more");
                var weight = 0d;
                if (option.TryGetProperty("weighting", out var w)
                    && (w.ValueKind != JsonValueKind.Number || !w.TryGetDouble(out weight) || !double.IsFinite(weight) || weight < 0))
                    throw new FormatException($"the option \"{sprite}\" has a 'weighting' that is not a number of 0 or more");
                options.Add((sprite, amount, weight));
            }
        }

        // each wedge shows the first option with its sprite, or the first option when none has it (as the game builds it)
        var wedgeAmounts = new HashSet<long>();
        if (options.Count > 0 && wheel.TryGetProperty("order", out var order) && order.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in order.EnumerateArray())
            {
                var name = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                var index = options.FindIndex(o => o.Sprite == name);
                wedgeAmounts.Add(options[index < 0 ? 0 : index].Amount);
            }
        }

        var prizes = new List<JackpotPrize>();
        foreach (var (sprite, amount, weight) in options)
        {
            if (weight <= 0 || amount <= 0)
                continue;
            if (!wedgeAmounts.Contains(amount))
                throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                    "the amount {0} of the option \"{1}\" has a weighting but no wedge in 'order' shows it, so the wheel could never land on it",
                    amount, sprite));
            var same = prizes.FindIndex(p => p.Amount == amount);
            if (same >= 0)
                prizes[same] = prizes[same] with { Weight = prizes[same].Weight + weight };
            else
                prizes.Add(new JackpotPrize(amount, weight));
        }
        if (active && prizes.Count == 0)
            throw new FormatException("the wheel is active but no option with a wedge has an amount and a weighting above 0");
        return new JackpotWheel(active, cooldown, prizes);
    }


    [LoggerMessage(Level = LogLevel.Error, Message = "Jackpot wheel settings not used, the last good ones stay: {Reason}")]
    private static partial void LogKept(ILogger logger, string reason);
}

/// <summary>One amount a spin can pay and its weight among the others.</summary>
public sealed record JackpotPrize(long Amount, double Weight);

/// <summary>The wheel in force: on or off, its cool-down and what a spin can pay.</summary>
public sealed record JackpotWheel(bool Active, TimeSpan Cooldown, IReadOnlyList<JackpotPrize> Prizes)
{
    public bool CanPay(long amount) => Prizes.Any(p => p.Amount == amount);
}
