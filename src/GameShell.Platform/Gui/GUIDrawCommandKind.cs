namespace GameShell.Platform.Gui;

public enum GUIDrawCommandKind
{
    /// <summary>A texture stretched over the rectangle, tinted by the colour.</summary>
    Texture,

    /// <summary>A text placed in the rectangle by its alignment, in the colour.</summary>
    Text,
}
