namespace GameShell;

/// <summary>A callback without arguments.</summary>
public delegate void VoidDelegate();
