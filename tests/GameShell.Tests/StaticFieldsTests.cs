/*
 * Guards against process-wide state by comparing the changeable static fields found in the listed
 * assemblies with an allow-list. ChangeableStaticFields reflects over each assembly and yields
 * names of the form Namespace.Type.member, which are the keys of s_allowed. The comparison runs
 * both ways: a field without an entry fails, and so does an entry without a field. Adding,
 * renaming or removing such a field thus calls for a matching edit of the list.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameShell.Tests;

/// <summary>
/// Process state lives in the runtimes (<see cref="ShellRuntime"/>, its engine layer and the SDK's):
/// a static field of a shipped assembly that can change (not read-only, a read-only collection or
/// array, or the field behind a settable static property) is either on this list, with its reason, or a fault.
/// </summary>
public sealed class StaticFieldsTests
{
    /// <summary>
    /// These shared texts are reasons for a person reading the list; the test looks at the keys and
    /// does not check the values.
    /// </summary>
    private const string ShellField = "a public field that compiled game code binds to; ShellRuntime.Install sets it";
    private const string SdkField = "a public field that compiled game code binds to; SdkRuntime.Install sets it";
    /// <summary>
    /// Marks entries that the scan reports because of their collection or array type: a readonly
    /// modifier fixes the reference but not the contents.
    /// </summary>
    private const string ReadOnly = "filled once and only read";

    /// <summary>
    /// Names as Assembly.Load takes them, so each must be loadable from the test's output; one that
    /// is not makes the test throw. An assembly left out of this list is not scanned.
    /// </summary>
    private static readonly string[] s_assemblies =
    [
        "GameShell", "GameShell.Packs", "GameShell.Platform", "GameShell.Platform.Raylib", "GameShell.App", "GameShell.Tools", "GameShell.Sdk",
    ];

    /// <summary>
    /// Keys must equal the scan's output to the letter, as the comparer is ordinal. A nested type
    /// is joined with a dot, and an auto-property goes by its own name, not by that of its backing
    /// field. The event codes are listed although nothing writes them, because they are neither
    /// constants nor read-only fields and the scan goes by declaration, not by use.
    /// </summary>
    private static readonly Dictionary<string, string> s_allowed = new(StringComparer.Ordinal)
    {
        ["GameShell.ShellRuntime.s_current"] = "the current runtime itself",
        ["GameShell.Platform.PlatformRuntime.s_current"] = "the current runtime itself",
        ["GameShell.PacksRuntime.s_current"] = "the current runtime itself",
        ["KXSDK.SdkRuntime.s_current"] = "the current runtime itself",

        ["GameShell.Driver.inst"] = ShellField,
        ["GameShell.Driver.minPrior"] = ShellField,
        ["GameShell.Driver.isWX"] = ShellField,
        ["GameShell.Driver.loading"] = ShellField,
        ["GameShell.Driver.timeRecorder"] = ShellField,
        ["GameShell.Driver.resDefines"] = ShellField,
        ["GameShell.Driver.PlayerLvl"] = ShellField,
        ["GameShell.Driver.isOnline"] = ShellField,
        ["GameShell.DownLoadManager.CDNChangeCallback"] = ShellField,
        ["GameShell.DownLoadManager.FallBackTime"] = ShellField,
        ["GameShell.DownLoadManager.IsFallBackUrl"] = ShellField,
        ["GameShell.PlatformMono.platformMono"] = ShellField,
        ["GameShell.Platform.Gui.GUISystem.s_running"] = "per thread, and set only while that thread's engine runs its GUI pass",
        ["GameShell.Platform.Scenes.EngineMessageQueue.s_receivers"] = "a cache of each component type's message methods; the same in every run",
        ["GameShell.ShellWarmUp.s_started"] = "once per process: what the warm-up prepares (types, the time zone, framework code) belongs to no run",
        ["GameShell.LoadingBar.s_percents"] = ReadOnly,
        ["GameShell.FileRangeCopy.s_offloading"] = ReadOnly,
        ["GameShell.Platform.Scenes.SceneLoader.s_objectKeys"] = ReadOnly,
        ["GameShell.Platform.Net.HttpWarmUp.s_answer"] = ReadOnly,
        ["GameShell.Platform.Gui.GUISystem.s_buttons"] = ReadOnly,
        ["GameShell.Platform.Raylib.RaylibKeyMap.Keys"] = ReadOnly,
        ["GameShell.Tools.Services.SdkServices.ReportParameters"] = ReadOnly,
        ["GameShell.Tools.Cli.CommandRunner.s_commands"] = ReadOnly,

        ["KXSDK.KXSDK.hasInit"] = SdkField,
        ["KXSDK.KXSDKPC._initParam"] = SdkField,
        ["KXSDK.KXSDKClientPCImpl.isAddAdapter"] = SdkField,
        ["KXSDK.KXSDKWrapper.ApiClassName"] = SdkField,
        ["KXSDK.KXInvoker.ObserveOnInvoke"] = SdkField,
        ["KXSDK.KXInvoker.ObserveOnCallback"] = SdkField,
        ["KXSDK.KXPCNetWrapper.currentNet"] = SdkField,
        ["KXSDK.KXPCLog.isLog"] = SdkField,
        ["KXSDK.KXPCLog.IsWriteLog"] = SdkField,
        ["KXSDK.KXPCLog.IsDemoApp"] = SdkField,
        ["KXSDK.BgpClient.msgPrefix"] = SdkField,
        ["KXSDK.BgpClient.AdapterFactory"] = SdkField,
        ["KXSDK.BgpClientProxy.GLOBAL_ROURERS"] = SdkField,
        ["KXSDK.BgpClientProxy.LOG_URL"] = SdkField,
        ["KXSDK.BgpClientProxy.RQ_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.HOST_KXAPI"] = SdkField,
        ["KXSDK.KXPCConfigUrl.HOST_KXSDK"] = SdkField,
        ["KXSDK.KXPCConfigUrl.KX_INIT_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.KX_KXCFG_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.KX_INITCFG_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.KX_ORDER_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.LOG_RQ_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.BGP_GLOBAL_ROUTER_URL"] = SdkField,
        ["KXSDK.KXPCConfigUrl.BGP_LOG_URL"] = SdkField,
        ["KXSDK.BgpClientProxy.Err_L0_api_res"] = "a public static 32-bit event code that compiled game code reads; never written",
        ["KXSDK.BgpClientProxy.Err_routerList_res"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_routerList_null"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_router_check1"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_routerList_check"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_router_api_res"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_routerList_all_res"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Succ_routerList"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Succ_router_check"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Succ_router_api_res"] = "event code, as Err_L0_api_res",
        ["KXSDK.BgpClientProxy.Err_last_routerList_null"] = "event code, as Err_L0_api_res",
        ["KXSDK.KXSDKPC.s_factories"] = "adapter factories registered by the program: they describe the program, not the run",
        ["KXSDK.KXPCRefUtil._registry"] = "classes registered by the program, as KXSDKPC.s_factories",
        ["KXSDK.KXPCRefUtil._typeCache"] = "a cache of classes found by name; the same in every run",
        ["KXSDK.KXEntityFieldTable.s_tables"] = "a cache of each entity class's declared fields; the same in every run",
        ["KXSDK.KXJsonImpl.s_creatable"] = "a cache of which types have a default constructor; the same in every run",
        ["KXSDK.KXPCNet.s_defaultRetryDelay"] = ReadOnly,
        ["KXSDK.KXPCLogMask.s_secretParts"] = ReadOnly,
    };

    [Fact]
    public void Every_static_field_that_can_change_is_a_runtime_or_allowed_with_a_reason()
    {
        // The list is built once because it is searched in both directions below.
        var found = s_assemblies.SelectMany(name => ChangeableStaticFields(Assembly.Load(name))).ToList();

        // New state shows up here. The choice is then to move it into a runtime or to add an entry
        // that says why it may stay static.
        var unexpected = found.Where(f => !s_allowed.ContainsKey(f)).ToList();
        Assert.True(unexpected.Count == 0, "Static fields that can change, outside the runtimes and not allowed: " + string.Join(", ", unexpected));
        // Stale entries fail too; otherwise a later field of the same name would be allowed
        // without anyone having judged it.
        var gone = s_allowed.Keys.Where(f => !found.Contains(f)).ToList();
        Assert.True(gone.Count == 0, "Allowed static fields that are no longer there: " + string.Join(", ", gone));
    }

    /// <summary>
    /// Constants drop out first, then readonly fields unless their type is a collection. Generated
    /// types, such as the classes that hold lambdas, are skipped whole. In the remaining types a
    /// generated field counts when it backs an auto-property: &lt;Current&gt;k__BackingField in
    /// type A.B is reported as A.B.Current. A get-only static property has a readonly backing
    /// field, so it is reported just when it holds a collection.
    /// </summary>
    private static IEnumerable<string> ChangeableStaticFields(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && (!field.IsInitOnly || IsCollection(field.FieldType))
        let property = BackedProperty(field)
        where property != null || !field.IsDefined(typeof(CompilerGeneratedAttribute))
        select Name(type) + "." + (property ?? field.Name);

    // The field behind a static auto-property, by the property's name; none for other fields.
    private static string? BackedProperty(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field.Name[1..field.Name.IndexOf('>')] : null;

    /// <summary>
    /// Judges the declared type of the field, not the object in it. The search through the generic
    /// interfaces is needed for types such as HashSet&lt;T&gt;, which implement
    /// ICollection&lt;T&gt; but not the non-generic ICollection.
    /// </summary>
    private static bool IsCollection(Type type) =>
        type.IsArray || typeof(ICollection).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    // Nested and generic types by their declared name: "KXSDK.KXSDK.hasInit", not "KXSDK.KXSDK+...".
    private static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
