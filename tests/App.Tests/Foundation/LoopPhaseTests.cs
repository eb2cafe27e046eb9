using System.Reflection;
using Companion.Platform.Scene;

namespace Companion.App.Tests.Foundation;

public class LoopPhaseTests
{
    public static TheoryData<string> Assemblies => new() { "Companion.App", "Companion.Platform" };

    /// <summary>
    /// The loop calls a behaviour's per-frame method only through its phase's interface, so one named
    /// like a phase without it would never run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_behaviour_with_a_per_frame_method_takes_that_phase(string assembly)
    {
        var phases = new (string Method, Type Phase)[] { ("Update", typeof(IUpdate)), ("FixedUpdate", typeof(IFixedUpdate)), ("LateUpdate", typeof(ILateUpdate)) };
        var missing = Assembly.Load(assembly).GetTypes()
            .Where(type => typeof(Behaviour).IsAssignableFrom(type))
            .SelectMany(type => phases
                .Where(p => type.GetMethod(p.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null
                    && !p.Phase.IsAssignableFrom(type))
                .Select(p => $"{type.FullName}.{p.Method}"))
            .ToList();

        Assert.Empty(missing);
    }
}
