namespace Pullshot.Platform.Scenes;

/// <summary>
/// Insertion sort for the loop's short queues (start steps, due timed calls). List.Sort with a
/// comparer allocates a delegate on every call; these run inside frames and must not allocate.
/// </summary>
internal static class Sorting
{
    public static void InsertionSort<T>(List<T> list, int start, IComparer<T> comparer)
    {
        for (int i = start + 1; i < list.Count; i++)
        {
            T item = list[i];
            int j = i - 1;
            while (j >= start && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
