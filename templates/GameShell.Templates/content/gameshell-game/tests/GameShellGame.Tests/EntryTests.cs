/*
 * Checks the hot-update build folder that sits beside the test assembly: the game DLL must load
 * from raw bytes and offer the entry the shell looks up, and no other DLL may lie directly in that
 * folder.
 */
using System.Reflection;
using GameShell;
using GameShell.Platform.Interpreter;

namespace GameShellGame.Tests;

public class EntryTests
{
    private static readonly string s_build = Path.Combine(AppContext.BaseDirectory, "hotupdate");

    [Fact]
    public void The_shell_loads_the_game_from_its_bytes_and_finds_the_entry()
    {
        var assembly = new CodeInterpreter().LoadAssembly(File.ReadAllBytes(Path.Combine(s_build, "GameShellGame.dll")));

        // Type.EmptyTypes limits the lookup to a parameterless overload, so an entry that takes an
        // argument gives null here.
        var entry = assembly.GetType(Driver.EntryTypeName)?.GetMethod(Driver.EntryMethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        Assert.NotNull(entry);
        Assert.Equal(typeof(void), entry.ReturnType);
    }

    [Fact]
    public void The_build_holds_no_copy_of_the_shell_assemblies()
    {
        // The shell brings them at run time; a copy in the "Dll" pack would load beside its own.
        var shipped = Directory.GetFiles(s_build, "*.dll").Select(Path.GetFileName);

        Assert.Equal(["GameShellGame.dll"], shipped);
    }
}
