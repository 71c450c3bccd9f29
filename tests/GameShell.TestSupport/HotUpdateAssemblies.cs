using System.Reflection;
using System.Reflection.Emit;
using GameShell.Platform.Logging;

namespace GameShell.TestSupport;

/// <summary>
/// Real assembly images made at test time, for loading hot-update code from bytes. Their
/// "UpdateCLR"."Start" reports itself through the engine log, so a test sees which entry ran.
/// </summary>
public static class HotUpdateAssemblies
{
    /// <summary>The line the entry of <see cref="WithEntry"/> logs.</summary>
    public static string EntryLine(string assemblyName) => $"UpdateCLR.Start ran in {assemblyName}";

    /// <summary>An assembly whose "UpdateCLR"."Start" logs <see cref="EntryLine"/>.</summary>
    public static byte[] WithEntry(string assemblyName) =>
        Build(assemblyName, "UpdateCLR", il =>
        {
            il.Emit(OpCodes.Ldstr, EntryLine(assemblyName));
            il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(string)])!);
        });

    /// <summary>An assembly whose "UpdateCLR"."Start" calls <paramref name="target"/> (a public static method without parameters).</summary>
    public static byte[] WithEntryCalling(string assemblyName, MethodInfo target) =>
        Build(assemblyName, "UpdateCLR", il => il.Emit(OpCodes.Call, target));

    /// <summary>An assembly whose "UpdateCLR"."Start" throws an <see cref="InvalidOperationException"/> with <paramref name="message"/>.</summary>
    public static byte[] WithThrowingEntry(string assemblyName, string message) =>
        Build(assemblyName, "UpdateCLR", il =>
        {
            il.Emit(OpCodes.Ldstr, message);
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        });

    /// <summary>An assembly without "UpdateCLR": one type "Library" whose "Start" logs <see cref="EntryLine"/>.</summary>
    public static byte[] WithoutEntry(string assemblyName) =>
        Build(assemblyName, "Library", il =>
        {
            il.Emit(OpCodes.Ldstr, EntryLine(assemblyName));
            il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(string)])!);
        });

    /// <summary>
    /// An assembly whose "UpdateCLR"."Start" calls a method the shell does not have: the code of a
    /// game built for a newer shell. The call names the shell's real assembly and a real type in it
    /// ("GameShell.Driver"), so loading works and binding fails when the entry runs.
    /// </summary>
    /// <param name="shellVersion">The version of the shell assembly referenced; by default this shell's.</param>
    public static byte[] WithEntryNeedingANewerShell(string assemblyName, Version? shellVersion = null)
    {
        var shell = typeof(GameShell.Driver).Assembly.GetName();
        var newer = new PersistedAssemblyBuilder(new AssemblyName(shell.Name!) { Version = shellVersion ?? shell.Version }, typeof(object).Assembly);
        var driver = newer.DefineDynamicModule(shell.Name!).DefineType(typeof(GameShell.Driver).FullName!, TypeAttributes.Public);
        var missing = driver.DefineMethod("OnlyInANewerShell", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        missing.GetILGenerator().Emit(OpCodes.Ret);
        driver.CreateType();
        return Build(assemblyName, "UpdateCLR", il => il.Emit(OpCodes.Call, missing));
    }

    private static byte[] Build(string assemblyName, string typeName, Action<ILGenerator> body)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(assemblyName);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var start = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = start.GetILGenerator();
        body(il);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}
