namespace GameShell.Tools.Commands;

/// <summary>A full pack to put on the CDN: pack name, its file, and the parts it is served in (0 or 1: whole).</summary>
internal sealed record PackUpload(string Name, string File, int SplitCount = 0);
