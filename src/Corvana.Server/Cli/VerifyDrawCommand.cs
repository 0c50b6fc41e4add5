/*
 * Turns command-line options into one GET request, parses the reply and checks the round locally.
 * RunAsync returns 2 at the first step that fails, so Describe and DrawCheck.Verify run only on a
 * round that was parsed. The summary and the verdict, mismatches included, go to the output
 * writer; usage and fetch errors go to the error writer.
 */
using System.Globalization;
using System.Text.Json;
using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Cli;

/// <summary>
/// "verify-draw --server URL --round ID [--stage live]": fetches a round from a backend's public draw API and
/// recomputes its commitment and winner with the same check the game's "Verify" button runs. Exit code 0
/// when verified, 1 when something does not match, 2 when the round could not be fetched or read.
/// </summary>
public static class VerifyDrawCommand
{
    public const string Name = "verify-draw";
    public const string Usage = "usage: verify-draw --server URL --round ROUND_ID [--stage live]";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, HttpMessageHandler? handler = null)
    {
        string? server = null, roundId = null, stage = "live";
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument. The guarded cases below then do not
            // match, so a trailing "--round" ends in the default branch with exit code 2.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The extra i++ steps over the value so it is not read as an option; a repeated
                // option overwrites the earlier one.
                case "--server" when value is not null: server = value; i++; break;
                case "--round" when value is not null: roundId = value; i++; break;
                case "--stage" when value is not null: stage = value; i++; break;
                default:
                    await error.WriteLineAsync($"Unknown or incomplete option '{args[i]}'.\n{Usage}").ConfigureAwait(false);
                    return 2;
            }
        }
        if (server is null || roundId is null)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        // Exactly one trailing slash is kept because resolving a relative address replaces the
        // last segment of a base without one: a base path of /api would lose "api".
        if (!Uri.TryCreate(server.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
        {
            await error.WriteLineAsync($"'{server}' is not an http or https address.").ConfigureAwait(false);
            return 2;
        }

        // Escaping keeps a slash or question mark in the stage or id inside its own path segment.
        var address = new Uri(baseUri, $"{Uri.EscapeDataString(stage)}/draws/{Uri.EscapeDataString(roundId)}");
        PublishedRound? round;
        try
        {
            // A handler passed in stays the caller's to dispose; without one, the client owns and
            // disposes its own.
            using var http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            http.Timeout = TimeSpan.FromSeconds(30);
            using var response = await http.GetAsync(address).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                await error.WriteLineAsync($"{address} answered {(int)response.StatusCode}: {body}").ConfigureAwait(false);
                return 2;
            }
            // A body holding the JSON literal null parses without an exception and gives null,
            // hence the separate check after the try block.
            round = JsonSerializer.Deserialize(body, DrawJsonContext.Default.PublishedRound);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            await error.WriteLineAsync($"Could not read {address}: {e.Message}").ConfigureAwait(false);
            return 2;
        }
        if (round is null)
        {
            await error.WriteLineAsync($"{address} returned no round.").ConfigureAwait(false);
            return 2;
        }

        // Written before the check, so the round's details also precede a list of mismatches.
        await output.WriteLineAsync(Describe(round)).ConfigureAwait(false);
        var verdict = DrawCheck.Verify(round);
        if (verdict.Verified)
        {
            await output.WriteLineAsync(DrawVerdict.VerifiedText).ConfigureAwait(false);
            return 0;
        }
        foreach (var problem in verdict.Problems)
            await output.WriteLineAsync("Does not match: " + problem).ConfigureAwait(false);
        return 1;
    }

    private static string Describe(PublishedRound round)
    {
        // drawAt counts Unix milliseconds and is shown in UTC; 0 gives 1970-01-01 00:00:00Z.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(round.drawAt).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var entries = round.entries?.Count ?? 0;
        var lines = new List<string>
        {
            $"Round       {round.roundId} ({round.prizeName}), {round.state} {(round.state == PublishedRound.Drawn ? "at" : "due")} {at}",
            $"Commitment  {round.commitment ?? "(none)"}",
            $"Seed        {round.seed ?? "(not revealed)"}",
            string.Create(CultureInfo.InvariantCulture, $"Tickets     {round.totalTickets} from {entries} draw ids"),
            string.Create(CultureInfo.InvariantCulture, $"Winner      {(round.winner is null ? "(none)" : $"{round.winner} (index {round.winningIndex})")}"),
        };
        return string.Join(Environment.NewLine, lines);
    }
}
