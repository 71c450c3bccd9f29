namespace GameShell.Platform.UI;

/// <summary>Extra vertex channels a canvas passes to its shaders; kept for materials that read them.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
