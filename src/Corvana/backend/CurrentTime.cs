using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo.AWS;

/// <summary>
/// The client's clock for everything that counts down to a server-side moment: the server time is
/// fetched once and advanced with the monotonic real-time clock, so changing the device clock does
/// not move it. A failed fetch is retried at once, up to three times.
/// </summary>
public sealed class CurrentTime : Component
{
    public const string TimePath = "/live/time";
    public const int MaxRetries = 3;

    // the last millisecond of year 9999
    private const long MaxUnixMilliseconds = 253402300799999;

    private static string _timeApiBaseAddress = "";

    public static CurrentTime? Instance { get; private set; }

    /// <summary>False until the first successful answer.</summary>
    public static bool IsDone { get; private set; }

    /// <summary>Raised after each successful answer.</summary>
    public static Action OnGetTimeComplete { get; set; } = static () => { };

    /// <summary>Base address of the time API (a second API, separate from the main HTTP API); a setting.</summary>
    public static string TimeApiBaseAddress
    {
        get => _timeApiBaseAddress;
        set => _timeApiBaseAddress = (value ?? "").TrimEnd('/');
    }

    public static string TimeEndpoint => TimeApiBaseAddress + TimePath;

    /// <summary>The HTTP client of the fetch.</summary>
    public static IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;

    /// <summary>The server time of the last answer (a UTC reading).</summary>
    public DateTime time { get; private set; } = DateTime.MinValue;

    /// <summary>Real seconds since start when that answer arrived.</summary>
    public double timeWhenResponse { get; private set; }

    public int tries { get; private set; }

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
    {
        Instance = null;
        IsDone = false;
        OnGetTimeComplete = static () => { };
        TimeApiBaseAddress = "";
        Transport = HttpClientTransport.Shared;
    }

    protected override void Awake()
    {
        Instance = this;
        tries = 0;
        Fetch();
    }

    /// <summary>The server time of the last answer advanced by the real time since it came.</summary>
    public DateTime GetCurrentTime() => time.AddSeconds(Time.RealtimeSinceStartup - timeWhenResponse);

    public void getTimeFromServer(bool fromBG) => Fetch();

    public static DateTime FromUnixTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    private void Fetch()
    {
        var queue = Host.MainThread;
        var transport = Transport;
        if (!Uri.TryCreate(TimeEndpoint, UriKind.Absolute, out var address))
        {
            queue.Post(() => OnFailed("no time API address set: " + TimeEndpoint));
            return;
        }
        _ = Task.Run(async () =>
        {
            HttpTransportResponse response;
            try
            {
                response = await transport.SendAsync(HttpTransportRequest.Get(address)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                response = HttpTransportResponse.Failed(e.Message);
            }
            queue.Post(() => OnAnswer(response));
        });
    }

    private void OnAnswer(HttpTransportResponse response)
    {
        if (IsDestroyed)
            return;
        if (!response.Completed)
        {
            OnFailed(response.NetworkError ?? "no answer");
            return;
        }
        if (response.IsHttpError)
        {
            OnFailed(HttpErrorText.ForStatus(response.Status, response.BodyText));
            return;
        }
        if (!Json.TryDeserialize<TimeResponse>(response.BodyText, out var reply, out var error) || reply is null)
        {
            OnFailed(error.Length > 0 ? error : "empty time answer");
            return;
        }
        if (reply.time < 0 || reply.time > MaxUnixMilliseconds)
        {
            OnFailed("time out of range: " + reply.time);
            return;
        }
        time = FromUnixTime(reply.time);
        timeWhenResponse = Time.RealtimeSinceStartup;
        IsDone = true;
        tries = 0;
        try
        {
            OnGetTimeComplete?.Invoke();
        }
        catch (Exception e)
        {
            Debug.Log("Error on time handler: " + e.Message, LogLevel.Error);
        }
    }

    private void OnFailed(string error)
    {
        // the platform's own log, not the routed one
        Debug.Log("time gettext error " + error);
        if (tries < MaxRetries)
        {
            tries++;
            Fetch();
        }
    }
}

/// <summary>The time API's answer: milliseconds since 1970-01-01 00:00:00 UTC.</summary>
public class TimeResponse
{
    public long time;
}
