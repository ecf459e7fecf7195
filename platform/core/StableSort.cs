namespace Tilezoo.Platform;

/// <summary>
/// Insertion sort of a list in place. Equal items keep their order (List.Sort does not promise that)
/// and nothing is allocated, so it suits the short lists sorted every frame: draw order, query hits.
/// Pass a static method or a static lambda, whose delegate the compiler caches.
/// </summary>
public static class StableSort
{
    public static void Sort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T key = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], key) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = key;
        }
    }
}
