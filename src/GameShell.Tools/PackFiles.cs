using System.Security.Cryptography;
using GameShell.Tools.Cli;

namespace GameShell.Tools;

/// <summary>File work shared by the verbs. Every output is written beside its target and renamed over it.</summary>
internal static class PackFiles
{
    private const int CopyBufferSize = 1 << 20;

    /// <summary>Writes the pack laid out by <paramref name="writer"/> to <paramref name="path"/>.</summary>
    public static void WritePack(string path, VFSPackWriter writer, Action<VFSFile, Stream> writeData, Action<long, long> progress)
    {
        var temporaryPath = path + "_tem";
        writer.Write(temporaryPath, writeData, progress);
        File.Move(temporaryPath, path, overwrite: true);
    }

    /// <summary>Copies <paramref name="length"/> bytes of <paramref name="source"/> from <paramref name="offset"/> into a new file.</summary>
    /// <exception cref="ToolException">The source is shorter than asked.</exception>
    public static void CopyRange(string source, long offset, long length, string destination, Action<long, long> progress)
    {
        var temporaryPath = destination + "_tem";
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize))
            using (var output = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize))
            {
                input.Seek(offset, SeekOrigin.Begin);
                var buffer = new byte[CopyBufferSize];
                for (long done = 0; done < length;)
                {
                    var chunk = (int)Math.Min(buffer.Length, length - done);
                    VFSPackWriter.CopyBytes(input, output, chunk, buffer);
                    done += chunk;
                    progress(done, length);
                }
                output.Flush(flushToDisk: true);
            }
            File.Move(temporaryPath, destination, overwrite: true);
        }
        catch (EndOfStreamException)
        {
            File.Delete(temporaryPath);
            throw new ToolException($"{source} ended before byte {offset + length}; it changed while it was copied. Run the command again.");
        }
        catch
        {
            File.Delete(temporaryPath);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> beside it first.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var temporaryPath = path + "_tem";
        File.WriteAllBytes(temporaryPath, bytes);
        File.Move(temporaryPath, path, overwrite: true);
    }

    /// <summary>The file's MD5 as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>The file's MD5 and SHA-256 in lower-case hexadecimal digits, from one read of it.</summary>
    public static (string Md5, string Sha256) Digests(string path)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        var buffer = new byte[CopyBufferSize];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            sha256.AppendData(buffer, 0, read);
        }
        return (Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }

    /// <summary>
    /// The local path of a pack entry below <paramref name="root"/>. A name from a pack is outside
    /// input: every "/"-separated part must be a plain file name.
    /// </summary>
    /// <exception cref="InvalidDataException">The name would reach outside <paramref name="root"/>.</exception>
    public static string PathBelow(string root, string entryName)
    {
        var parts = entryName.Split('/');
        foreach (var part in parts)
        {
            try
            {
                ResVersionNames.CheckFileName(part);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"The pack holds the name \"{entryName}\", which would reach outside {root}; nothing of it was written.", e);
            }
        }
        return Path.Combine([root, .. parts]);
    }

    /// <exception cref="ToolException">The file is not a pack of <paramref name="expected"/> type.</exception>
    public static VFSPacker OpenPack(string path, VFSPackType expected, string role)
    {
        if (!File.Exists(path))
        {
            throw new ToolException($"{role} {path} does not exist.");
        }
        var pack = new VFSPacker(path);
        var isPatch = pack.PackerType != VFSPackType.Packer;
        if (isPatch != (expected != VFSPackType.Packer))
        {
            pack.Dispose();
            throw new ToolException(isPatch
                ? $"{role} {path} is a patch; give a full pack (made by \"gameshell pack\")."
                : $"{role} {path} is a full pack; give a patch (made by \"gameshell patch\").");
        }
        return pack;
    }
}
