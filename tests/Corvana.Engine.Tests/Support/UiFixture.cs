/*
 * Sets up a headless host with one stretched root node and offers shortcuts that place boxes,
 * buttons and labels by position and size. AddButton and AddLabel both go through the static Box
 * and then attach their components. Nothing here draws a frame, so a test calls Driver.Draw or
 * Driver.Step itself once its tree is built.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.Support;

/// <summary>A headless driver with one full-canvas screen to build on.</summary>
public sealed class UiFixture
{
    public UiFixture(Vector2? windowSize = null)
    {
        Driver = new HeadlessDriver(windowSize: windowSize);
        Screen = Driver.Host.AddRoot("Screen");
        Screen.Rect.Stretch();
    }

    public HeadlessDriver Driver { get; }

    public Node Screen { get; }

    public GameHost Host => Driver.Host;

    /// <summary>A node under <paramref name="parent"/> with a fixed rect whose top-left sits at <paramref name="topLeft"/>.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return node;
    }

    public Node Box(string name, float x, float y, float w, float h) => Box(Screen, name, x, y, w, h);

    public (Node Node, Button Button) AddButton(Node parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var node = Box(parent, name, x, y, w, h);
        // Gives the button something to draw and to tint while pressed; the known blue lets a test
        // check the drawn colour exactly.
        node.AddComponent(new Image { Color = Color.Blue });
        return (node, node.AddComponent<Button>());
    }

    public Label AddLabel(Node parent, string name, string text, float x, float y, float w = 400, float h = 100)
    {
        var node = Box(parent, name, x, y, w, h);
        // Mono at size 40 makes each glyph 40 wide, so ten glyphs fill the default width of 400.
        return node.AddComponent(new Label { Font = TestFonts.Mono, FontSize = 40, Text = text });
    }
}
