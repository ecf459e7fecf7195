using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Core;

public sealed class StableSortTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("b1", "b1")]
    [InlineData("c1 a1 b1 a2 c2 b2 a3", "a1 a2 a3 b1 b2 c1 c2")]
    [InlineData("a1 a2 a3", "a1 a2 a3")]
    [InlineData("c1 b1 a1", "a1 b1 c1")]
    public void SortsByKeyAndKeepsEqualItemsInOrder(string given, string expected)
    {
        // Letter is the key, the digit says where the item stood among its equals.
        var list = new List<string>(given.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        StableSort.Sort(list, static (a, b) => a[0].CompareTo(b[0]));
        Assert.Equal(expected, string.Join(' ', list));
    }
}
