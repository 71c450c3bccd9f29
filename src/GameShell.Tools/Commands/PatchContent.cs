namespace GameShell.Tools.Commands;

/// <summary>What a patch carries: the files it changes and adds (with their new sizes) and the names it removes.</summary>
internal sealed record PatchContent(IReadOnlyList<VFSFile> Changed, IReadOnlyList<VFSFile> Added, IReadOnlyList<string> Removed);
