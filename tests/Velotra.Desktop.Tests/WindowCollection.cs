
namespace Velotra.Desktop.Tests;

/// <summary>Window tests take turns: raylib keeps one window per process and the screens are shared.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
