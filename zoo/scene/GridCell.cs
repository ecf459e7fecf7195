/// <summary>A cell of the land grid (world = 15 × cell).</summary>
public readonly record struct GridCell(int _pX, int _pZ)
{
    public override string ToString() => "(" + _pX + "," + _pZ + ")";
}
