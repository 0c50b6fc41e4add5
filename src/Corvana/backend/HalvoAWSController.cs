/*
 * Connects the game to AWS Lambda through one scene component and a set of static fields. Init
 * copies the component's settings into those fields, hooks the login events and starts the event
 * batcher; until then a call is answered with an error. A call turns its payload into text, takes
 * the shared client, runs the request on a worker task and posts the answer to the main thread
 * queue, where the handler for its callback shape runs. The client and the credentials provider
 * are built when first needed and cached, and must be dropped whenever the chosen connection
 * changes. The component's frame and lifecycle methods send and save batched events.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Threading;
using Corvana.Engine.Timing;
using Corvana.Platform;
using Corvana.Platform.Aws;

namespace Halvo.AWS;

/// <summary>
/// Owns the identity credentials and the Lambda client, invokes functions for <see cref="AWSLambda"/>
/// and drives the periodic send of batched events. Invokes run off the frame thread; every answer is
/// handled on the main thread. Every call that takes a callback is called back exactly once, also when
/// no answer came (no network, refused credentials, no connection), then with an error text.
/// </summary>
public sealed class HalvoAWSController : HalvoPackageController
{
    public const string NoRegionMessage = "NO DEFAULT AWS REGION SET";
    public const string DefaultCognitoEndpoint = "https://cognito-identity.{0}.amazonaws.com/";
    public const string DefaultLambdaEndpoint = "https://lambda.{0}.amazonaws.com/";

    /// <summary>
    /// Guards the cached client and provider, which the main thread can drop while a worker task is
    /// asking for credentials.
    /// </summary>
    private static readonly object _clientGate = new();
    /// <summary>
    /// Null until Setup has run; Invoke uses that to tell "not initialised" from "no matching
    /// connection".
    /// </summary>
    private static AWSConnection[]? _connections;
    private static string? _standardRegion;
    /// <summary>
    /// Takes precedence over the standard region, but only while it matches the key of a listed
    /// connection.
    /// </summary>
    private static string? _overrideRegion;
    private static AWSLambda? _awsLambda;
    private static HalvoAWSController? _instance;
    private static LambdaInvokeClient? _lambdaClient;
    private static CognitoCredentialsProvider? _cachedCredentials;
    private static MainThreadQueue? _dispatcher;
    private static GameTime? _time;
    private static string _cognitoEndpointFormat = DefaultCognitoEndpoint;
    private static string _lambdaEndpointFormat = DefaultLambdaEndpoint;

    /// <summary>
    /// Belongs to the component, not to the static state. Reset does not clear it, so after Reset a
    /// new component is needed to fill the static fields again.
    /// </summary>
    private bool _initializerSetup;

    // settings, configured on the component

    /// <summary>The connection list.</summary>
    public AWSConnection[] _regions = [];

    /// <summary>The <see cref="AWSConnection.Key"/> of the connection to use.</summary>
    public string _defaultRegion = "";

    /// <summary>
    /// Left empty, this and the next field keep the function names that HalvoAWS already holds.
    /// </summary>
    public string _overrideInitLambda = "";
    public string _recordEventLambda = "";

    /// <summary>Address of the identity service; "{0}" is the region. A local backend puts its own address here.</summary>
    public string _cognitoEndpoint = DefaultCognitoEndpoint;

    /// <summary>Address of the function service; "{0}" is the region.</summary>
    public string _lambdaEndpoint = DefaultLambdaEndpoint;

    /// <summary>The HTTP client of the AWS calls; app start-up or a test may replace it.</summary>
    public static IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;

    /// <summary>The calendar the signatures and credential expiry are read from.</summary>
    public static IWallClock Clock { get; set; } = SystemWallClock.Instance;

    public static AWSLambda? Lambda => _awsLambda;

    public static HalvoAWSController? Instance => _instance;

    /// <summary>Back to the start state: no transport, connections, cached client or credentials (tests).</summary>
    public static void Reset()
    {
        // Clears the fields as one step, so no other holder of the gate sees a new connection list
        // beside an old client.
        lock (_clientGate)
        {
            _connections = null;
            _standardRegion = null;
            _overrideRegion = null;
            _awsLambda = null;
            _instance = null;
            _lambdaClient = null;
            _cachedCredentials = null;
            _dispatcher = null;
            _time = null;
            _cognitoEndpointFormat = DefaultCognitoEndpoint;
            _lambdaEndpointFormat = DefaultLambdaEndpoint;
        }
        Transport = HttpClientTransport.Shared;
        Clock = SystemWallClock.Instance;
    }

    protected override void Start()
    {
        EnsureTransport();
    }

    /// <summary>
    /// Start and Init both come here, and whichever runs first creates the transport. The second
    /// finds it present, so it is not registered twice.
    /// </summary>
    private static void EnsureTransport() => _awsLambda ??= new AWSLambda();

    public override void Init()
    {
        // The first component initialised stays the instance. The periodic send and the flushes
        // compare against it, so a second component does not send or save as well.
        if (_instance is null)
            _instance = this;
        else if (_instance != this)
            Node.Destroy();

        Setup();
        // Names are set before HalvoAWS.Init subscribes its event listener, so an event sent from
        // there on goes to the configured function. OverrideLambdas ignores null, so each call
        // changes one name only.
        if (!string.IsNullOrEmpty(_overrideInitLambda))
            HalvoAWS.OverrideLambdas(null, _overrideInitLambda);
        if (!string.IsNullOrEmpty(_recordEventLambda))
            HalvoAWS.OverrideLambdas(_recordEventLambda, null);

        _standardRegion = _defaultRegion;
        HalvoAWS.Init(_standardRegion);

        // OnDestroy removes one subscription of each of these. ClearLogin runs its handlers in the
        // order added: ClearCache forgets the identity of the provider in use, then
        // ClearCredentials cleans up through a new one.
        HalvoAWS.OnLoginComplete += CheckCredentials;
        HalvoAWS.ClearLogin += ClearCache;
        HalvoAWS.ClearLogin += ClearCredentials;

        EnsureTransport();
        HalvoCommon.RefreshAWSQualifier();
        base.Init();
    }

    private void Setup()
    {
        if (_initializerSetup)
            return;
        // The cached client and provider were built from the previous settings, so they are
        // dropped in the same step that publishes the new ones.
        lock (_clientGate)
        {
            _connections = _regions;
            _cognitoEndpointFormat = _cognitoEndpoint;
            _lambdaEndpointFormat = _lambdaEndpoint;
            _lambdaClient = null;
            _cachedCredentials = null;
        }
        // Kept in static fields because the call methods are static and have no component to ask
        // for its host.
        _dispatcher = Host.MainThread;
        _time = Host.Time;
        HalvoAWS.UserInitChecksComplete = false;
        _initializerSetup = true;
    }

    /// <summary>
    /// Runs on every fixed tick; PeriodicSend itself decides whether the send interval has passed.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_instance == this)
            HalvoAWS.PeriodicSend();
    }

    /// <summary>
    /// Saves when the app goes into the background, where the system may end it without a quit
    /// event. Resuming saves nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _instance == this)
            HalvoAWS.Flush();
    }

    protected override void OnApplicationQuit()
    {
        if (_instance == this)
            HalvoAWS.Flush();
    }

    protected override void OnDestroy()
    {
        HalvoAWS.OnLoginComplete -= CheckCredentials;
        HalvoAWS.ClearLogin -= ClearCache;
        HalvoAWS.ClearLogin -= ClearCredentials;
        // A duplicate being destroyed must not clear the reference to the component that is in
        // charge.
        if (_instance == this)
            _instance = null;
        base.OnDestroy();
    }

    // connection, credentials and client

    public static void SetOverrideRegion(string? key)
    {
        // Client and provider are each tied to one region, so both go together and the next access
        // rebuilds them for the new choice. Null removes the override.
        lock (_clientGate)
        {
            _overrideRegion = key;
            _lambdaClient = null;
            _cachedCredentials = null;
        }
    }

    public static AWSConnection? GetConnection()
    {
        // Works on one copy of the reference, since a worker task can get here through the
        // credentials while the field is being replaced.
        var connections = _connections;
        if (connections is not null)
        {
            // Keys match exactly, including case, and the first match wins. With override "us",
            // default "eu" and only "eu" listed, the result is the "eu" connection; with neither
            // listed it is null.
            if (_overrideRegion is not null && connections.FirstOrDefault(c => c.Key == _overrideRegion) is { } chosen)
                return chosen;
            if (connections.FirstOrDefault(c => c.Key == _standardRegion) is { } standard)
                return standard;
        }
        Debug.Log(NoRegionMessage, LogLevel.Message);
        return null;
    }

    /// <summary>The identity credentials of the chosen connection, built at first use; none without a connection.</summary>
    public static CognitoCredentialsProvider? Credentials
    {
        get
        {
            var connection = GetConnection();
            if (connection is null)
                return null;
            // Checking and building under one lock keeps two threads from making two providers. A
            // cached provider is returned without comparing it to the connection, so code that
            // changes the choice must clear the cache.
            lock (_clientGate)
            {
                if (_cachedCredentials is not null)
                    return _cachedCredentials;
                // A region value outside the enum's list has no system name. The null result is
                // not cached, so the next access checks again.
                var region = connection.RegionName.SystemName();
                if (region is null || string.IsNullOrWhiteSpace(connection.PoolId))
                {
                    Log("connection '" + connection.Key + "' names no usable region or identity pool");
                    return null;
                }
                var identity = new CognitoIdentityClient(Transport, CognitoIdentityClient.EndpointFor(_cognitoEndpointFormat, region));
                _cachedCredentials = new CognitoCredentialsProvider(identity, connection.PoolId, Prefs.Store, Clock);
                return _cachedCredentials;
            }
        }
    }

    public static LambdaInvokeClient? LambdaClient
    {
        get
        {
            var connection = GetConnection();
            if (connection is null)
                return null;
            var region = connection.RegionName.SystemName();
            Log("region: " + (region ?? connection.RegionName.ToString()));
            lock (_clientGate)
            {
                // Returned whatever the connection now is; this relies on SetOverrideRegion and
                // Setup dropping the client.
                if (_lambdaClient is not null)
                    return _lambdaClient;
            }
            // Reading Credentials here proves that a provider can be built before a client is
            // made. The provider itself is not handed to the client.
            if (region is null || Credentials is null)
                return null;
            lock (_clientGate)
            {
                // The gate was released in between, so another thread may have stored a client
                // already; ??= keeps that one.
                _lambdaClient ??= new LambdaInvokeClient(Transport, CognitoIdentityClient.EndpointFor(_lambdaEndpointFormat, region), region,
                    new CurrentCredentials(), Clock);
                return _lambdaClient;
            }
        }
    }

    public static void ClearClient()
    {
        // Affects later calls only: a running invoke holds its own reference to the client. The
        // provider and the identity stay.
        lock (_clientGate)
            _lambdaClient = null;
    }

    /// <summary>Forgets the identity (stored id and credentials) and drops the provider.</summary>
    public static void ClearCache()
    {
        CognitoCredentialsProvider? provider;
        // The provider is detached under the lock and cleared outside it, so its own work does not
        // hold up other threads. With no provider cached, nothing is cleared.
        lock (_clientGate)
        {
            provider = _cachedCredentials;
            _cachedCredentials = null;
        }
        provider?.ClearIdentityId();
    }

    /// <summary>Drops the provider, then on a fresh one removes the Facebook login and the identity.</summary>
    public static void ClearCredentials()
    {
        // Emptying the cache first forces the Credentials getter below to build a new provider
        // instead of returning the old one.
        lock (_clientGate)
            _cachedCredentials = null;
        if (Credentials is { } fresh)
        {
            fresh.InvalidateCredentials();
            fresh.RemoveLogin(CognitoCredentialsProvider.FacebookProvider);
            fresh.ClearIdentityId();
        }
        // The getter has cached the provider just cleaned, so this drops that one too and the next
        // login starts with another.
        ClearCache();
    }

    public static void CheckCredentials(Account.LoginType loginType)
    {
        // A guest has no login to attach, so only the event is recorded.
        if (loginType == Account.LoginType.Guest)
        {
            HalvoEvents.RecordEventFromCurrentLocation("Login_Guest", null, "Loading");
            return;
        }
        if (loginType == Account.LoginType.Facebook && Credentials is { } provider)
        {
            // A login already held is left as it is; only a missing one is filled from the
            // account's token. Without a provider this block is skipped and the event below is
            // still recorded.
            if (provider.HasLogin(CognitoCredentialsProvider.FacebookProvider))
            {
                Log("token already saved.");
            }
            else
            {
                Log("Don't have a token saved.");
                provider.AddLogin(CognitoCredentialsProvider.FacebookProvider, Account.FacebookToken);
                Log("Added a new facebook token. Requesting CogID after login");
            }
        }
        HalvoEvents.RecordEventFromCurrentLocation("Login_Facebook", null, "Loading");
    }

    public static string Stringified(object? value) => Json.Serialize(value);

    public static T? GetFromJSON<T>(string text) => Json.Deserialize<T>(text);

    public static void Log(string text) => Debug.Log(ModuleTags.AwsClient + text, LogLevel.Message);

    // the four calls

    public static void CallLambdaFunctionWithoutCallback(string functionName, object? payload, string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, answer =>
        {
            // There is no caller to tell, so an error ends in the log.
            if (answer.IsError)
            {
                Log("trying to parse error: " + answer.Text);
                Log("parsed error as: " + typeof(LambdaError).FullName + " (" + answer.ErrorMessage + ")");
            }
        });

    /// <summary>Called back with (none, answer) on success and (error message, whole answer) on error.</summary>
    public static void CallLambdaFunctionWithUntypedCallback(string functionName, object? payload, Action<string?, string?>? callback,
        string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, answer =>
        {
            // Logged before the callback, so the server's error is on record even if the callback
            // throws.
            LogError(answer);
            callback?.Invoke(answer.IsError ? answer.ErrorMessage : null, answer.Text);
        });

    /// <summary>Called back with the error message, and with none on success.</summary>
    public static void CallLambdaFunctionWithCallback(string functionName, object? payload, Action<string?>? callback, string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, answer =>
        {
            LogError(answer);
            callback?.Invoke(answer.IsError ? answer.ErrorMessage : null);
        });

    /// <summary>
    /// Ends in one of three ways: (null, record) when the answer parses as T, (parse error,
    /// default) when it does not, and (error message, default) when the call failed. For a value
    /// type such as int the default is 0, so a callback must look at the error before the value.
    /// </summary>
    public static void CallLambdaFunctionWithTypedCallback<T>(string functionName, object? payload, Action<string?, T?>? callback,
        string? qualifier = null) =>
        Invoke(functionName, payload, qualifier, answer =>
        {
            try
            {
                Log(answer.Text);
                if (!answer.IsError)
                {
                    Log("parsing response obj... ");
                    if (Json.TryDeserialize<T>(answer.Text, out var record, out var parseError))
                    {
                        Log("parsed obj");
                        callback?.Invoke(null, record);
                    }
                    else
                    {
                        callback?.Invoke(parseError, default);
                        Log(parseError);
                    }
                    return;
                }
                Log("trying to parse error: ");
                Log("parsed error as: " + typeof(LambdaError).FullName);
                callback?.Invoke(answer.ErrorMessage, default);
            }
            catch (Exception e)
            {
                Log(e.Message);
            }
        });

    private static void LogError(LambdaAnswer answer)
    {
        if (!answer.IsError)
            return;
        Log("trying to parse error: ");
        Log("parsed error as: " + answer.ErrorMessage);
    }

    private static void Invoke(string functionName, object? payload, string? qualifier, Action<LambdaAnswer> handle)
    {
        // The payload becomes text on the caller's thread, before the task starts, so changing the
        // object afterwards does not alter the request.
        var payloadText = Stringified(payload);
        Debug.Log(functionName + " - payload: " + payloadText, LogLevel.Message);

        // Before Init the running host's queue stands in, which lets an early call still receive
        // its error answer.
        var queue = _dispatcher ?? GameHost.Current?.MainThread;
        if (queue is null)
        {
            Log("no main thread to answer on; call to " + functionName + " dropped");
            return;
        }
        // The list is tested first so that a call made too early gets the more exact of the two
        // messages below.
        var client = _connections is null ? null : LambdaClient;
        if (client is null)
        {
            var error = _connections is null ? NoRegionMessage + " (the Lambda controller is not initialised yet)" : NoRegionMessage;
            // Takes the same route as a real answer, so handlers run from the queue and under
            // Deliver's catch in both cases.
            queue.Post(() => Deliver(handle, LambdaAnswer.Failed(error)));
            return;
        }

        var start = Realtime();
        // Nobody awaits this task, so an exception escaping it would go unseen and leave the
        // caller without an answer. The catch turns it into a failed result, which is posted like
        // any other.
        _ = Task.Run(async () =>
        {
            LambdaInvokeResult result;
            try
            {
                result = await client.InvokeAsync(functionName, qualifier, payloadText).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                result = LambdaInvokeResult.Failed(e.Message);
            }
            queue.Post(() =>
            {
                // Measured when the queue runs this action, so waiting for the main thread is
                // included. A start of 12.0 and an end of 12.25 seconds log 250ms.
                var elapsed = (Realtime() - start) * 1000.0;
                Log(string.Format(CultureInfo.InvariantCulture, "{0}ms - Response From {1}", elapsed, functionName));
                Deliver(handle, LambdaAnswer.From(result));
            });
        });
    }

    private static void Deliver(Action<LambdaAnswer> handle, LambdaAnswer answer)
    {
        // Keeps an exception in one caller's handler from spreading into the code that runs the
        // queue.
        try
        {
            handle(answer);
        }
        catch (Exception e)
        {
            Debug.Log(ModuleTags.AwsClient + "Error in Lambda callback: " + e.Message, LogLevel.Error);
        }
    }

    /// <summary>
    /// Falls back to the running host's clock before Setup, and to 0 when there is no host.
    /// </summary>
    private static double Realtime() => (_time ?? GameHost.Current?.Time)?.RealtimeSinceStartup ?? 0;

    /// <summary>Always the provider in use now, so a dropped provider is not kept alive by the client.</summary>
    private sealed class CurrentCredentials : IAwsCredentialsSource
    {
        /// <summary>
        /// Looks the provider up again on each request, so a client cached earlier picks up a new
        /// login or region. A missing provider gives a failure result, not an exception.
        /// </summary>
        public Task<AwsResult<AwsTemporaryCredentials>> GetCredentialsAsync(CancellationToken cancellationToken = default) =>
            Credentials is { } provider
                ? provider.GetCredentialsAsync(cancellationToken)
                : Task.FromResult(AwsResult<AwsTemporaryCredentials>.Failure("", NoRegionMessage));

        public void InvalidateCredentials()
        {
            // Uses the cached field and not the Credentials property, so that invalidating does
            // not build a provider just to clear it.
            lock (_clientGate)
                _cachedCredentials?.InvalidateCredentials();
        }
    }
}
