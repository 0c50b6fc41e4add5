/*
 * Answers the quiz's server calls in memory, with the backend's QuizSession making the decisions.
 * Call turns the payload into JSON, records it, then either takes a queued error or lets Serve run
 * it against the session at once; only the callback waits, posted to the host's main thread. The
 * session has therefore already settled an answer while the screen still waits for the verdict.
 * Tests steer it through BatchSizes and Fail, and read the open question to know which button to
 * press.
 */
using System.Text.Json;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Corvana.Server.Game;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Game.Wire;
using Halvo;
using ServerQuestion = Corvana.Server.Game.Questions.Question;

namespace Corvana.Tests.Game.Quiz;

/// <summary>
/// The quiz's two functions as the backend answers them, registered as the AWS transport: the backend's own
/// session decides which question an answer is for and what it earns, the requests are read with the
/// backend's wire records and the replies written with them. Replies arrive on a later frame.
/// </summary>
internal sealed class FakeQuizServer : IServerFunctions
{
    public const float AnswerGrace = 1.5f;
    private readonly GameHost _host;
    private readonly ManualClock _clock;
    private readonly DateTimeOffset _epoch = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private int _served;

    public FakeQuizServer(GameHost host, ManualClock clock, float maxTimer)
    {
        _host = host;
        _clock = clock;
        MaxTimer = maxTimer;
        // The transport is global to HalvoCommon, so a later instance takes over the calls;
        // QuizRig resets it when disposed.
        HalvoCommon.SetServerInterface(this);
    }

    public ServerRequestType ServerFunctionType => ServerRequestType.AWS;
    public string? Qualifier { get; set; }
    public float MaxTimer { get; }
    public QuizSession? Session { get; private set; }

    /// <summary>Questions in the next batches (five unless set).</summary>
    public Queue<int> BatchSizes { get; } = new();

    /// <summary>Errors to answer the next calls of a function with, in order, instead of serving them.</summary>
    public Dictionary<string, Queue<string>> Failures { get; } = [];

    /// <summary>Every request as the backend read it: (function, body).</summary>
    public List<(string Function, string Body)> Requests { get; } = [];

    /// <summary>
    /// Read afresh from Requests on each enumeration, so it also covers later calls and those
    /// answered with a queued error.
    /// </summary>
    public IEnumerable<AnswerQuestionPayload> Answers =>
        Requests.Where(r => r.Function == "Brisko_QuestionAnswered").Select(r => JsonSerializer.Deserialize<AnswerQuestionPayload>(r.Body)!);

    public IEnumerable<QuizStartPayload> Starts =>
        Requests.Where(r => r.Function == "Brisko_QuestionStarted").Select(r => JsonSerializer.Deserialize<QuizStartPayload>(r.Body)!);

    /// <summary>The right answer of the question the backend expects an answer for.</summary>
    public string? OpenCorrectAnswer => Session?.OpenQuestion?.Question.CorrectAnswer;

    public string? OpenQuestionText => Session?.OpenQuestion?.Question.Text;

    /// <summary>A wrong answer of the open question.</summary>
    public string? OpenWrongAnswer => Session?.OpenQuestion?.Answers.First(a => a != OpenCorrectAnswer);

    private DateTimeOffset Now => _epoch.AddSeconds(_clock.Seconds);

    /// <summary>
    /// With a ten second timer this comes to 10 + 1.5 + 30 = 41.5 seconds, passed to the session
    /// with each batch and each settled answer.
    /// </summary>
    private TimeSpan Window => TimeSpan.FromSeconds(MaxTimer + AnswerGrace + 30);

    /// <summary>
    /// Errors for one function queue up and each call uses one; once the queue is empty, calls are
    /// served again. The error is picked when the call comes in, so queue it before the click that
    /// makes the call.
    /// </summary>
    public void Fail(string function, string error)
    {
        if (!Failures.TryGetValue(function, out var queue))
            Failures[function] = queue = new Queue<string>();
        queue.Enqueue(error);
    }

