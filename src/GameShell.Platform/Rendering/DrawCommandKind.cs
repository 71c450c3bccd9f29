namespace GameShell.Platform.Rendering;

public enum DrawCommandKind
{
    /// <summary>A rectangle filled with <see cref="DrawCommand.Color"/>.</summary>
    FillRect,

    /// <summary>A texture region (<see cref="DrawCommand.Source"/>, in 0..1 texture space) stretched over the rectangle.</summary>
    Texture,

    /// <summary>
    /// Quads of four vertices each (top left, bottom left, bottom right, top right) with their own
    /// colours, textured by <see cref="DrawCommand.Texture"/> or plain when it is null. <see cref="DrawCommand.Rect"/>
    /// bounds them.
    /// </summary>
    Mesh,

    /// <summary>From here on only pixels inside <see cref="DrawCommand.Rect"/> are drawn (replacing an earlier clip).</summary>
    ClipBegin,

    /// <summary>Drawing is no longer clipped.</summary>
    ClipEnd,
}
