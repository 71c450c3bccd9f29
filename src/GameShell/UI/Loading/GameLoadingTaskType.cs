namespace GameShell;

/// <summary>The loading tasks a phase of the game loading view is made of (values are fixed).</summary>
public enum GameLoadingTaskType
{
    None = 0,
    GameUpdate = 1,
    ResDepFile = 2,
    ShaderList = 3,
    GameCritRes = 4,
    GameInit = 5,
    Login = 6,
    ConnectToServer = 7,
    ResPreloadForCreateRole = 8,
    GameScene = 9,
    GameScenePreload = 10,
    ChangeRoles = 11,
    DLCUpdate = 12,
}
