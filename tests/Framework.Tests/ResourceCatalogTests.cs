/*
 * Checks that the catalog can be read in both directions, from a resource group to its resource
 * names and from a resource name to its asset names.
 */
using GameHall.Framework;

namespace GameHall.Tests;

public class ResourceCatalogTests
{
    [Fact]
    public void GroupsNameTheirResourcesAndResourcesTheirAssets()
    {
        // AddResource returns the catalog, so calls chain. The input holds a repeated "a.lua", an
        // empty asset name and a repeated group "0"; the assertions below expect one entry for
        // each repeat and none for the empty name.
        var catalog = new ResourceCatalog()
            .AddResource("LuaTxts/Common", new[] { "a.lua", "b.lua", "a.lua", "" }, "0")
            .AddResource("DataTables/Common", new[] { "t.txt" }, "0", "dice", "0")
            .AddResource("LuaTxts/Games/Dice", new[] { "d.lua" }, "dice");

        Assert.Equal(new[] { "LuaTxts/Common", "DataTables/Common" }, catalog.GetResourceGroup("0")!.GetResourceNames());
        Assert.Equal(new[] { "DataTables/Common", "LuaTxts/Games/Dice" }, catalog.GetResourceGroup("dice")!.GetResourceNames());
        Assert.Equal(new[] { "a.lua", "b.lua" }, catalog.GetAssetNames("LuaTxts/Common"));
        Assert.Null(catalog.GetResourceGroup("gomoku"));
        Assert.Empty(catalog.GetAssetNames(""));
        Assert.Empty(catalog.GetAssetNames("LuaTxts/Games/Gomoku"));
        // A resource name that is already present throws and leaves the first entry untouched, so
        // "c.lua" must not show up in the next assertion.
        Assert.Throws<ArgumentException>(() => catalog.AddResource("LuaTxts/Common", new[] { "c.lua" }, "0"));
        Assert.Equal(new[] { "a.lua", "b.lua" }, catalog.GetAssetNames("LuaTxts/Common"));
    }
}
