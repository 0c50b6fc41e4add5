/*
 * Checks how a payload turns into JSON text and how config text is read back. The first test
 * serializes a payload subclass and inspects the parsed document by property name, and the second
 * reads small literals. The constructor resets shared static state, which matters because the game
 * name set in the first test is static and xUnit builds a new instance for each test.
 */
using System.Text.Json;
using Halvo;

namespace Corvana.Tests.Dispatch;

[Collection(GlobalState.Name)]
public class JsonTests
{
    public JsonTests() => GlobalState.Reset();

    private sealed class PrizePayload : BasicPayload
    {
        public int answer = 2;
        public string? Note { get; set; }
    }

    [Fact]
    public void A_derived_request_is_one_flat_object_with_field_names_and_nulls()
    {
        HalvoCommon.GameName = "Brisko";
        // The variable has the base type, so prize, answer and Note appear only if serialization
        // goes by the runtime type.
        BasePayload payload = new PrizePayload { prize = "watch" };

        using var doc = JsonDocument.Parse(Json.Serialize(payload));
        var root = doc.RootElement;

        string[] expected = ["gameName", "UID", "FBid", "guest", "loginType", "version", "geo", "platform", "IDFA", "prize", "answer", "Note"];
        Assert.Equal(expected.Order(), root.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal("Brisko", root.GetProperty("gameName").GetString());
        Assert.Equal("watch", root.GetProperty("prize").GetString());
        Assert.Equal(2, root.GetProperty("answer").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("Note").ValueKind);
        Assert.Equal("Android", root.GetProperty("platform").GetString());
    }

    [Fact]
    public void Reading_is_exact_about_names_and_lenient_about_missing_keys()
    {
        // "IsLive" differs from isLive only in case and is not bound, the unknown "extra" is
        // skipped, and the absent updateLink reads as empty text, not null.
        var config = Json.Deserialize<BaseConfig>("""{"IsLive":true,"mustUpdate":true,"extra":[1]}""")!;
        Assert.False(config.isLive);
        Assert.True(config.mustUpdate);
        Assert.Equal("", config.updateLink);

        Assert.False(Json.TryDeserialize<BaseConfig>("{", out _, out string error));
        Assert.NotEmpty(error);
    }
}
