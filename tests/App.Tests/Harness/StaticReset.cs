using System.Reflection;
using Companion.Platform.Scene;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Puts the app's process-wide state back between tests: every ResetStatics method of the app and
/// simulators, every static field that holds a scene object (screens publish themselves as Instance),
/// and the platform's device stand-ins.
/// </summary>
internal static class StaticReset
{
    private static readonly Assembly[] Assemblies =
    {
        typeof(Companion.Scenes.AppScenes).Assembly,
        typeof(Companion.Simulators.SimulatorsAssembly).Assembly,
    };

    private static List<MethodInfo>? _resets;
    private static List<FieldInfo>? _sceneFields;

    public static void ResetAll()
    {
        Discover();
        foreach (var field in _sceneFields!) field.SetValue(null, null);
        foreach (var reset in _resets!) reset.Invoke(null, null);
        Companion.Platform.Device.DeviceServices.ResetToDefaults();
    }

    private static void Discover()
    {
        if (_resets is not null) return;
        _resets = new();
        _sceneFields = new();
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in Assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition) continue;
            var reset = type.GetMethod("ResetStatics", flags, Type.EmptyTypes);
            if (reset is not null) _resets.Add(reset);
            foreach (var field in type.GetFields(flags))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                if (typeof(Component).IsAssignableFrom(field.FieldType) || typeof(Node).IsAssignableFrom(field.FieldType))
                    _sceneFields.Add(field);
            }
        }
    }
}
