using Microsoft.Extensions.Options;

namespace Corvana.Server.Game.Questions;

/// <summary>Holds the bank loaded from the data folder's questions.json at start.</summary>
public sealed class QuestionBankProvider(IGameDataSource data, IOptions<GameOptions> options, ILogger<QuestionBankProvider> logger)
{
    public const string FileName = "questions.json";

    private QuestionBank? _bank;

    public QuestionBank Bank => _bank ?? Load();

    /// <summary>Loads and checks the file; throws <see cref="QuestionBankException"/> when it is unusable.</summary>
    public QuestionBank Load()
    {
        string text;
        try
        {
            text = data.ReadText(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new QuestionBankException($"{FileName} cannot be read: {e.Message}");
        }

        var bank = QuestionBank.Parse(text, FileName, options.Value.MinimumCategories, Quiz.QuizSession.BatchSize);
        logger.LogInformation("Loaded {Count} questions in {Categories} categories", bank.Questions.Count, bank.Categories);
        _bank = bank;
        return bank;
    }
}
