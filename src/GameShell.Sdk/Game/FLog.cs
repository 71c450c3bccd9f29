namespace KXSDK;

/// <summary>The standard player milestones, sent without a callback (and without the facade's set-up).</summary>
public static class FLog
{
    public static void logLoginFinish(string? uid, string? userName) =>
        Send("logLoginFinish", new KXParam().put("uid", uid).put("userName", userName));

    /// <summary>Note the key "name" for the user name.</summary>
    public static void logSelectServer(string? roleLevel, string? userName, string? serverId) =>
        Send("logSelectServer", new KXParam().put("roleLevel", roleLevel).put("name", userName).put("serverId", serverId));

    /// <summary>A new role is always at level "0".</summary>
    public static void logCreateRole(string? roleId, string? roleName, string? serverId, string? serverName) =>
        Send("logCreateRole", new KXRole { serverId = serverId, serverName = serverName, roleId = roleId, roleName = roleName, roleLevel = "0" });

    public static void logEnterGame(string? roleId, string? roleName, string? roleLevel, string? serverId, string? serverName) =>
        Send("logEnterGame", new KXRole { roleId = roleId, roleName = roleName, roleLevel = roleLevel, serverId = serverId, serverName = serverName });

    public static void logRoleLevel(string? roleLevel, string? serverId) =>
        Send("logRoleLevel", new KXParam().put("roleLevel", roleLevel).put("serverId", serverId));

    private static void Send(string apiName, KXEntity param) =>
        KXSDKApi<KXSDKClient>.invoke(apiName, (KXParam)param);
}
