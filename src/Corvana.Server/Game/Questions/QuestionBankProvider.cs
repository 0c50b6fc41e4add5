using Microsoft.Extensions.Options;

namespace Corvana.Server.Game.Questions;

/// <summary>Holds the bank loaded from the data folder's questions.json at start.</summary>
public sealed class QuestionBankProvider(IGameDataSource data, IOptions<GameOptions> options, ILogger<QuestionBankProvider> logger)
{
    public const string FileName = "questions.json";

    private volatile QuestionBank? _bank;
    private volatile bool _missing;

    /// <summary>The loaded bank; a request while there is none gets a clear function error.</summary>
    public QuestionBank Bank => _bank ?? (_missing ? null : Load()) ?? throw new GameRequestException("The question bank is not available.");

    /// <summary>Loads and checks the file. Throws <see cref="QuestionBankException"/> when it is unusable; a
    /// missing file is logged and leaves the quiz unavailable while the rest of the server runs.</summary>
    public QuestionBank? Load()
    {
        string text;
        try
        {
            text = data.ReadText(FileName);
        }
        catch (FileNotFoundException)
        {
            _missing = true;
            logger.LogError("{File} is missing from the data folder: the quiz is unavailable", FileName);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new QuestionBankException($"{FileName} cannot be read: {e.Message}");
        }

        var bank = QuestionBank.Parse(text, FileName, options.Value.MinimumCategories, Quiz.QuizSession.BatchSize);
        logger.LogInformation("Loaded {Count} questions in {Categories} categories", bank.Questions.Count, bank.Categories);
        logger.LogInformation("Question bank balance: {Balance}", bank.Balance);
        foreach (var warning in bank.Warnings)
        {
            logger.LogWarning("{File}: {Warning}", FileName, warning);
        }

        _missing = false;
        _bank = bank;
        return bank;
    }
}
