/*
 * Checks by reflection that component types can apply their plain settings from JSON without
 * reflection. PlainMembers walks the exported types of the engine and shell assemblies and yields
 * one case per component type and settable member. Each case builds the component on an inactive
 * object, makes a JSON value with Sample, hands it to SceneSettings.TrySetItself and reads the
 * member back. A new component or setting therefore joins the test without an edit here.
 */
using System.Numerics;
using System.Reflection;
using GameShell.Platform;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Tests;

/// <summary>The engine's and the shell's components set their scene settings themselves, each into its own member.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class SceneSettingsTests
{
    /// <summary>
    /// Names both the image copied into the test's app and the value given to Image.TextureName, so
    /// a png of this name must exist among the sample app's resources.
    /// </summary>
    private const string TextureName = "button";

    /// <summary>Every public settable member of a plain type (what a scene sets) on every component type a scene may name.</summary>
    public static TheoryData<string, string> PlainMembers()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in new[] { typeof(Engine).Assembly, typeof(ShellApp).Assembly }.SelectMany(a => a.GetExportedTypes()))
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            {
                continue;
            }
            // Inherited members are included, so a setting declared on a base class is tried again
            // on each concrete component below it.
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
            {
                if (SettableType(member) is { } memberType && IsPlain(memberType))
                {
                    // The assembly-qualified name lets Type.GetType find the type again from plain
                    // text, though it lives in another assembly.
                    data.Add(type.AssemblyQualifiedName!, member.Name);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PlainMembers))]
    public void A_component_of_the_engine_or_the_shell_sets_each_plain_member_itself(string typeName, string memberName)
    {
        using var test = new TestEngine();
        File.Copy(Path.Combine(RepoPaths.Root, "samples", "app", "Resources", TextureName + ".png"),
            Path.Combine(test.Root, "app", "Resources", TextureName + ".png"));
        var type = Type.GetType(typeName, throwOnError: true)!;
        // Inactive objects: no creation callback runs on what the test sets.
        var holder = new GameObject(test.Engine, "holder");
        holder.SetActive(false);
        var component = holder.AddComponent(type);
        // Single throws when a type exposes two public members of this name, so such a clash stops
        // the case.
        var member = type.GetMember(memberName, BindingFlags.Public | BindingFlags.Instance).Single();
        // The current value is read before anything is set, so that Sample can pick a different
        // one; setting an equal value would prove nothing.
        var (json, expected) = Sample(test.Engine, member, SettableType(member)!, Get(member, component));

        Assert.True(SceneSettings.TrySetItself(component, memberName, json), $"{type.Name} leaves {memberName} to reflection");
        Assert.Equal(expected, Get(member, component));
    }

    // The member's type when a scene may set it (the loader's rule), else none.
    private static Type? SettableType(MemberInfo member) => member switch
    {
        FieldInfo { IsInitOnly: false, IsLiteral: false } f => f.FieldType,
        PropertyInfo { CanWrite: true, SetMethod.IsPublic: true } p => p.PropertyType,
        _ => null,
    };

    /// <summary>
    /// Sample needs a branch for each type accepted here: one it does not know falls through to its
    /// last lines and is treated as a component.
    /// </summary>
    private static bool IsPlain(Type type) =>
        type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(float)
        || type == typeof(Vector2) || type == typeof(Color) || type.IsEnum
        || type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    private static object? Get(MemberInfo member, object target) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    // A value unlike the member's current one, as JSON and as the member then holds it.
    private static (string Json, object? Expected) Sample(Engine engine, MemberInfo member, Type type, object? current)
    {
        if (type == typeof(string))
        {
            return member.Name == nameof(Platform.UI.Image.TextureName) ? ($"\"{TextureName}\"", TextureName) : ("\"set by the scene\"", "set by the scene");
        }
        if (type == typeof(bool))
        {
            var flipped = !(bool)current!;
            return (flipped ? "true" : "false", flipped);
        }
        if (type == typeof(int))
        {
            return (int)current! == 7 ? ("8", 8) : ("7", 7);
        }
        if (type == typeof(float))
        {
            return (float)current! == 0.25f ? ("0.5", 0.5f) : ("0.25", 0.25f);
        }
        if (type == typeof(Vector2))
        {
            return (Vector2)current! == new Vector2(3, 4) ? ("[5, 6]", new Vector2(5, 6)) : ("[3, 4]", new Vector2(3, 4));
        }
        if (type == typeof(Color))
        {
            // The hexadecimal text gives red, green, blue and then alpha, matching the byte order
            // of FromBytes.
            return ("\"#33669980\"", Color.FromBytes(0x33, 0x66, 0x99, 0x80));
        }
        if (type.IsEnum)
        {
            // First throws for an enum that has no value besides the current one. The JSON carries
            // the value's name, not its number.
            var other = Enum.GetValues(type).Cast<object>().First(v => !v.Equals(current));
            return ($"\"{other}\"", other);
        }
        // References are written as an object's name, so the setter has to find "target" in this
        // engine although it is inactive. For a component member the expected value is the
        // component on that object.
        var target = new GameObject(engine, "target");
        target.SetActive(false);
        return ("\"target\"", type == typeof(GameObject) ? target : target.AddComponent(type));
    }
}
