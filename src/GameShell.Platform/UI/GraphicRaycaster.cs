using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>Makes the graphics on its object and below it hittable by the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
}
