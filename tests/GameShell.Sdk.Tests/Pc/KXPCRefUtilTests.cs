/*
 * Checks how KXPCRefUtil finds a class by its name and calls operations on it: lookup and cache,
 * registered names, inherited operations, and the error lines of failed calls. The nested classes
 * at the end are the targets; most tests pass their FullName, and the strings they return show
 * which method ran. A failed call gives null instead of throwing, so the failure tests open a
 * LogCapture before the call and read its errors. Registry, cache and log are shared by the
 * process, hence the serial collection.
 */
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

[Collection(SdkProcessCollection.Name)]
public class KXPCRefUtilTests
{
    [Fact]
    public void Unknown_name_gives_none_and_is_not_remembered()
    {
        const string name = "GameShell.Sdk.Tests.Pc.NoSuchClass";
        Assert.Null(KXPCRefUtil.TryGetType(name));
        // A miss must leave no cache entry; only a lookup that found a type may be remembered.
        Assert.False(KXPCRefUtil.IsCached(name));
        Assert.Null(KXPCRefUtil.TryGetType(""));
        Assert.Null(KXPCRefUtil.TryGetType(null));
    }

    [Fact]
    public void Class_of_a_loaded_assembly_is_found_and_then_served_from_the_cache()
    {
        // Leaf is nested, so its FullName joins the classes with a plus:
        // "GameShell.Sdk.Tests.Pc.KXPCRefUtilTests+Leaf".
        var name = typeof(Leaf).FullName!;
        Assert.Equal(typeof(Leaf), KXPCRefUtil.TryGetType(name));
        Assert.True(KXPCRefUtil.IsCached(name));
        Assert.Equal(typeof(Leaf), KXPCRefUtil.TryGetType(name));
    }

    [Fact]
    public void Registered_name_wins_over_the_loaded_assemblies()
    {
        // This name differs from Leaf's FullName, so the lookup can reach Leaf only through the
        // registration.
        KXPCRefUtil.Register("Game.Adapters.Named", typeof(Leaf));
        Assert.Equal(typeof(Leaf), KXPCRefUtil.TryGetType("Game.Adapters.Named"));
        Assert.Equal("leaf:x", KXPCRefUtil.InvokeStatic("Game.Adapters.Named", "Echo", ["x"]));
    }

    [Fact]
    public void Invoke_reaches_operations_of_the_class_and_of_its_ancestors()
    {
        var leaf = new Leaf();
        Assert.Equal("own", KXPCRefUtil.Invoke(leaf, typeof(Leaf).FullName, "Own", null));
        Assert.Equal("base 3", KXPCRefUtil.Invoke(leaf, typeof(Leaf).FullName, "Inherited", [3]));
        Assert.Equal("leaf:y", KXPCRefUtil.InvokeStatic(typeof(Leaf).FullName, "Echo", ["y"]));
    }

    [Fact]
    public void Operation_six_levels_up_is_out_of_reach()
    {
        using var log = new LogCapture();
        // Level1 is five steps above Level6 and still found; Level0 is the sixth step and is not.
        Assert.Equal("five", KXPCRefUtil.Invoke(new Level6(), typeof(Level6).FullName, "AtLevel1", null));
        Assert.Null(KXPCRefUtil.Invoke(new Level6(), typeof(Level6).FullName, "AtLevel0", null));
        Assert.Contains(log.Errors, l => l.StartsWith("kxpc-err: ", StringComparison.Ordinal) && l.Contains("AtLevel0"));
    }

    [Theory]
    [InlineData("Overloaded", new[] { "Invoke error, class: {0}, type: {0}, method: Overloaded, error: AmbiguousMatchException: " })]
    [InlineData("Missing", new[] { "method not found: {0}.Missing", "Invoke error, class: {0}, type: {0}, method: Missing, error: MissingMethodException: " })]
    [InlineData("Throws", new[] { "Invoke error, class: {0}, type: {0}, method: Void Throws(), error: InvalidOperationException: broken" })]
    public void Failures_give_none_and_their_error_lines(string method, string[] lineStarts)
    {
        using var log = new LogCapture();
        Assert.Null(KXPCRefUtil.Invoke(new Leaf(), typeof(Leaf).FullName, method, null));
        var expected = lineStarts.Select(l => "kxpc-err: " + string.Format(l, typeof(Leaf).FullName)).ToArray();
        // Zip stops at the shorter sequence, so without this count a missing or extra error line
        // would go unnoticed.
        Assert.Equal(expected.Length, log.Errors.Count);
        // Only the start is compared, because the framework's own exception text may follow it.
        Assert.All(expected.Zip(log.Errors), pair => Assert.StartsWith(pair.First, pair.Second));
    }

    [Fact]
    public void Missing_class_lists_the_loaded_assemblies()
    {
        using var log = new LogCapture();
        Assert.Null(KXPCRefUtil.InvokeStatic("No.Such.Class", "Run", null));
        // The comma ends the simple name in an assembly's full name, so "GameShell.Sdk.Tests,"
        // does not match.
        Assert.Contains(log.Errors, l => l.Contains("GameShell.Sdk,"));
    }

    public class Base
    {
        public string Inherited(int n) => "base " + n;
    }

    public class Leaf : Base
    {
        public static string Echo(string s) => "leaf:" + s;

        public string Own() => "own";

        /// <summary>
        /// Two overloads make a lookup by name alone ambiguous, even when no arguments are passed.
        /// </summary>
        public void Overloaded()
        {
        }

        public void Overloaded(int n)
        {
            _ = n;
        }

        public void Throws() => throw new InvalidOperationException("broken");
    }

    public class Level0
    {
        public string AtLevel0() => "six";
    }

    public class Level1 : Level0
    {
        public string AtLevel1() => "five";
    }

    public class Level2 : Level1;

    public class Level3 : Level2;

    public class Level4 : Level3;

    public class Level5 : Level4;

    public class Level6 : Level5;
}
