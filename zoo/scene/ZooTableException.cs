/// <summary>
/// A zoo table that cannot be played: thrown once, at start, naming the entry at fault, so a bad
/// edit shows up before the game runs rather than as a stuck or crashing zoo later.
/// </summary>
public sealed class ZooTableException : Exception
{
    public ZooTableException(string entry, string problem)
        : base(ZooTable.LOG_TAG + entry + ": " + problem)
    {
        _pEntry = entry;
    }

    /// <summary>The entry at fault, as the table names it ("Tile (1,0) \"ZEBRA_PEN\"", "Pen \"Zebra\"", ...).</summary>
    public string _pEntry { get; }
}
