namespace Tilezoo.Bench;

/// <summary>One benchmark: runs, prints its numbers, and returns false when it missed its goal.</summary>
public interface IBenchmark
{
    string _pName { get; }

    string _pDescription { get; }

    bool Run(TextWriter output);
}
