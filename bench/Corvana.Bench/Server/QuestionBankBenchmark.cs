using BenchmarkDotNet.Attributes;
using Corvana.Server.Game.Questions;

namespace Corvana.Bench.Server;

/// <summary>The start-up load of the shipped question bank: the whole parse with its checks, and the
/// near-copy audit alone.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class QuestionBankBenchmark
{
    private string _json = "";
    private IReadOnlyList<Question> _questions = [];

    [GlobalSetup]
    public void Setup()
    {
        _json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", QuestionBankProvider.FileName));
        _questions = QuestionBank.Parse(_json, QuestionBankProvider.FileName, 1, 5).Questions;
    }

    [Benchmark]
    public int Parse() => QuestionBank.Parse(_json, QuestionBankProvider.FileName, 1, 5).Questions.Count;

    [Benchmark]
    public int Audit() => QuestionBankAudit.Inspect(_questions).Count;
}