    public void Call<T>(string endpoint, BasePayload? payload, Action<string?, T?> callback, string? qualifier = null)
    {
        var body = Json.Serialize(payload);
        Requests.Add((endpoint, body));
        string? error = null;
        string? reply = null;
        // A queued error skips Serve altogether, so the session never sees the request: after a
        // failed answer the same question is still open and a retry can earn its ticket.
        if (Failures.TryGetValue(endpoint, out var queue) && queue.Count > 0)
        {
            error = queue.Dequeue();
        }
        else
        {
            try
            {
                reply = Serve(endpoint, body);
            }
            catch (GameRequestException e)
            {
                // The backend's refusals become the error text of the reply; other exceptions
                // escape to whoever made the call.
                error = e.Message;
            }
        }

        _host.MainThread.Post(() =>
        {
            if (error is not null)
                callback(error, default);
            else
                callback(null, Json.Deserialize<T>(reply!));
        });
    }

    private string Serve(string endpoint, string body)
    {
        switch (endpoint)
        {
            case "Brisko_QuestionStarted":
            {
                var start = JsonSerializer.Deserialize<QuizStartPayload>(body)!;
                // A session is also made when the client says it is going on with a quiz but none
                // exists, as happens when the first start call was failed on purpose.
                if (start.StartNewQuiz || Session is null)
                    Session = new QuizSession(start.Prize ?? "", Now);
                var size = BatchSizes.Count > 0 ? BatchSizes.Dequeue() : QuizSession.BatchSize;
                var batch = Enumerable.Range(0, size).Select(_ => NextQuestion()).ToList();
                // The session gets the same questions in the same order as the reply, so its open
                // question and the one on screen stay in step.
                Session.StartBatch(batch, Now, Window);
                return JsonSerializer.Serialize(new QuestionResponse([.. batch.Select(q => new QuestionRecord(q.Question.Text, q.Answers))]));
            }
            case "Brisko_QuestionAnswered":
            {
                var answer = JsonSerializer.Deserialize<AnswerQuestionPayload>(body)!;
                if (Session is null)
                    throw new GameRequestException("No question is open: start a quiz first.");
                var judgement = Session.Judge(answer.Answer ?? "", Now);
                Session.Settle(judgement, Now, Window);
                // The right answer goes out only when the judgement reveals it; otherwise the
                // field is empty and the screen has no button to tick.
                return JsonSerializer.Serialize(new AnswerQuestionResponse(true, 120, null, 1000, -1, 0, Now.ToUnixTimeMilliseconds(), null,
                    judgement.IsCorrect, judgement.RevealsAnswer ? judgement.Question.Question.CorrectAnswer : "", 0));
            }
            default:
                throw new GameRequestException("Unknown function " + endpoint);
        }
    }

    private ServedQuestion NextQuestion()
    {
        // The counter runs on across batches and sessions, so no two questions share a text. The
        // right answer's index is n % 4, which moves it around: question 1 has Bravo 1, question 4
        // has Alpha 4.
        var n = ++_served;
        var answers = new[] { $"Alpha {n}", $"Bravo {n}", $"Charlie {n}", $"Delta {n}" };
        var question = new ServerQuestion("q" + n, "test", $"Question number {n}?", answers, n % 4);
        return new ServedQuestion(question, answers);
    }

    // the quiz uses only typed calls with a payload
    public void Call<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => Call(endpoint, null, callback, qualifier);
    public void Call(string endpoint, BasePayload? payload, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload? payload, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, Action<string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, BasePayload? payload, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, object? untypedObject, string? qualifier = null) => throw new NotSupportedException();
    public void Call(string endpoint, string? qualifier = null) => throw new NotSupportedException();
    public void Get(string endpoint, Action<string?, string?> callback, string? qualifier = null) => throw new NotSupportedException();
    public void Get<T>(string endpoint, Action<string?, T?> callback, string? qualifier = null) => throw new NotSupportedException();
}
