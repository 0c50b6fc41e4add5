/*
 * Builds one set of serializer options over the source-generated WalletJsonContext and takes from
 * it the typed metadata for writing wallet replies.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Corvana.Server.Wallet.Wire;

/// <summary>Source-generated writing of the wallet's replies, texts kept as written (the replies go to game clients).</summary>
internal static class WalletJson
{
    /// <summary>
    /// Must stay above the fields below, which read it: static initialisers run in textual order.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    public static readonly JsonTypeInfo<WalletReply> Reply = (JsonTypeInfo<WalletReply>)Options.GetTypeInfo(typeof(WalletReply));
    public static readonly JsonTypeInfo<WinConfigReply> WinConfig = (JsonTypeInfo<WinConfigReply>)Options.GetTypeInfo(typeof(WinConfigReply));
    /// <summary>
    /// Looked up by this exact interface type, which therefore needs its own JsonSerializable entry
    /// on the context.
    /// </summary>
    public static readonly JsonTypeInfo<IReadOnlyList<JackpotNotification>> Notifications =
        (JsonTypeInfo<IReadOnlyList<JackpotNotification>>)Options.GetTypeInfo(typeof(IReadOnlyList<JackpotNotification>));

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = WalletJsonContext.Default,
        };
        // Once locked, the options return cached metadata from GetTypeInfo and throw on later
        // changes.
        options.MakeReadOnly();
        return options;
    }
}
