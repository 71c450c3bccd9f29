namespace GameShell.Platform.Interpreter;

/// <summary>How a supplementary image must relate to the ahead-of-time compiled assembly it stands for.</summary>
public enum ImageMode
{
    /// <summary>The image must match a loaded assembly of the same name exactly (same module version id).</summary>
    Exact = 0,

    /// <summary>The image may be any superset of the compiled assembly's metadata.</summary>
    Superset = 1,
}
