/*
 * Names the edge a filled image keeps as its fraction shrinks.
 */
namespace GameShell.Platform.UI;

public enum FillOrigin
{
    Left,
    Right,
}
