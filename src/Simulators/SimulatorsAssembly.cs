namespace Companion.Simulators;

/// <summary>Marks the simulators assembly for code that looks it up.</summary>
public static class SimulatorsAssembly { }
