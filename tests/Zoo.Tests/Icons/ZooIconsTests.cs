/*
 * Checks the zoo's vector icons at three levels: the icon set itself, the gallery that displays
 * it, and the pen that grows outlines around polygons. The icon tests go through ZooIcons._pAll,
 * so a newly added icon is measured and looked for in the gallery without a new case. The gallery
 * tests need a running engine to lay out images, while the pen tests are pure geometry and use no
 * engine base class.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Icons;

public sealed class ZooIconsTests : EngineTest
{
    /// <summary>
    /// Passes only the key, so each icon is a test case of its own under a readable name; the test
    /// finds the sprite again by that key.
    /// </summary>
    public static TheoryData<string> Names => new(ZooIcons._pAll.Select(p => p.Key));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_is_a_square_picture_that_fills_most_of_its_box(string name)
    {
        Sprite sprite = ZooIcons._pAll.Single(p => p.Key == name).Value;
        VectorPicture picture = Assert.IsType<VectorPicture>(sprite._pPicture);
        Assert.False(picture._pIsEmpty);
        Assert.Equal(1f, sprite._pAspect);
        // Bounds are in box units, from 0 to 1 on each axis. One long side is enough: 0.7 of a 48
        // px box is about 34 px, so a wide, flat icon passes.
        Rect b = picture._pBounds;
        // Big enough to read at 48 px, and inside its box.
        Assert.True(b.Width >= 0.7f || b.Height >= 0.7f, name + " covers only " + b);
        Assert.InRange(b.X, -VectorPicture.BOX_TOLERANCE, 1f);
        Assert.InRange(b._pXMax, 0f, 1f + VectorPicture.BOX_TOLERANCE);
        Assert.InRange(b.Y, -VectorPicture.BOX_TOLERANCE, 1f);
        Assert.InRange(b._pYMax, 0f, 1f + VectorPicture.BOX_TOLERANCE);
    }

    [Fact]
    public void Every_named_icon_is_there_and_each_is_its_own()
    {
        // Listed by hand: these 12 and the 6 species make 18, which must equal the size of _pAll.
        // An icon added there must be added here too.
        Sprite[] named = { ZooIcons.Coin, ZooIcons.Happy, ZooIcons.Sad, ZooIcons.Heart, ZooIcons.Hand, ZooIcons.Finger, ZooIcons.Close, ZooIcons.Cleaner, ZooIcons.Gear, ZooIcons.Music, ZooIcons.Sound, ZooIcons.Vibrate };
        var species = ZooIcons.SPECIES.Select(s => ZooIcons.Species(s)!).ToArray();
        Assert.Equal(6, species.Length);
        Assert.All(species, Assert.NotNull);
        var all = named.Concat(species).ToArray();
        // Two names that share one picture would make the distinct count smaller than the list.
        Assert.Equal(all.Length, all.Select(s => s._pPicture).Distinct().Count());
        Assert.Equal(all.Length, ZooIcons._pAll.Count);
    }

    [Fact]
    public void Species_are_found_in_any_case_and_an_unknown_one_is_reported()
    {
        Assert.Same(ZooIcons.Species("zebra"), ZooIcons.Species("Zebra"));
        Assert.Same(ZooIcons.Species("penguin"), ZooIcons.Species(" PENGUIN "));
        Assert.Null(ZooIcons.Species("unicorn"));
        // Checked before TryGetSpecies is called, so the logged error must come from Species.
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "unicorn"));
        Assert.False(ZooIcons.TryGetSpecies("unicorn", out _));
    }

    /// <summary>Spot checks that the features that tell the animals apart are where they should be.</summary>
    [Theory]
    [InlineData("panda", 0.33f, 0.48f, 0x1F1F24)] // an eye patch
    [InlineData("panda", 0.24f, 0.82f, 0x1F1F24)] // an ear
    [InlineData("zebra", 0.5f, 0.75f, 0x1F1F24)] // a forehead stripe
    [InlineData("penguin", 0.5f, 0.52f, 0xF59A23)] // the beak
    [InlineData("penguin", 0.5f, 0.3f, 0xFFFFFF)] // the belly
    [InlineData("heart", 0.5f, 0.5f, 0xF0384B)]
    public void Icons_show_their_features(string name, float x, float y, uint rgb)
    {
        VectorPicture picture = ZooIcons._pAll.Single(p => p.Key == name).Value._pPicture!;
        // Points are in box units with y growing upwards: the panda's ear is sampled at 0.82,
        // above its eye patch at 0.48.
        Color c = picture.ColorAt(new Vector2(x, y));
        // Alpha is set to 1 first, so only red, green and blue are compared.
        Assert.Equal(ZooIcons.Hex(rgb), c with { A = 1f });
    }
}

public sealed class IconGalleryTests : EngineTest
{
    [Fact]
    public void The_gallery_shows_every_icon_at_both_sizes()
    {
        Canvas canvas = IconGallery.Build(Screen._pSize);
        // The images need a frame of layout before their screen rectangles can be read.
        Host.Step();
        var images = new List<Image>();
        canvas._pSceneObject.GetComponentsInChildren(images);
        foreach ((string name, Sprite sprite) in ZooIcons._pAll)
        {
            // Relies on the gallery naming its images by icon key plus "_big" or "_small"; Single
            // fails on a missing image as well as on a doubled one.
            Image big = images.Single(i => i._pName == name + "_big"), small = images.Single(i => i._pName == name + "_small");
            Assert.Same(sprite, big._sprite);
            Assert.Same(sprite, small._sprite);
            Assert.Equal(IconGallery.BIG, big._pScreenDrawRect.Width, 2);
            Assert.Equal(IconGallery.SMALL, small._pScreenDrawRect.Height, 2);
            Assert.Same(canvas, big._pDrawCanvas);
        }
    }
}

public sealed class IconPenTests
{
    /// <summary>
    /// Each row holds a label, the corners as a flat x, y list, and the area expected after growing
    /// by 0.05. For the L that is 0.25 - 0.04 = 0.21: the notch shifts but stays 0.2 wide.
    /// </summary>
    public static TheoryData<string, float[], float> Grown => new()
    {
        // A square's corners are mitred: every side moves out by the width.
        { "square", new[] { 0.3f, 0.3f, 0.7f, 0.3f, 0.7f, 0.7f, 0.3f, 0.7f }, 0.5f * 0.5f },
        // Clockwise makes no difference.
        { "square, clockwise", new[] { 0.3f, 0.3f, 0.3f, 0.7f, 0.7f, 0.7f, 0.7f, 0.3f }, 0.5f * 0.5f },
        // An L (the box less its top-right quarter, 0.4 wide): the inner corner moves in, not out.
        { "L", new[] { 0.3f, 0.3f, 0.7f, 0.3f, 0.7f, 0.5f, 0.5f, 0.5f, 0.5f, 0.7f, 0.3f, 0.7f }, (0.5f * 0.5f) - (0.2f * 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Grown))]
    public void A_grown_polygon_keeps_its_edges_the_outline_width_away(string what, float[] xy, float area)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[(i * 2) + 1]);
        var picture = new VectorPicture(what, new[] { new VectorPolygon(IconPen.Grow(points, 0.05f), Color.WHITE) });
        Assert.Equal(area, picture.AreaOfShape(0), 4);
    }

    [Fact]
    public void A_sharp_point_is_bevelled_rather_than_spiked()
    {
        // The tip's half angle is about 4 degrees, so a full mitre of width 0.03 would reach some
        // 0.42 past it, to x = 1.32.
        Vector2[] sliver = { new(0.2f, 0.45f), new(0.9f, 0.5f), new(0.2f, 0.55f) };
        Vector2[] grown = IconPen.Grow(sliver, 0.03f);
        // One point for each of the two blunt corners and two for the cut-off tip.
        Assert.Equal(4, grown.Length);
        Assert.All(grown, p => Assert.True(p.X < 0.9f + 0.031f, "spike at " + p));
    }
}
