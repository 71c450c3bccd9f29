namespace GameShell.Tools.Commands;

/// <summary>A patch to put on the CDN: pack name, the version it applies to, and its file.</summary>
internal sealed record PatchUpload(string Name, int OldVersion, string File);
