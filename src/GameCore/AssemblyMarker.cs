namespace Game.Core;

/// <summary>Marks the framework module; lets tools find it without naming any other type.</summary>
internal static class AssemblyMarker;
