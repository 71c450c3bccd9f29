/*
 * Reads the static fields of the SDK assembly by reflection and compares them with a list of
 * allowed names. ChangeableStaticFields picks the fields, IsCollection decides which read-only
 * ones still count, and Name writes the type part of each key as the list does. The comparison
 * goes both ways, so adding, renaming or removing such a field in the SDK means changing the list
 * too.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using KXSDK;

namespace GameShell.Sdk.Tests;

/// <summary>
/// The SDK keeps its process state in <see cref="SdkRuntime"/>: a static field that can change
/// (not read-only, or a read-only collection or array) is either on this list, with its reason, or a fault.
/// </summary>
public sealed class SdkStaticFieldsTests
{
    /// <summary>
    /// Shared reason for the entries that are public API: they cannot move into the runtime without
    /// breaking code already compiled against them.
    /// </summary>
    private const string PublicField = "a public field that compiled game code binds to; SdkRuntime.Install sets it";

    /// <summary>
    /// A key is the type's full name with dots for nesting, then the field name, compared with
    /// exact case. The value is for the reader: the test looks only at keys, so a reason that has
    /// become untrue must be corrected by hand.
    /// </summary>
    private static readonly Dictionary<string, string> s_allowed = new(StringComparer.Ordinal)
    {
        ["KXSDK.SdkRuntime.s_current"] = "the current runtime itself",
        ["KXSDK.KXSDK.hasInit"] = PublicField,
        ["KXSDK.KXSDKPC._initParam"] = PublicField,
        ["KXSDK.KXSDKClientPCImpl.isAddAdapter"] = PublicField,
        ["KXSDK.KXSDKWrapper.ApiClassName"] = PublicField,
        ["KXSDK.KXInvoker.ObserveOnInvoke"] = PublicField,
        ["KXSDK.KXInvoker.ObserveOnCallback"] = PublicField,
        ["KXSDK.KXPCNetWrapper.currentNet"] = PublicField,
        ["KXSDK.KXPCLog.isLog"] = PublicField,
        ["KXSDK.KXPCLog.IsWriteLog"] = PublicField,
        ["KXSDK.KXPCLog.IsDemoApp"] = PublicField,
        ["KXSDK.BgpClient.msgPrefix"] = PublicField,
        ["KXSDK.BgpClient.AdapterFactory"] = PublicField,
        ["KXSDK.BgpClientProxy.GLOBAL_ROURERS"] = PublicField,
        ["KXSDK.BgpClientProxy.LOG_URL"] = PublicField,
        ["KXSDK.BgpClientProxy.RQ_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.HOST_KXAPI"] = PublicField,
        ["KXSDK.KXPCConfigUrl.HOST_KXSDK"] = PublicField,
        ["KXSDK.KXPCConfigUrl.KX_INIT_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.KX_KXCFG_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.KX_INITCFG_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.KX_ORDER_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.LOG_RQ_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.BGP_GLOBAL_ROUTER_URL"] = PublicField,
        ["KXSDK.KXPCConfigUrl.BGP_LOG_URL"] = PublicField,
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
        ["KXSDK.KXPCNet.s_defaultRetryDelay"] = "the default waits between attempts; read, never written",
        ["KXSDK.KXPCLogMask.s_secretParts"] = "the key parts that mark a credential; read, never written",
    };

    [Fact]
    public void Every_static_field_that_can_change_is_the_runtime_or_allowed_with_a_reason()
    {
        // Made into a list because it is searched again for each allowed name below; left as a
        // query, every search would repeat the reflection over the whole assembly.
        var found = ChangeableStaticFields(typeof(SdkRuntime).Assembly).ToList();

        var unexpected = found.Where(f => !s_allowed.ContainsKey(f)).ToList();
        Assert.True(unexpected.Count == 0, "Static fields that can change, outside SdkRuntime and not allowed: " + string.Join(", ", unexpected));
        // The reverse check keeps the list honest: an entry whose field was removed, renamed or
        // made a constant would otherwise stay and silently permit a later field of the same name.
        var gone = s_allowed.Keys.Where(f => !found.Contains(f)).ToList();
        Assert.True(gone.Count == 0, "Allowed static fields that are no longer there: " + string.Join(", ", gone));
    }

    /// <summary>
    /// Constants are skipped because they cannot change. Types and fields marked as
    /// compiler-generated, such as lambda caches and the backing fields of auto-properties, are
    /// skipped because they have no declared name to list. Of the rest, a writable int is returned,
    /// a read-only string is not, and a read-only Dictionary is, since its contents can change
    /// although the reference cannot. DeclaredOnly keeps each field under the type that declares
    /// it.
    /// </summary>
    private static IEnumerable<string> ChangeableStaticFields(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && !field.IsDefined(typeof(CompilerGeneratedAttribute)) && (!field.IsInitOnly || IsCollection(field.FieldType))
        select Name(type) + "." + field.Name;

    /// <summary>
    /// Judges by the field's declared type, not by the object it holds. Both interface checks are
    /// needed: Dictionary and List implement the non-generic ICollection, while HashSet implements
    /// only the generic one, which has to be found by comparing generic definitions because the
    /// element type can be anything.
    /// </summary>
    private static bool IsCollection(Type type) =>
        type.IsArray || typeof(ICollection).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    // Nested and generic types by their declared name: "KXSDK.KXSDK.hasInit", not "KXSDK.KXSDK+...".
    private static string Name(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
