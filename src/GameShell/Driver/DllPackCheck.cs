namespace GameShell;

/// <summary>
/// What a "Dll" pack must hold for its code to load: both code lists, each a whole zlib stream that
/// reads as a list; on them only plain names of files the pack holds; and at least one assembly,
/// since the last one's entry is what starts the game. The structure of the packs is checked first
/// (<see cref="VFSPackCheck"/>).
/// </summary>
public static class DllPackCheck
{
    // Far above a real list (one short name per assembly): a list inflating past it is refused
    // before it can take the memory.
    private const int MaxListBytes = 1 << 20;

    /// <summary>What keeps the code of <paramref name="layers"/> from loading, or null when nothing does.</summary>
    /// <param name="layers">The packs as they are read, front first: a patch in front of its pack.</param>
    /// <param name="removeListsApply">
    /// Whether a patch's remove list hides those names in the packs behind it, as file mode's merge
    /// does; memory mode reads them from the pack all the same.
    /// </param>
    /// <exception cref="VFSPackCorruptException">A layer's table or data is broken (its structure was not checked first).</exception>
    public static string? FindFault(IReadOnlyList<VFSPacker> layers, bool removeListsApply)
    {
        var lists = new[] { DriverDefine.PatchAotDllsName, DriverDefine.UpdateDllListsName };
        foreach (var list in lists)
        {
            var holder = Holder(layers, list, removeListsApply);
            if (holder == null)
            {
                return $"Pack {Name(layers[0])}: it has no code list \"{list}\".";
            }
            List<string> names;
            try
            {
                names = DllListFile.Read(ZLibData.Decompress(holder.Read(list)!, list, MaxListBytes), list);
            }
            catch (InvalidDataException e)
            {
                return $"Pack {Name(holder)}: {e.Message}";
            }
            if (names.Count == 0 && list == DriverDefine.UpdateDllListsName)
            {
                return $"Pack {Name(holder)}: the code list \"{list}\" names no assembly, so no entry would start the game.";
            }
            foreach (var name in names)
            {
                if (!IsPlainName(name))
                {
                    return $"Pack {Name(holder)}: the code list \"{list}\" names \"{name}\", which is not a plain name inside the pack.";
                }
                if (Holder(layers, name, removeListsApply) == null)
                {
                    return $"Pack {Name(holder)}: the code list \"{list}\" names \"{name}\", which the pack does not hold.";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="name"/> can only mean a file inside the pack: not rooted (no leading
    /// separator, no drive) and no ".." path segment, whichever separator a reader of the name uses.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name[0] is not ('/' or '\\') && !(name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        && !name.Split('/', '\\').Contains("..", StringComparer.Ordinal);

    // The layer a read of the name is answered from.
    private static VFSPacker? Holder(IReadOnlyList<VFSPacker> layers, string name, bool removeListsApply)
    {
        foreach (var layer in layers)
        {
            layer.InitLoadFiles();
            if (layer.vfsFiles!.ContainsKey(name))
            {
                return layer;
            }
            if (removeListsApply && layer.removeList?.Contains(name, StringComparer.Ordinal) == true)
            {
                return null;
            }
        }
        return null;
    }

    private static string Name(VFSPacker pack) => pack.SourcePath ?? "in memory";
}
