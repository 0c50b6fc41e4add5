using System.Globalization;
using System.Text;

namespace Corvana.Server.Game.Questions;

/// <summary>Reduces question and answer texts to comparable words: lower case, no punctuation, single
/// spaces, and for the content words also no stop words or quiz phrasing ("which", "known", "called").</summary>
public static class QuestionText
{
    // Words that say how a question is asked rather than what it is about. Kept to grammar and quiz
    // phrasing: subject nouns ("composer", "planet") stay, since two questions sharing them may be copies,
    // and so do words like "no", "not", "over", "under", "before" and "without", which turn one question into
    // another ("one over par", "one under par").
    private static readonly HashSet<string> s_stopWords = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "of", "in", "on", "at", "to", "for", "from", "by", "with", "into", "onto", "as", "and", "or",
        "but", "than", "that", "this", "these", "those", "its", "it", "is", "are", "was", "were", "be", "been", "being",
        "do", "does", "did", "has", "have", "had", "can", "could", "would", "will", "shall", "should", "may", "might",
        "there", "their",
        "his", "her", "he", "she", "they", "them", "you", "your", "we", "our", "i", "me", "my", "one", "some", "any",
        "so", "if", "about", "also", "often", "usually", "commonly", "most", "more", "very", "all",
        "each", "every", "other", "such", "only", "called", "named", "name", "known", "nicknamed", "term", "word",
        "famous", "famously", "popularly", "traditionally", "generally", "typically", "kind", "type", "sort",
        "wrote", "written", "write", "writes", "composed", "main", "mainly", "mostly", "chiefly", "largely", "roughly",
        "approximately", "through", "across", "around", "during", "within", "per", "up", "out", "off", "against", "along",
        "among", "upon", "via", "come", "comes", "came",
    };

    // What a question asks for ("how many" animals, or "which" animal) tells two texts on one subject apart;
    // "what" and "which" ask the same.
    private static readonly Dictionary<string, string> s_askWords = new(StringComparer.Ordinal)
    {
        ["what"] = "which", ["which"] = "which", ["who"] = "who", ["whom"] = "who", ["whose"] = "whose",
        ["where"] = "where", ["when"] = "when", ["why"] = "why", ["how"] = "how", ["many"] = "many", ["much"] = "much",
    };

    /// <summary>Lower case, punctuation removed, runs of space collapsed. Apostrophes and the marks inside a
    /// number join rather than split ("Europe's" is one word, "1,000" one number).</summary>
    public static string Normalise(string text)
    {
        var builder = new StringBuilder(text.Length);
        var lower = text.ToLowerInvariant();
        for (var i = 0; i < lower.Length; i++)
        {
            var c = lower[i];
            var joins = c is '\'' or '\u2019' || (c is '.' or ',' && IsDigitAt(lower, i - 1) && IsDigitAt(lower, i + 1));
            if (char.IsLetterOrDigit(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                builder.Append(c);
            }
            else if (!joins && builder.Length > 0 && builder[^1] != ' ')
            {
                builder.Append(' ');
            }
        }

        return builder.ToString().TrimEnd();
    }

    /// <summary>The distinct words of the normalised text that carry its subject: no stop words, no asking
    /// words, and a plain plural folded ("rivers" and "river" count as one).</summary>
    public static HashSet<string> ContentWords(string text) => Words(text, keepAskWords: false);

    /// <summary>The content words plus what the text asks for ("how", "many", "which", "who"...).</summary>
    public static HashSet<string> GistWords(string text) => Words(text, keepAskWords: true);

    private static HashSet<string> Words(string text, bool keepAskWords)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in Normalise(text).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (s_askWords.TryGetValue(word, out var ask))
            {
                if (keepAskWords)
                {
                    words.Add(ask);
                }
            }
            else if (!s_stopWords.Contains(word))
            {
                words.Add(Singular(word));
            }
        }

        return words;
    }

    private static bool IsDigitAt(string text, int index) => index >= 0 && index < text.Length && char.IsDigit(text[index]);

    private static string Singular(string word) =>
        word.Length > 3 && word[^1] == 's' && word[^2] is not ('s' or 'u' or 'i') && !char.IsDigit(word[^2]) ? word[..^1] : word;
}
