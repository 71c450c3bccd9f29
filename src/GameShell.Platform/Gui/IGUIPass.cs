namespace GameShell.Platform.Gui;

/// <summary>
/// A component with an immediate-mode GUI: <see cref="OnGUI"/> runs once for every GUI event of a
/// frame (each mouse event, then layout, then repaint) and both draws and reacts to input through
/// <see cref="GUI"/>. What it draws lands above the UI tree.
/// </summary>
public interface IGUIPass
{
    void OnGUI();
}
