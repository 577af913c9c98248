using System.Runtime.InteropServices;

namespace Pellun.Engine;

internal static class ListExtensions
{
    /// <summary>Removes the first occurrence of exactly this object; no Equals calls on the way.</summary>
    internal static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
