/*
 * Runs the question check command on files in a temporary folder and compares its exit code and
 * printed text. Check writes the JSON and calls the command, which returns 0 for a clean bank, 2
 * for one with warnings and 1 when the file is missing or fails to load.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Tests.Game.Questions;

public sealed class QuestionCheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own folder, removed by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("questions-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FileIsCheckedAsAtStartAndTheBalanceShown()
    {
        var (code, output) = Check(GameFixtures.QuestionsJson(40, categories: 5));

        Assert.Equal(1, code); // five categories are fewer than the shipped bank must have
        Assert.Contains("only 5 categories", output);

        (code, output) = Check(TenCategories());
        Assert.Equal(0, code);
        Assert.Contains("40 questions in 10 categories, 0 warnings", output);
        Assert.Contains("right answer at position 0: 10, 1: 10, 2: 10, 3: 10", output);
    }

    [Fact]
    public void NearCopiesExitTwoNamingBothIds()
    {
        // Starting from a bank that passes makes the near-copy the only cause of exit code 2. The
        // two entries are in different categories, so the warning does not depend on a shared one.
        var root = JsonNode.Parse(TenCategories())!.AsObject();
        root["questions"]![0]!["text"] = "Which is the largest planet?";
        root["questions"]![7]!["text"] = "What is the largest planet?";

        var (code, output) = Check(root.ToJsonString());

        Assert.Equal(2, code);
        Assert.Contains("warning: questions \"q-0000\" and \"q-0007\" are nearly the same text", output);
        Assert.Contains("1 warnings", output);
    }

    [Fact]
    public void MissingFileOrArgumentExitsOne()
    {
        Assert.Equal(1, QuestionCheckCommand.Run([], new StringWriter()));
        var output = new StringWriter();
        Assert.Equal(1, QuestionCheckCommand.Run([Path.Combine(_dir, "none.json")], output));
        Assert.Contains("cannot be read", output.ToString());
    }

    /// <summary>
    /// Overwrites the same file on each call, so one test can check several banks in turn.
    /// </summary>
    private (int Code, string Output) Check(string json)
    {
        var path = Path.Combine(_dir, "questions.json");
        File.WriteAllText(path, json);
        var output = new StringWriter();
        var code = QuestionCheckCommand.Run([path], output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Renames the categories in rotation: entries 0, 10, 20 and 30 get "Category 0", which gives
    /// ten categories of four questions.
    /// </summary>
    private static string TenCategories()
    {
        var root = JsonNode.Parse(GameFixtures.QuestionsJson(40))!.AsObject();
        var i = 0;
        foreach (var q in root["questions"]!.AsArray())
        {
            q!["category"] = $"Category {i++ % 10}";
        }

        return root.ToJsonString();
    }
}
