/*
 * Pins down the edge cases of extension methods for floats, dictionaries, sequences, arrays, enums
 * and colours. Most cases are tables of inputs with an expected result, including malformed and
 * null input. Random draws use seeded generators put into static properties, which makes runs
 * repeatable, and complaints from enum parsing are caught through a replaceable output writer.
 * Classes that touch such static state belong to the shared collection, so their tests do not run
 * in parallel with one another.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Halvo;

namespace Corvana.Tests.Extensions;

public class FloatExtensionsTests
{
    /// <summary>
    /// Inequality is spelled "!-" here; "!=" is not recognised and gives false even for 3 and 4.
    /// Unknown, padded, empty and null operators also give false instead of throwing. NaN is
    /// unequal to itself, so "!-" holds for two NaNs.
    /// </summary>
    [Theory]
    [InlineData(3f, "!-", 3f, false)]
    [InlineData(3f, "!-", 4f, true)]
    [InlineData(3f, "!=", 4f, false)]
    [InlineData(2f, "=", 2.5f, false)]
    [InlineData(2f, "=", 2f, true)]
    [InlineData(2f, ">", 2f, false)]
    [InlineData(2f, ">=", 2f, true)]
    [InlineData(1f, "<", 2f, true)]
    [InlineData(2f, "<=", 2f, true)]
    [InlineData(3f, "<=", 2f, false)]
    [InlineData(3f, " >", 2f, false)]
    [InlineData(3f, "> ", 2f, false)]
    [InlineData(3f, "", 2f, false)]
    [InlineData(3f, null, 2f, false)]
    [InlineData(float.NaN, "!-", float.NaN, true)]
    public void Condition_operators(float a, string? operand, float b, bool expected) =>
        Assert.Equal(expected, a.CheckOperand(operand, b));
}

[Collection(GlobalState.Name)]
public class CollectionExtensionsTests
{
    [Fact]
    public void IncrementFloat_starts_a_missing_key_at_zero_and_accumulates()
    {
        var map = new Dictionary<string, float>();
        // The new total comes out first and the old value second: a missing key gives (2, 0), and
        // adding 0.5 then gives (2.5, 2).
        map.IncrementFloat("k", 2f, out float to, out float from);
        Assert.Equal((2f, 0f), (to, from));
        map.IncrementFloat("k", 0.5f, out to, out from);
        Assert.Equal((2.5f, 2f), (to, from));
        Assert.Equal(2.5f, map["k"]);
    }

    [Fact]
    public void IsNullOrEmpty_covers_texts_collections_and_lazy_sequences()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
        Assert.False("x".IsNullOrEmpty());
        Assert.True(Array.Empty<int>().IsNullOrEmpty());
        // A filtered sequence has no count to read, so emptiness shows only by starting to
        // enumerate it. In the next case only 2 passes the filter, which is enough for "not
        // empty".
        Assert.True(Enumerable.Range(0, 0).Where(i => i > 0).IsNullOrEmpty());
        Assert.False(Enumerable.Range(0, 3).Where(i => i > 1).IsNullOrEmpty());
    }

    [Fact]
    public void Shuffle_is_a_permutation_and_reaches_every_order()
    {
        var seen = new HashSet<string>();
        ArrayExtensions.Random = new Random(1234);
        // Six orders over 600 runs come to about 100 each, so an order that is missing points to
        // the algorithm and not to chance.
        for (int run = 0; run < 600; run++)
        {
            int[] items = [1, 2, 3];
            items.Shuffle();
            Assert.Equal([1, 2, 3], items.Order());
            seen.Add(string.Join(",", items));
        }
        // an off-by-one in the draw range leaves some of the six orders out
        Assert.Equal(6, seen.Count);
        int[] empty = [];
        // Passes simply by not throwing on an array with nothing to swap.
        empty.Shuffle();
    }

    [Fact]
    public void GetRandom_draws_every_index_from_the_shared_source()
    {
        var before = GameRandom.Shared;
        try
        {
            GameRandom.Shared = new Random(99);
            string[] items = ["a", "b", "c"];
            var picked = Enumerable.Range(0, 300).Select(_ => items.GetRandom()).ToHashSet();
            Assert.Equal(3, picked.Count);
            // An empty array has no element to return, so the call must throw exactly
            // ArgumentException.
            Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetRandom());
        }
        finally
        {
            GameRandom.Shared = before;
        }
    }
}

[Collection(GlobalState.Name)]
public class EnumAndColourTests
{
    public enum Kind
    {
        None = 0,
        Apple = 1,
        Pear = 2,
    }

    /// <summary>
    /// Names must match in case and without padding, and lists of names are refused. Numeric text
    /// is accepted even for an undefined member, so "7" becomes (Kind)7 without complaint.
    /// </summary>
    [Theory]
    [InlineData("Pear", Kind.Pear, false)]
    [InlineData("2", Kind.Pear, false)]
    [InlineData("7", (Kind)7, false)]
    [InlineData("pear", Kind.Apple, true)]
    [InlineData(" Pear", Kind.Apple, true)]
    [InlineData("Apple, Pear", Kind.Apple, true)]
    [InlineData("", Kind.Apple, true)]
    [InlineData(null, Kind.Apple, true)]
    public void ToEnum_matches_names_exactly(string? text, Kind expected, bool complains)
    {
        var output = new StringWriter();
        ExtensionMethods.StandardOutput = output;
        try
        {
            Assert.Equal(expected, text.ToEnum(Kind.Apple));
            Assert.Equal(complains ? "Couldn't parse " + text + " to an enumValue" + Environment.NewLine : "", output.ToString());
            // Without a given fallback, a failed parse yields the zero member None, where the call
            // above yields Apple.
            Assert.Equal(complains ? Kind.None : expected, text.ToEnum<Kind>());
        }
        finally
        {
            ExtensionMethods.StandardOutput = null;
        }
    }

    /// <summary>
    /// "#", "0x" or both in a row may precede the digits, and alpha is 1 unless two more digits
    /// give it, so 80 becomes 128/255. With "1234567" the lone seventh digit is ignored, and null
    /// gives opaque white.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("0x00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("0000ff", 0f, 0f, 1f, 1f)]
    [InlineData("#0x336699CC", 0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 0xCC / 255f)]
    [InlineData("1234567", 0x12 / 255f, 0x34 / 255f, 0x56 / 255f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void Hex_colours(string? text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), text.HexToColor());

    /// <summary>
    /// Empty text fails although null does not, and a bad alpha pair such as "ZZ" fails just like a
    /// bad colour pair.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("")]
    [InlineData("GG0000")]
    [InlineData("#FF00-1")]
    [InlineData("FF0000ZZ")]
    public void Bad_hex_colours_fail_clearly(string text) =>
        Assert.Throws<FormatException>(() => text.HexToColor());
}
