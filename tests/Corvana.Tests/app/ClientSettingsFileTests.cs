/*
 * Checks that the client settings file is created on first run, read back after an edit, and
 * passed over with an error when it is bad, and that ForBackend puts a real address in place of
 * the backend token.
 */
using Corvana.App;

namespace Corvana.Tests.App;

public sealed class ClientSettingsFileTests : IDisposable
{
    /// <summary>
    /// Only a path, and a new one for each test; the first run test relies on Load to create the
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvana-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, ClientSettings.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void First_run_writes_the_defaults_and_later_runs_read_the_edited_file()
    {
        var first = ClientSettingsFile.Load(_folder, out var error);
        Assert.Equal("", error);
        Assert.True(File.Exists(FilePath));
        Assert.Contains("\"httpApiBaseAddress\": \"{backend}\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Equal("Corvana", first.GameName);

        // The closing quote belongs to the pattern, so only values ending in the token change; one
        // with a path after it keeps the token.
        File.WriteAllText(FilePath, File.ReadAllText(FilePath).Replace("{backend}\"", "https://api.example.org\"", StringComparison.Ordinal));
        var edited = ClientSettingsFile.Load(_folder, out error);
        Assert.Equal("", error);
        Assert.Equal("https://api.example.org", edited.HttpApiBaseAddress);
    }

    /// <summary>
    /// The first two are not a JSON object at all. The others parse well and fail on a value: an
    /// address that is not http, a connection nobody defined, a time-out of zero.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("""{"httpApiBaseAddress": "file:///etc"}""")]
    [InlineData("""{"defaultConnection": "missing"}""")]
    [InlineData("""{"requestTimeoutSeconds": 0}""")]
    public void A_bad_file_gives_the_defaults_and_a_clear_error_and_is_left_for_the_player(string text)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, text);
        var settings = ClientSettingsFile.Load(_folder, out var error);
        Assert.Contains(ClientSettings.FileName, error, StringComparison.Ordinal);
        Assert.Equal(new ClientSettings().HttpApiBaseAddress, settings.HttpApiBaseAddress);
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void The_backend_token_becomes_the_backend_address_everywhere_and_real_hosts_stay()
    {
        var settings = new ClientSettings { TimeApiBaseAddress = "https://time.example.org" }.ForBackend(new Uri("http://127.0.0.1:4321/"));
        Assert.Equal("http://127.0.0.1:4321", settings.HttpApiBaseAddress);
        Assert.Equal("https://time.example.org", settings.TimeApiBaseAddress);
        // The backend's trailing slash is dropped, so no double slash appears, and {0}, {2} and
        // {3} survive for later formatting.
        Assert.Equal("http://127.0.0.1:4321/{0}/{2}config{3}.json", settings.ConfigAddressTemplate);
        Assert.Equal("http://127.0.0.1:4321/", settings.IdentityEndpoint);
        Assert.Equal("http://127.0.0.1:4321/", settings.LambdaEndpoint);
    }
}
