namespace Halvo.AWS;

/// <summary>
/// Tells the server at start-up that this player started the game, and holds start-up until it
/// answered. An error answer, or a call that got no answer at all, completes the step all the same.
/// </summary>
public sealed class InitChecks : HalvoPackageController
{
    public const string DefaultInitChecksLambda = "Framework-InitCheck";

    public string _initChecksLambda = DefaultInitChecksLambda;

    /// <summary>The function called: the Lambda controller's override when it names one, else this component's setting.</summary>
    public string FunctionName => HalvoAWS.InitChecksLambdaOverridden ? HalvoAWS.InitChecksLambda : _initChecksLambda;

    /// <summary>The last answer, or none.</summary>
    public InitChecksResponse? Response { get; private set; }

    public override void Init() => DoInitChecks();

    public void DoInitChecks()
    {
        Debug.Log("init checks start", LogLevel.Message);
        if (!HalvoCommon.TryGetServerFunctions(ServerRequestType.AWS, out var transport))
        {
            // nothing would ever answer: do not hold start-up for good
            base.Init();
            return;
        }
        transport.Call<InitChecksResponse>(FunctionName, new BasePayload(), (error, response) =>
        {
            if (string.IsNullOrEmpty(error))
            {
                Response = response;
                HalvoAWS.UserInitChecksComplete = true;
            }
            else
            {
                Debug.Log("init checks failed: " + error, LogLevel.Message);
            }
            base.Init();
        });
    }
}

/// <summary>The start-up check's answer; the client reads none of it.</summary>
public class InitChecksResponse
{
    public string? currency;
    public bool newUser;
    public bool isDebugUser;
    public string? DBID;
    public string? country;
}
