namespace Corvana.Server.Game.Questions;

/// <summary>"check-questions FILE": applies the start-up checks to a question file without starting the
/// server, for editors merging new questions. Exit code 0 when clean, 1 when the file is unusable, 2 when
/// it loads with warnings.</summary>
public static class QuestionCheckCommand
{
    public const string Name = "check-questions";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count != 1)
        {
            output.WriteLine($"usage: {Name} FILE");
            return 1;
        }

        var path = args[0];
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"error: {path} cannot be read: {e.Message}");
            return 1;
        }

        QuestionBank bank;
        try
        {
            bank = QuestionBank.Parse(text, Path.GetFileName(path), new GameOptions().MinimumCategories, Quiz.QuizSession.BatchSize);
        }
        catch (QuestionBankException e)
        {
            output.WriteLine($"error: {e.Message}");
            return 1;
        }

        foreach (var warning in bank.Warnings)
        {
            output.WriteLine($"warning: {warning}");
        }

        output.WriteLine($"{bank.Questions.Count} questions in {bank.Categories} categories, {bank.Warnings.Count} warnings");
        output.WriteLine(bank.Balance.ToString());
        return bank.Warnings.Count == 0 ? 0 : 2;
    }
}
