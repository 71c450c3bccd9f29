namespace GameShell;

/// <summary>Whether a remove list follows the header's fixed fields (byte 9). Only 1 means a list.</summary>
public enum VFSRemoveType : byte
{
    None = 0,
    Remove = 1,
}
