/*
 * Checks SigV4Signer from both sides: whole signatures against a JSON file of reference vectors,
 * and the single steps (path, query, headers, Authorization parsing) against inline cases.
 * FindVectors looks for the file once, and VectorsPath keeps the result for the class.
 * VectorNames, Load and VectorsTheoryAttribute all depend on that path, so a missing file skips
 * the reference theory while the inline cases still run.
 */
using System.Text;
using System.Text.Json;
using Corvana.Platform.Aws;

namespace Corvana.Server.Tests.Identity;

/// <summary>The signer against reference signatures made by an independent implementation.</summary>
public sealed class SigV4SignerVectorTests
{
    /// <summary>
    /// Null means the file was not found. The attribute below reads this during test discovery,
    /// before any test has run.
    /// </summary>
    internal static readonly string? VectorsPath = FindVectors();

    public static TheoryData<string> VectorNames()
    {
        var names = new TheoryData<string>();
        if (VectorsPath is null)
        {
            // xUnit reports a theory without rows as a failure, so one placeholder row is given;
            // the Skip set by the attribute keeps it from running.
            names.Add("(vectors file missing)");
            return names;
        }
        foreach (var vector in Load().GetProperty("vectors").EnumerateArray())
            names.Add(vector.GetProperty("name").GetString()!);
        return names;
    }

    [VectorsTheory]
    [MemberData(nameof(VectorNames))]
    public void Signs_like_the_reference(string name)
    {
        var root = Load();
        // Single throws when two vectors share a name, so names in the file must be unique.
        var vector = root.GetProperty("vectors").EnumerateArray().Single(v => v.GetProperty("name").GetString() == name);
        var uri = new Uri(vector.GetProperty("url").GetString()!);
        var headers = vector.GetProperty("headers_in").EnumerateObject()
            .Select(h => new KeyValuePair<string, string>(h.Name, h.Value.GetString()!)).ToList();
        var token = vector.GetProperty("session_token").ValueKind == JsonValueKind.String ? vector.GetProperty("session_token").GetString() : null;
        // The quoted 'Z' is plain text to the parser and carries no zone. Without AssumeUniversal
        // the time would be taken as local, and the signatures would change with the machine's
        // time zone.
        var time = DateTimeOffset.ParseExact(root.GetProperty("x_amz_date").GetString()!, "yyyyMMdd'T'HHmmss'Z'",
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal);

        var signed = SigV4Signer.Sign(vector.GetProperty("method").GetString()!, uri, headers,
            Encoding.UTF8.GetBytes(vector.GetProperty("body").GetString()!),
            new AwsCredentials(root.GetProperty("access_key").GetString()!, root.GetProperty("secret_key").GetString()!, token),
            root.GetProperty("region").GetString()!, root.GetProperty("service").GetString()!, time);

        // Compared in the order they are derived: the canonical request is hashed into the string
        // to sign, which is then signed. The first assertion to fail therefore points at the step
        // that broke.
        Assert.Equal(vector.GetProperty("canonical_request").GetString(), signed.CanonicalRequest);
        Assert.Equal(vector.GetProperty("string_to_sign").GetString(), signed.StringToSign);
        Assert.Equal(vector.GetProperty("authorization").GetString(), signed.Authorization);
    }

    /// <summary>
    /// In the first row "." vanishes, ".." removes "b" and the double slash becomes one. The path
    /// is encoded again as it came, so "%3A" turns into "%253A". An empty path becomes "/" and a
    /// trailing slash stays.
    /// </summary>
    [Theory]
    [InlineData("/a/./b/../c//d", "/a/c/d")]
    [InlineData("/fn/arn%3Aaws/invocations", "/fn/arn%253Aaws/invocations")]
    [InlineData("", "/")]
    [InlineData("/x y/", "/x%20y/")]
    public void Canonical_uri_normalises_then_encodes_again(string wire, string expected) =>
        Assert.Equal(expected, SigV4Signer.CanonicalUri(wire));

    /// <summary>
    /// Pairs are sorted by name and then by value, so a=0 comes before a=1. A bare "flag" gains an
    /// empty value. Unlike the path, "%24" is not encoded twice.
    /// </summary>
    [Theory]
    [InlineData("?b=2&a=1&a=0", "a=0&a=1&b=2")]
    [InlineData("Qualifier=%24LATEST", "Qualifier=%24LATEST")]
    [InlineData("q=a%20b&flag", "flag=&q=a%20b")]
    [InlineData("", "")]
    public void Canonical_query_sorts_and_encodes_strictly(string wire, string expected) =>
        Assert.Equal(expected, SigV4Signer.CanonicalQuery(wire));

