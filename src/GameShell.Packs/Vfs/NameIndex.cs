namespace GameShell;

/// <summary>
/// The manifest entries of one list by <c>Name</c>, the first of equal names kept, as a linear search
/// would find it. It stands for the list it was built from while that list is the same object with
/// the same count; a list replaced (review mode) or grown or shrunk gets a new index.
/// </summary>
internal sealed class NameIndex
{
    private readonly object _list;
    private readonly int _count;
    private readonly Dictionary<string, ResConfig> _byName;

    private NameIndex(object list, int count, Dictionary<string, ResConfig> byName)
    {
        _list = list;
        _count = count;
        _byName = byName;
    }

    /// <summary>The entry of <paramref name="list"/> named <paramref name="name"/>, through the index in <paramref name="index"/> (made or renewed as needed).</summary>
    public static ResConfig? Of<T>(ref NameIndex? index, List<T>? list, string name) where T : ResConfig
    {
        if (list == null)
        {
            return null;
        }
        if (index == null || !ReferenceEquals(index._list, list) || index._count != list.Count)
        {
            var byName = new Dictionary<string, ResConfig>(list.Count, StringComparer.Ordinal);
            foreach (var entry in list)
            {
                if (entry?.Name != null)
                {
                    byName.TryAdd(entry.Name, entry);
                }
            }
            index = new NameIndex(list, list.Count, byName);
        }
        return index._byName.GetValueOrDefault(name);
    }
}
