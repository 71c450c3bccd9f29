namespace GameShell.Platform.Interpreter;

/// <summary>The answer to registering a supplementary image; only <see cref="Ok"/> is success.</summary>
public enum ImageLoadResult
{
    Ok = 0,

    /// <summary>The bytes are not a PE image carrying managed metadata.</summary>
    BadImageFormat = 1,

    /// <summary>The metadata has no assembly definition (a bare module).</summary>
    NotAnAssembly = 2,

    /// <summary>An image of this assembly name is already registered.</summary>
    AlreadyRegistered = 3,

    /// <summary>Exact mode, and no loaded assembly has this name and module version id.</summary>
    NoMatchingAssembly = 4,

    /// <summary>The mode is neither <see cref="ImageMode.Exact"/> nor <see cref="ImageMode.Superset"/>.</summary>
    UnknownMode = 5,
}
