using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace GameShell.Platform.Interpreter;

/// <summary>
/// Runs hot-update code: loads assemblies from bytes into a load context of their own and calls
/// their public static methods, and keeps the supplementary metadata images registered for
/// ahead-of-time compiled assemblies. Loaded assemblies stay in memory for the life of the process;
/// <see cref="StartOver"/> sets them aside for code loaded again from other bytes.
/// </summary>
public sealed class CodeInterpreter
{
    // A name this context has loaded resolves to that assembly; every other name (the shell's
    // assemblies, the framework) falls through to the default context, so hot-update code shares
    // the shell's types instead of getting copies of them.
    private AssemblyLoadContext _context = NewContext();
    private readonly Dictionary<string, Guid> _images = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Hot-update assemblies in the order they were loaded.</summary>
    public IEnumerable<Assembly> LoadedAssemblies => _context.Assemblies;

    /// <summary>Assembly names of the registered supplementary images.</summary>
    public IReadOnlyCollection<string> SupplementaryImages => _images.Keys;

    /// <summary>
    /// Registers the metadata image of an ahead-of-time compiled assembly. Never throws for bad
    /// bytes: the answer says what was wrong, and nothing is registered unless it is <see cref="ImageLoadResult.Ok"/>.
    /// </summary>
    public ImageLoadResult RegisterSupplementaryImage(byte[] image, ImageMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (ImageMode.Exact or ImageMode.Superset))
        {
            return ImageLoadResult.UnknownMode;
        }
        if (!TryReadIdentity(image, out var name, out var mvid, out var failure))
        {
            return failure;
        }
        if (_images.ContainsKey(name))
        {
            return ImageLoadResult.AlreadyRegistered;
        }
        if (mode == ImageMode.Exact && !IsLoaded(name, mvid))
        {
            return ImageLoadResult.NoMatchingAssembly;
        }
        _images.Add(name, mvid);
        return ImageLoadResult.Ok;
    }

    /// <summary>
    /// Drops the loaded assemblies and the registered images: what loads next goes into a fresh load
    /// context, so none of it binds to code loaded before. For code whose entry has not run: the
    /// dropped assemblies stay in memory.
    /// </summary>
    public void StartOver()
    {
        _context = NewContext();
        _images.Clear();
    }

    /// <summary>
    /// Loads an assembly image; its references to the shell's assemblies resolve to the loaded ones.
    /// A precompiled image runs its precompiled code where it can be mapped from a sealed copy
    /// (<see cref="SealedCodeImage"/>); elsewhere, and for other images, its methods are compiled as they first run.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable assembly.</exception>
    /// <exception cref="FileLoadException">An assembly of the same name is already loaded here.</exception>
    /// <exception cref="InvalidDataException">The sealed copy of a precompiled image does not hold its bytes.</exception>
    public Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (SealedCodeImage.IsPrecompiled(image) && SealedCodeImage.TryLoad(_context, image) is { } mapped)
        {
            return mapped;
        }
        using var stream = new MemoryStream(image, writable: false);
        return _context.LoadFromStream(stream);
    }

    /// <summary>
    /// Calls the public static parameterless method <paramref name="methodName"/> of the type with the
    /// full name <paramref name="typeFullName"/>. An exception the method throws comes out unwrapped.
    /// </summary>
    /// <returns>The method's result, or null for a void method.</returns>
    /// <exception cref="TypeLoadException">The assembly has no such type.</exception>
    /// <exception cref="MissingMethodException">The type has no such public static method without parameters.</exception>
    public static object? CallStatic(Assembly assembly, string typeFullName, string methodName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var type = assembly.GetType(typeFullName, throwOnError: false)
            ?? throw new TypeLoadException($"Type '{typeFullName}' not found in assembly '{assembly.GetName().Name}'.");
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
            ?? throw new MissingMethodException($"Type '{typeFullName}' in assembly '{assembly.GetName().Name}' has no public static method '{methodName}()'.");
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private static AssemblyLoadContext NewContext() => new("HotUpdate", isCollectible: false);

    private static bool TryReadIdentity(byte[] image, out string name, out Guid mvid, out ImageLoadResult failure)
    {
        name = "";
        mvid = Guid.Empty;
        failure = ImageLoadResult.BadImageFormat;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                return false;
            }
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                failure = ImageLoadResult.NotAnAssembly;
                return false;
            }
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    private static bool IsLoaded(string name, Guid mvid)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase)
                && assembly.ManifestModule.ModuleVersionId == mvid)
            {
                return true;
            }
        }
        return false;
    }
}
