using System.Text.Json.Serialization;
using Corvana.Game.State.Fairness;

namespace Corvana.Server.Game.Draws;

/// <summary>The published draw records: public fields are their keys, as the game reads them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never, WriteIndented = false)]
[JsonSerializable(typeof(PublishedRound))]
[JsonSerializable(typeof(DrawsOverview))]
internal sealed partial class DrawJsonContext : JsonSerializerContext;
