using System.Reflection;
using GameShell.Platform.Interpreter;
using GameShell.Platform.Logging;

namespace GameShell;

public partial class Driver
{
    /// <summary>The hot-update entry: type and method.</summary>
    public const string EntryTypeName = DriverDefine.EntryTypeName;
    public const string EntryMethodName = DriverDefine.EntryMethodName;

    /// <summary>
    /// Registers each listed supplementary image with the interpreter in superset mode. A name the
    /// pack lacks is skipped; the interpreter's answer is only logged.
    /// </summary>
    /// <exception cref="InvalidDataException">A listed image is not a whole zlib stream.</exception>
    public void LoadMetadataForAOTAssemblies(List<string> AOTMetaAssemblyFiles)
    {
        const ImageMode mode = ImageMode.Superset;
        foreach (var name in AOTMetaAssemblyFiles)
        {
            _loadingFile = name;
            var image = DriverInit.ReadDllBytes(name);
            if (image == null)
            {
                continue;
            }
            var result = Engine.Interpreter.RegisterSupplementaryImage(image, mode);
            Log.Info($"LoadMetadataForAOTAssembly:{name}. mode:{mode} ret:{result}");
        }
    }

    /// <summary>Loads each listed assembly in order and calls the entry of the last one, inside the span "InitDll".</summary>
    /// <exception cref="FileNotFoundException">The pack has no file of a listed name.</exception>
    /// <exception cref="InvalidDataException">A listed file is not a whole zlib stream.</exception>
    /// <exception cref="BadImageFormatException">A listed file is not an assembly.</exception>
    /// <exception cref="FileLoadException">An assembly of the same name is already loaded.</exception>
    /// <exception cref="TypeLoadException">The last assembly has no "UpdateCLR".</exception>
    /// <exception cref="MissingMethodException">Its "UpdateCLR" has no public static "Start()".</exception>
    public void LoadCLRAssmblies(List<string> CLRMetaAssemblyFiles)
    {
        if (LoadAssemblies(CLRMetaAssemblyFiles) is { } last)
        {
            CallEntry(Recorder, last);
        }
    }

    /// <returns>The last assembly of the list, whose entry is the game's; none for an empty list.</returns>
    private Assembly? LoadAssemblies(List<string> files)
    {
        Assembly? assembly = null;
        foreach (var name in files)
        {
            _loadingFile = name;
            var image = DriverInit.ReadDllBytes(name)
                ?? throw new FileNotFoundException($"The \"{VFSPackerNames.Dll}\" pack has no assembly \"{name}\".", name);
            assembly = Engine.Interpreter.LoadAssembly(image);
            _loadingFile = null;
            Log.Info("LoadCLRAssmblies:" + name);
        }
        return assembly;
    }

    private void CallEntry(TimeRecorder recorder, Assembly assembly)
    {
        var id = recorder.Start("InitDll");
        InitDll(assembly);
        recorder.End(id);
    }

    /// <summary>Calls "UpdateCLR"."Start" in <paramref name="assembly"/>; an error it throws comes out as it is.</summary>
    /// <exception cref="TypeLoadException">The assembly has no "UpdateCLR".</exception>
    /// <exception cref="MissingMethodException">"UpdateCLR" has no public static "Start()".</exception>
    /// <remarks>
    /// An entry that is there but fails to bind against this shell (a type, method or field of the
    /// shell it needs is missing: it was built for a newer shell) shows the "update the app" notice
    /// before the error comes out; nothing is downloaded again for it.
    /// </remarks>
    public void InitDll(Assembly assembly)
    {
        _loadingFile = null;
        _startupWork.Enter("calling the hot-update entry");
        _startupWork.ReachedGame = true;
        try
        {
            CodeInterpreter.CallStatic(assembly, EntryTypeName, EntryMethodName);
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException && HasEntry(assembly))
        {
            ShowNeedsNewerShell($"{assembly.GetName().Name} does not bind against this shell ({e.Message})");
            throw;
        }
    }

    private static bool HasEntry(Assembly assembly) =>
        assembly.GetType(EntryTypeName, throwOnError: false)?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) != null;
}
