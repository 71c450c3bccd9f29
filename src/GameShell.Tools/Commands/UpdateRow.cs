namespace GameShell.Tools.Commands;

/// <summary>
/// What a device at <see cref="FromVersion"/> downloads to reach a new version: a patch, or the full
/// pack with the reason in <see cref="Note"/>. <see cref="PatchSize"/> and <see cref="Content"/>
/// describe the patch that was made, also when it was not written for being too large.
/// </summary>
internal sealed record UpdateRow(int FromVersion, string Download, long Size, long? PatchSize, PatchContent? Content, string? Note)
{
    public bool IsPatch => Note == null;
}
