using System.Diagnostics.CodeAnalysis;

// Names the engine's immediate-mode GUI is called by from the hot-update code.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name the hot-update code calls.", Scope = "member", Target = "~P:GameShell.Platform.Gui.GUI.matrix")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name the hot-update code calls.", Scope = "member", Target = "~P:GameShell.Platform.Gui.GUI.color")]
