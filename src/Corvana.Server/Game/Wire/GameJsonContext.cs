using System.Text.Json.Serialization;

namespace Corvana.Server.Game.Wire;

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(QuizStartPayload))]
[JsonSerializable(typeof(AnswerQuestionPayload))]
[JsonSerializable(typeof(EmailPayload))]
[JsonSerializable(typeof(QuestionResponse))]
[JsonSerializable(typeof(AnswerQuestionResponse))]
[JsonSerializable(typeof(DrawResultsRecord))]
[JsonSerializable(typeof(UnclaimedPrizeRecord))]
[JsonSerializable(typeof(List<UnclaimedPrizeRecord>))]
[JsonSerializable(typeof(System.Text.Json.Nodes.JsonObject))]
[JsonSerializable(typeof(RedemptionResponse))]
public sealed partial class GameJsonContext : JsonSerializerContext;
