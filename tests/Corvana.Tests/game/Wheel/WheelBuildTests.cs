/*
 * Checks how a wheel is built from a list of prizes: the size, angle and name of each wedge, where
 * its edge marker and icon land, and what is drawn. Each test makes a WheelRig, passes prizes with
 * chosen weightings to SetWheel, and reads the result from Segments and from the node tree.
 * Weightings are shares of a full turn, so they should add up to one; a sum that is off is logged
 * and the wheel is built all the same. Angles in the segments run from 0 down to -360, while the
 * nodes carry the same angle with the opposite sign.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Game.Wheels;
using Corvana.Presentation.Animation;
using Halvo;

namespace Corvana.Tests.Game.Wheels;

[Collection(GlobalState.Name)]
public sealed class WheelBuildTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the global state is reset and a new log begins
    /// before any rig is built.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();

    [Fact]
    public void Wedges_follow_each_other_clockwise_sized_by_weighting()
    {
        using var rig = new WheelRig();
        var prizes = WheelRig.Prizes(0.5f, 0.25f, 0.25f);

        rig.Wheel.SetWheel(prizes);

        var s = rig.Wheel.Segments;
        Assert.Equal(["Wedge 0. Prize 0", "Wedge 1. Prize 1", "Wedge 2. Prize 2"], s.Select(x => x.name));
        // Each wedge starts where the one before it ends, at -360 times the weightings so far: 0.5
        // gives -180, and 0.75 gives -270.
        Assert.Equal([0f, -180f, -270f], s.Select(x => x.startRot));
        Assert.Equal([-180f, -270f, -360f], s.Select(x => x.endRot));
        Assert.Equal([0.5f, 0.25f, 0.25f], s.Select(x => x.Image.FillAmount));
        Assert.Equal(prizes, s.Select(x => x.Collectable));
        Assert.All(s, x => Assert.Equal(Color.White, x.DefaultColor));

        var wedges = rig.Root.FindDescendant(WheelLayout.WedgesName)!;
        Assert.Equal(s.Select(x => x.name), wedges.Children.Select(c => c.Name));
        for (var i = 0; i < s.Count; i++)
        {
            var wedge = wedges.Children[i];
            Assert.Same(wedge.Children[0], s[i].EdgeStart);
            // The segment counts clockwise as negative and the node's rectangle as positive, hence
            // the changed sign.
            Assert.Equal(-s[i].startRot, wedge.Rect.Rotation);
            // the icon sits under the wedge's icon parent, placed by the wedge's size and fill
            Assert.Same(wedge.RequireComponent<SpinWheel_Segment>().IconTransform, s[i].Icon.Parent);
            var size = wedge.Rect.Size;
            // The sideways offset grows with the wedge's share, which keeps the icon towards the
            // middle of its arc: a wedge of 0.5 moves it by half the width, one of 0.25 by a
            // quarter.
            Assert.Equal(new System.Numerics.Vector2(size.X * s[i].Image.FillAmount, -size.Y * 1.33f), s[i].Icon.Rect.AnchoredPosition);
            Assert.Equal(ForceSpinWheelIconScale.IconRotationDegrees, s[i].Icon.Rect.Rotation);
        }

        // the placement holds against anything that disturbs it
        var disturbed = s[0].Icon.Rect;
        disturbed.LocalScale = new System.Numerics.Vector2(2f);
        disturbed.Rotation = 0f;
        // A single frame puts scale and rotation back, so code that wants to move or scale an icon
        // cannot do so by setting these on its rectangle.
        rig.Stepper.Step();
        Assert.Equal(System.Numerics.Vector2.One, disturbed.LocalScale);
        Assert.Equal(ForceSpinWheelIconScale.IconRotationDegrees, disturbed.Rotation);
    }

    [Fact]
    public void Edge_markers_sit_on_the_rim_at_each_wedge_start()
    {
        using var rig = new WheelRig();
        rig.Wheel.SetWheel(WheelRig.Prizes(0.5f, 0.25f, 0.25f));
        var centre = rig.Wheel.WheelNode.Rect.WorldPosition;

        // wedge 1 starts half a turn clockwise from the top: at the bottom
        var bottom = rig.Wheel.Segments[1].EdgeStart.Rect.WorldPosition - centre;
        // Y grows downwards here, so the bottom of the rim is at plus the radius. The comparison
        // is to two decimals, because the turned positions carry rounding errors.
        Assert.Equal(0f, bottom.X, 2);
        Assert.Equal(WheelLayout.WheelRadius, bottom.Y, 2);
        // wedge 2 starts three quarters round: on the left
        var left = rig.Wheel.Segments[2].EdgeStart.Rect.WorldPosition - centre;
        Assert.Equal(-WheelLayout.WheelRadius, left.X, 2);
    }

    [Fact]
    public void The_wheel_draws_painted_wedges_with_their_prize_pictures_and_a_green_winner()
    {
        using var rig = new WheelRig(pictures: new Pictures());
        var prizes = WheelRig.Prizes(0.5f, 0.25f, 0.25f);
        // Only this prize is given the name of a real picture, and it is the one whose icon is
        // checked below.
        prizes[1].spriteName = "camera";
        rig.Wheel.SetWheel(prizes);
        rig.Wheel.Segments[2].Image.Color = Color.Green;
        var renderer = new RecordingRenderer();

        rig.Stepper.Host.Draw(renderer);

        var wedges = rig.Wheel.Segments.Select(s => renderer.From((Component)s.Image).Single()).ToList();
        Assert.All(wedges, w => Assert.Equal(DrawKind.Picture, w.Kind));
        Assert.Equal([0.5f, 0.25f, 0.25f], wedges.Select(w => w.Fill!.Value.Amount));
        // A wedge left at its white default is drawn in its own entry of WedgeColors, while
        // another colour set on the image replaces that paint. The winner therefore comes out
        // plain green.
        Assert.Equal([WheelLayout.WedgeColors[0], WheelLayout.WedgeColors[1], Color.Green], wedges.Select(w => w.Color));
        var icon = renderer.From(rig.Wheel.Segments[1].Icon.RequireComponent<PrizeIconImage>()).Single();
        Assert.Equal("camera", icon.Picture!.Name);
        Assert.False(icon.Picture.IsPlaceholder);
        // the icon lies inside its wedge's arc: wedge 1 covers the lower left quarter
        var centre = rig.Wheel.WheelNode.Rect.WorldPosition;
        // Wedge 1 runs clockwise from the bottom to the left, so its icon must have a smaller X
        // and a larger Y than the centre.
        Assert.True(icon.Bounds.Center.X < centre.X && icon.Bounds.Center.Y > centre.Y, $"icon at {icon.Bounds.Center}, centre {centre}");
    }

    /// <summary>
    /// A sum may fall short by about 0.001 without a warning: 0.9995 and 0.999 pass, 0.9985 does
    /// not. There is less room above, where 1.0005 is already reported. An empty list sums to zero,
    /// so it gives the low warning and a wheel without wedges.
    /// </summary>
    public static TheoryData<float[], string?> Sums => new()
    {
        { [0.5f, 0.25f, 0.25f], null },
        { [1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f], null },
        { [0.5f, 0.4995f], null },
        { [0.999f], null },
        { [0.5f, 0.4985f], Wheel.SumBelowOneMessage },
        { [0.5f, 0.5f, 0.0005f], Wheel.SumAboveOneMessage },
        { [], Wheel.SumBelowOneMessage },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Weightings_off_one_are_logged_and_built_anyway(float[] weightings, string? line)
    {
        using var rig = new WheelRig();
        // Clears what building the rig may have logged, so that only lines from SetWheel are
        // counted.
        _log.Clear();

        rig.Wheel.SetWheel(WheelRig.Prizes(weightings));

        var warnings = _log.Lines.Where(l => l.Text.Contains("sum of weightings", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(line is null ? [] : [line], warnings);
        Assert.Equal(weightings.Length, rig.Wheel.Segments.Count);
    }

    [Fact]
    public void Rebuilding_replaces_the_wedges_and_turns_the_wheel_back_to_zero()
    {
        using var rig = new WheelRig();
        rig.Wheel.SetWheel(WheelRig.SixPrizes());
        // Leaves the wheel turned, so that the zero angle at the end can only come from the
        // rebuild.
        rig.TurnTo(-123f);

        var prizes = WheelRig.SixPrizes();
        ArrayExtensions.Random = new Random(3);
        rig.Wheel.ShuffleWheel(prizes);
        rig.Wheel.SetWheel(prizes);

        var wedges = rig.Root.FindDescendant(WheelLayout.WedgesName)!;
        Assert.Equal(6, rig.Wheel.Segments.Count);
        // Six and not twelve children: the old wedge nodes have to be gone from the tree, not just
        // from the list of segments.
        Assert.Equal(6, wedges.Children.Count);
        // The expected names are made from the array as it stands after the shuffle, so the check
        // holds for whatever order the seed gives: the number is the place on the wheel and the
        // name belongs to the prize.
        Assert.Equal(prizes.Select(p => "Wedge " + Array.IndexOf(prizes, p) + ". " + p.displayName), rig.Wheel.Segments.Select(s => s.name));
        Assert.Equal(0f, rig.Wheel.CurrentAngle);
        Assert.Equal(0f, wedges.Rect.Rotation);
    }
}
