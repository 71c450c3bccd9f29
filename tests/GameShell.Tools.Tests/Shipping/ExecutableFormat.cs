using System.Buffers.Binary;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>Tells an executable or shared library's format and processor from its first bytes.</summary>
internal static class ExecutableFormat
{
    private const ushort ElfX64 = 62;
    private const ushort PeAmd64 = 0x8664;
    private const uint MachOArm64 = 0x0100000C;
    private const uint MachOCodeSignature = 0x1D;
    private const int MachOHeaderSize = 32;

    /// <summary>"ELF x64", "PE x64", "Mach-O arm64", or a description of what else it is.</summary>
    public static string Of(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length >= 20 && bytes.AsSpan(0, 4).SequenceEqual("\u007FELF"u8))
        {
            return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(18)) == ElfX64 ? "ELF x64" : "ELF other";
        }
        if (bytes.Length >= 64 && bytes[0] == 'M' && bytes[1] == 'Z')
        {
            var header = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
            if (header > 0 && header + 6 <= bytes.Length && bytes.AsSpan(header, 4).SequenceEqual("PE\0\0"u8))
            {
                return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(header + 4)) == PeAmd64 ? "PE x64" : "PE other";
            }
            return "MZ without PE header";
        }
        if (bytes.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == 0xFEEDFACF)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) == MachOArm64 ? "Mach-O arm64" : "Mach-O other";
        }
        return "unknown";
    }

    /// <summary>Whether a 64-bit Mach-O file has a code signature load command (Apple silicon runs no arm64 code without one).</summary>
    public static bool HasMachOCodeSignature(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        var offset = MachOHeaderSize;
        for (var i = 0; i < commands && offset + 8 <= bytes.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset)) == MachOCodeSignature)
            {
                return true;
            }
            offset += (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4));
        }
        return false;
    }
}
