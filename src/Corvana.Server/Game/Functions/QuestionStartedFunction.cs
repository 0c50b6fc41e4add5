/*
 * Passes the prize and the new-quiz flag to the quiz service and serializes its batch as the
 * reply; the base class supplies a bound player and a parsed body, and reports refused requests as
 * function errors.
 */
using Corvana.Server.Game.Quiz;
using Corvana.Server.Game.Wire;
using Corvana.Server.Lambda;

namespace Corvana.Server.Game.Functions;

/// <summary>"Brisko_QuestionStarted": the next batch of five questions for the prize played for.</summary>
public sealed class QuestionStartedFunction(QuizService quiz) : GameFunction<QuizStartPayload>(GameJsonContext.Default.QuizStartPayload)
{
    public override string Name => "Brisko_QuestionStarted";

    protected override async Task<FunctionResult> InvokeAsync(string playerId, QuizStartPayload payload, CancellationToken ct) =>
        Reply(await quiz.StartBatchAsync(playerId, payload.Prize, payload.StartNewQuiz, ct).ConfigureAwait(false),
            GameJsonContext.Default.QuestionResponse);
}
