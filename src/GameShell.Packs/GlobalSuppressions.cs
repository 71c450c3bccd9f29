using System.Diagnostics.CodeAnalysis;

// Names that break .NET habits but are the shell's public API (the hot-update code, the tools
// and stored files rely on them), one by one.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.vfsFiles")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.removeList")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.vfsFileStream")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.isRemove")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.fileContentPosition")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.maxFileLength")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name fixed by the shell's public API, which the hot-update code and the tools rely on.", Scope = "member", Target = "~P:GameShell.VFSPacker.filePath")]
