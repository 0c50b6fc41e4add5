using System.Text.Json.Serialization;
using Corvana.Server.Http;

namespace Corvana.Server.Lambda;

/// <summary>Source-generated metadata for the replies this module writes.</summary>
[JsonSerializable(typeof(CountryReply))]
[JsonSerializable(typeof(DbidReply))]
[JsonSerializable(typeof(TimeReply))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
