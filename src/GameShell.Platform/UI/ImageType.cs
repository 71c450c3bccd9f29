namespace GameShell.Platform.UI;

public enum ImageType
{
    /// <summary>The whole image over the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image, cut horizontally from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}
