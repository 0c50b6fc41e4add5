/*
 * Lets tests run the AWS controller with no network. WithIdentity scripts the two identity calls
 * that yield credentials, the test adds its own answer for requests matching IsInvoke, and
 * StartController then builds a controller that sends everything through that transport.
 */
using System.Text;
using Corvana.Engine.Core;
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

/// <summary>Scripted identity and function services on a fake HTTP client, and a Lambda controller using them.</summary>
public static class FakeAws
{
    public const string PoolId = "eu-west-2:00000000-0000-0000-0000-000000000001";
    public const string CognitoHost = "https://identity.test/";
    public const string LambdaHost = "https://functions.test/";

    /// <summary>
    /// Identity operations are told apart by this header, not by their address.
    /// </summary>
    public static bool IsTarget(HttpTransportRequest r, string operation) =>
        r.Headers.Any(h => h.Key == "X-Amz-Target" && h.Value == "AWSCognitoIdentityService." + operation);

    public static bool IsInvoke(HttpTransportRequest r) => r.Address.AbsolutePath.StartsWith("/2015-03-31/functions/", StringComparison.Ordinal);

    public static string BodyOf(HttpTransportRequest r) => Encoding.UTF8.GetString(r.Body ?? []);

    /// <summary>Guest identities that always answer; credentials expire <paramref name="lifetime"/> after <paramref name="now"/>.</summary>
    public static FakeHttpTransport WithIdentity(this FakeHttpTransport fake, Func<DateTime> now, TimeSpan? lifetime = null, string identityId = "eu-west-2:id-1")
    {
        // Numbers the credentials of this fake, so the first set is ASIA1 with token t1, the next
        // ASIA2 with t2, and a test can tell which one signed a request. The count is interlocked
        // in case answers are made on several threads.
        var issued = 0;
        fake.On(r => IsTarget(r, "GetId"), _ => HttpTransportResponse.Answer(200, $"{{\"IdentityId\":\"{identityId}\"}}"));
        fake.On(r => IsTarget(r, "GetCredentialsForIdentity"), _ =>
        {
            var n = Interlocked.Increment(ref issued);
            // The clock is read at each fetch, so a lifetime runs from the moment of issue. It
            // must return UTC time, or the offset would shift the expiry.
            var expires = new DateTimeOffset(now() + (lifetime ?? TimeSpan.FromHours(1))).ToUnixTimeSeconds();
            // The expiry is written with an exponent, so the reader has to accept that form:
            // 1772370000 becomes 1.77237E9. Nine decimals hold all ten digits.
            return HttpTransportResponse.Answer(200, "{\"IdentityId\":\"" + identityId + "\",\"Credentials\":{\"AccessKeyId\":\"ASIA" + n +
                "\",\"SecretKey\":\"s\",\"SessionToken\":\"t" + n + "\",\"Expiration\":" + expires.ToString("0.#########E0", System.Globalization.CultureInfo.InvariantCulture) + "}}");
        });
        return fake;
    }

    /// <summary>A Lambda controller on the host, started and initialised, with one connection "main".</summary>
    public static HalvoAWSController StartController(NetHarness net, IHttpTransport transport, AWSRegion region = AWSRegion.EUWest2,
        string cognito = CognitoHost, string lambda = LambdaHost, string poolId = PoolId)
    {
        // The transport is static and has to be in place before the controller initialises, or the
        // first requests would not reach the fake.
        HalvoAWSController.Transport = transport;
        var node = new Node("AWSController");
        var controller = node.AddComponent(new HalvoAWSController
        {
            _regions = [new AWSConnection { Key = "main", PoolId = poolId, RegionName = region }],
            _defaultRegion = "main",
            _cognitoEndpoint = cognito,
            _lambdaEndpoint = lambda,
            InitializationTime = InitializationTime.ManualInitialization,
        });
        net.Host.AddRoot(node);
        // One step lets the node start. Initialisation is manual, so the controller is ready only
        // after the call below.
        net.Stepper.Step();
        controller.InitializeController();
        return controller;
    }
}