    [Fact]
    public void Canonical_headers_trim_and_collapse_spaces()
    {
        var headers = new List<KeyValuePair<string, string>> { new("Host", " h.example "), new("X-Amz-Meta", "a   b  c") };
        var signed = SigV4Signer.SignedHeaders(headers.Select(h => h.Key));
        Assert.Equal("host;x-amz-meta", signed);
        // The list of signed names made above is passed back in, and each name yields one line
        // ending in a newline, the last one included.
        Assert.Equal("host:h.example\nx-amz-meta:a b c\n", SigV4Signer.CanonicalHeaders(headers, signed));
    }

    /// <summary>
    /// A credential needs exactly five parts, so both four and six are refused, as is an empty key
    /// id. An unknown parameter such as Extra=1 is tolerated, and so is a comma without a space,
    /// but not a trailing comma or a parameter without a name.
    /// </summary>
    [Theory]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request, SignedHeaders=host;x-amz-date, Signature=ab", true)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda, SignedHeaders=host, Signature=ab", false)]
    [InlineData("AWS4-HMAC-SHA256 SignedHeaders=host, Signature=ab", false)]
    [InlineData("Bearer abc", false)]
    // two Authorization headers arrive joined by a comma: the second set of parameters must not win
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request, SignedHeaders=host;x-amz-date, Signature=ab," +
        "AWS4-HMAC-SHA256 Credential=BK/20150830/eu-west-2/lambda/aws4_request, SignedHeaders=host, Signature=cd", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request,SignedHeaders=host;x-amz-date,Extra=1,Signature=ab", true)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request, SignedHeaders=host;x-amz-date, Signature=ab,", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request/x, SignedHeaders=host;x-amz-date, Signature=ab", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=/20150830/eu-west-2/lambda/aws4_request, SignedHeaders=host;x-amz-date, Signature=ab", false)]
    [InlineData("AWS4-HMAC-SHA256 Credential=AK/20150830/eu-west-2/lambda/aws4_request, =x, SignedHeaders=host;x-amz-date, Signature=ab", false)]
    public void Authorization_header_is_parsed_strictly(string header, bool valid)
    {
        Assert.Equal(valid, SigV4Signer.TryParseAuthorization(header, out var parsed));
        if (valid)
        {
            Assert.Equal("AK", parsed.AccessKeyId);
            // The scope is the credential with the key id and its slash taken off.
            Assert.Equal("20150830/eu-west-2/lambda/aws4_request", parsed.Scope);
            Assert.Equal("host;x-amz-date", parsed.SignedHeaders);
            Assert.Equal("ab", parsed.Signature);
        }
    }

    /// <summary>
    /// Reads the file anew on each call and needs VectorsPath to be set. The document is not
    /// disposed, because the returned element still reads from it.
    /// </summary>
    private static JsonElement Load() => JsonDocument.Parse(File.ReadAllText(VectorsPath!)).RootElement;

    private static string? FindVectors()
    {
        // the shared folder sits beside the repository root (a worktree may sit one level deeper)
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding the solution file. If none is
        // found, dir ends as null and the loop below does not run.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Corvana.slnx")))
            dir = dir.Parent;
        // From a root of /src/trees/x this tries /src/trees/shared, then /src/shared, then
        // /shared.
        for (var level = 0; dir is not null && level < 3; level++, dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "..", "shared", "sigv4-lambda-vectors.json");
            if (File.Exists(candidate))
                return Path.GetFullPath(candidate);
        }
        return null;
    }
}

/// <summary>Skips, with the reason shown, when the reference vectors are not beside the repository.</summary>
public sealed class VectorsTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A Skip that is set makes xUnit report the theory as skipped with this text; left null, the
    /// theory runs as usual.
    /// </summary>
    public VectorsTheoryAttribute()
    {
        if (SigV4SignerVectorTests.VectorsPath is null)
            Skip = "sigv4-lambda-vectors.json not found in ../shared beside the repository root; reference vectors not checked";
    }
}
