/*
 * Proves that the prize texts shipped in gamesettings.json fit the info screen. ShippedPrizeTexts
 * turns the data file into one case per distinct text; each case builds the real layout, sets the
 * text and measures the gaps to the disc above and the play button below with Span.
 */
using System.Globalization;
using System.Text.Json;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Corvana.Game.Lobby;

namespace Corvana.Tests.App.Layouts;

public sealed class InfoScreenLayoutTests
{
    /// <summary>Every prize description the game ships with, as the info screen words it.</summary>
    public static TheoryData<string> ShippedPrizeTexts()
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "gamesettings.json")));
        // The set drops descriptions that occur more than once, and ordinal order keeps the cases
        // in the same sequence on every machine.
        var descriptions = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var list in new[] { "collectables", "prizes" })
        {
            foreach (var prize in settings.RootElement.GetProperty(list).EnumerateArray())
                descriptions.Add(prize.GetProperty("description").GetString() ?? "");
        }

        var data = new TheoryData<string>();
        foreach (var d in descriptions)
            data.Add(string.Format(CultureInfo.InvariantCulture, LobbyUIController.DefaultPrizeTextFormat, d));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedPrizeTexts))]
    public void Each_shipped_prize_text_fits_its_box_clear_of_the_disc_and_the_play_button(string text)
    {
        var host = new GameHost(new ManualClock());
        var root = host.AddRoot("root");
        // The root must fill the canvas first, as the layout built under it is measured against
        // it.
        root.Rect.Stretch();
        var (_, label, _, quiz, _, _) = InfoScreenLayout.Build(root, Corvana.Engine.Resources.Pictures.Default);

        label.Text = text;
        var layout = label.Layout!;

        Assert.False(layout.Overflows, $"{layout.Extent} in {label.Rect.LocalRect}");
        Assert.True(layout.Size >= InfoScreenLayout.MinTextSize);
        var (textTop, textBottom) = Span(label.Node, 1f);
        // Disc and button are measured at the largest size of their pulse, so the text stays clear
        // during the whole animation and not only at rest.
        var (_, discBottom) = Span(label.Node.Parent!.Find("Glow")!, InfoScreenLayout.DiscPulse);
        var (buttonTop, _) = Span(quiz.Node, InfoScreenLayout.PlayPulse);
        // Y grows downwards, so a positive gap means the text starts below the disc; the button
        // check works the same way.
        Assert.True(textTop - discBottom >= InfoScreenLayout.TextMargin, $"{textTop - discBottom} to the disc");
        Assert.True(buttonTop - textBottom >= InfoScreenLayout.TextMargin, $"{buttonTop - textBottom} to the button");
        // the words keep the card's side margins too
        Assert.True(layout.Extent.X <= label.Rect.Size.X);
    }

    // a node's top and bottom on the canvas, grown about its centre by the scale it pulses to
    private static (float Top, float Bottom) Span(Node node, float scale)
    {
        var r = node.Rect.LocalRect;
        var world = node.Rect.WorldMatrix;
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.Y), world).Y;
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.Y + r.Height), world).Y;
        // Growing about the centre moves both edges: 100 to 200 at scale 1.1 has centre 150 and
        // half 55, so it spans 95 to 205. Abs keeps the half positive if the matrix flips the
        // axis.
        var (centre, half) = ((a + b) / 2, MathF.Abs(b - a) / 2 * scale);
        return (centre - half, centre + half);
    }
}
