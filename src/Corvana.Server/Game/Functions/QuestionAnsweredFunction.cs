using Corvana.Server.Game.Quiz;
using Corvana.Server.Game.Wire;
using Corvana.Server.Lambda;

namespace Corvana.Server.Game.Functions;

/// <summary>"Brisko_QuestionAnswered": the verdict on the question on screen; the empty answer is a timeout
/// or a closed question.</summary>
public sealed class QuestionAnsweredFunction(QuizService quiz) : GameFunction<AnswerQuestionPayload>(GameJsonContext.Default.AnswerQuestionPayload)
{
    public override string Name => "Brisko_QuestionAnswered";

    protected override async Task<FunctionResult> InvokeAsync(string playerId, AnswerQuestionPayload payload, CancellationToken ct) =>
        Reply(await quiz.AnswerAsync(playerId, payload.Prize, payload.Answer, ct).ConfigureAwait(false),
            GameJsonContext.Default.AnswerQuestionResponse);
}
