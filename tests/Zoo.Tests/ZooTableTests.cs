namespace Tilezoo.Zoo.Tests;

public sealed class ZooTableTests
{
    [Fact]
    public void The_shipped_table_validates()
    {
        ZooTableValidator.Validate(ZooTable.Create());
    }
}
