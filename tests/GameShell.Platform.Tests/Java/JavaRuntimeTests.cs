using GameShell.Platform.Java;
using GameShell.TestSupport.Java;

namespace GameShell.Platform.Tests.Java;

[Collection(EngineProcessCollection.Name)]
public class JavaRuntimeTests
{
    [Fact]
    public void Without_a_registered_runtime_every_lookup_fails_with_the_class_name()
    {
        var ex = Assert.Throws<JavaException>(() => JavaRuntime.FindClass("com.example.Bridge"));
        Assert.Equal("java.lang.ClassNotFoundException", ex.JavaClassName);
        Assert.Contains("com.example.Bridge", ex.Message);
        Assert.Throws<JavaException>(() => JavaRuntime.Current.NewByteArray(4));
    }

    [Fact]
    public void A_registered_runtime_serves_lookups_until_its_scope_ends()
    {
        var runtime = new StandInJavaRuntime();
        var bridge = runtime.AddClass("x.Y");
        using (runtime.Install())
        {
            Assert.Same(bridge, JavaRuntime.FindClass("x.Y"));
            Assert.Throws<JavaException>(() => JavaRuntime.FindClass("x.Z"));
        }
        // Leaving the using block uninstalled the runtime, so the name that resolved above fails
        // again.
        Assert.Throws<JavaException>(() => JavaRuntime.FindClass("x.Y"));
    }
}
