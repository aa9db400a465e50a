using System.Text;

namespace Korvane.Client.Config;

/// <summary>List and text-builder helpers.</summary>
public static class ListExtensions
{
    /// <summary>Shuffles the list in place with this thread's generator (Fisher-Yates from the end).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = ThreadSafeRandom.ThreadsRandom.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Empties the builder and gives back its memory, keeping a capacity of 16.</summary>
    public static void Clear(this StringBuilder builder)
    {
        builder.Length = 0;
        builder.Capacity = 0;
        builder.Capacity = 16;
    }
}
