namespace GameShell.Platform.Rendering;

public enum DrawCommandKind
{
    /// <summary>A rectangle filled with <see cref="DrawCommand.Color"/>.</summary>
    FillRect,

    /// <summary>A texture region (<see cref="DrawCommand.Source"/>, in 0..1 texture space) stretched over the rectangle.</summary>
    Texture,
}
