namespace GameShell;

/// <summary>The kind of a pack, byte 4 of its header. Every value other than 0 counts as a patch.</summary>
public enum VFSPackType : byte
{
    Packer = 0,
    Pathch = 1,
}
