using System.Runtime.CompilerServices;

// The pack format, the manifest and the configuration records moved to GameShell.Packs, keeping
// their names and namespace: game code compiled when they lived here still finds them through
// this assembly. Types added to the manifest since are forwarded too, so the whole manifest is
// where game code looks for it.
[assembly: TypeForwardedTo(typeof(GameShell.AppConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.Config))]
[assembly: TypeForwardedTo(typeof(GameShell.DllListFile))]
[assembly: TypeForwardedTo(typeof(GameShell.DriverDefine))]
[assembly: TypeForwardedTo(typeof(GameShell.DriverLangConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.IVFSFileLayer))]
[assembly: TypeForwardedTo(typeof(GameShell.PackResConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.RemoteConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.ResConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.ResVersionConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.ResVersionNames))]
[assembly: TypeForwardedTo(typeof(GameShell.ResVersionSignature))]
[assembly: TypeForwardedTo(typeof(GameShell.RolloutConfig))]
[assembly: TypeForwardedTo(typeof(GameShell.UpdateType))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSCheckLevel))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSFile))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSFileLayer))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSFileStream))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPackCorruptException))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPackMode))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPackType))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPackWriter))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPacker))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSPackerNames))]
[assembly: TypeForwardedTo(typeof(GameShell.VFSRemoveType))]
[assembly: TypeForwardedTo(typeof(GameShell.ZLibData))]
