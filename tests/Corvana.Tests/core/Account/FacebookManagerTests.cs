/*
 * Starts two managers in the same step and checks that the first initializes the shared client
 * while the second only reports an activation, which leaves the count at one.
 */
using Corvana.Engine.Headless;
using Corvana.Platform;
using Halvo;

namespace Corvana.Tests.Accounts;

[Collection(GlobalState.Name)]
public class FacebookManagerTests
{
    [Fact]
    public void The_first_manager_starts_the_client_and_later_ones_report_activations()
    {
        var client = new LocalSocialLogin();
        FacebookManager.Client = client;
        var run = new FrameStepper();

        run.Host.AddRoot("first").AddComponent<FacebookManager>();
        run.Host.AddRoot("second").AddComponent<FacebookManager>();
        run.Step();

        Assert.True(client.IsInitialized);
        Assert.Equal(1, client.Activations);
    }
}
