/*
 * Builds the zoo scene through the engine's scene loading, once from the shipped table and once
 * from a damaged copy. The good build is compared with its own layout and stepped until start-up
 * ends; the bad one must throw and leave no tile or manager behind.
 */
using Tilezoo.Platform;
using Tilezoo.Testing;

namespace Tilezoo.Zoo.Tests;

/// <summary>The zoo scene is built from the table, and a broken table stops the build before any of it exists.</summary>
public sealed class ZooBootstrapTests : DataFolderTest
{
    public ZooBootstrapTests() : base("tilezoo-bootstrap-")
    {
    }

    [Fact]
    public void The_shipped_table_builds_every_tile_pen_and_cleaner_and_the_zoo_starts_with_its_hud()
    {
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () => world = ZooBootstrap.BuildZoo());
        Assert.NotNull(world);
        ZooLayout layout = world!.Layout;
        Assert.Equal(layout._pTiles.Length, world.Tiles.Length);
        Assert.Equal(layout._pPens.Length, world.Pens.Length);
        Assert.Equal(layout._pCleaners.Length, world.Cleaners.Length);
        // BuildZoo returns before start-up is done, so the HUD and the coins are checked only
        // after the manager reports that it finished.
        Assert.True(Host.StepUntil(() => world.Manager._pIsFinished, 600), "the zoo's start-up job finished");
        Assert.True(ScreenGame._pInstance!._pIsShowing);
        Assert.Equal(layout._pStartCoins, GameManager._pCoins);
    }

    [Fact]
    public void A_broken_table_fails_at_start_with_one_error_naming_the_entry_and_builds_nothing()
    {
        ZooLayout shipped = ZooTable.Create();
        // Select and ToArray make a new pen array, so only the copy has a lion pen without animals
        // and the shipped layout stays intact.
        ZooLayout broken = shipped with { _pPens = shipped._pPens.Select(p => p._pSpecies._pName == "Lion" ? p with { _pAnimals = Array.Empty<AnimalEntry>() } : p).ToArray() };
        var error = Assert.Throws<ZooTableException>(() => Host._pEngine.LoadScene("Zoo", () => ZooBootstrap.BuildZoo(broken)));
        Assert.Contains("Pen \"Lion\"", error.Message, StringComparison.Ordinal);
        Assert.Null(Host._pEngine.FindObjectOfType<Tile>(true));
        Assert.Null(Host._pEngine.FindObjectOfType<GameManager>(true));
    }
}
