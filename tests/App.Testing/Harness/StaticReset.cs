using System.Reflection;
using Companion.Platform.Scene;

namespace Companion.App.Tests.Harness;

/// <summary>
/// Forgets the scene objects the app's classes keep in static fields (a screen publishes itself as
/// Instance; a list remembers its last tapped row), which would otherwise outlive their scenes into
/// the next test. Everything else the app and the platform keep for the process is put back by the
/// app's composition when the harness disposes what it installed, as the host's is.
/// </summary>
internal static class StaticReset
{
    private static readonly Assembly[] Assemblies =
    {
        typeof(Companion.Scenes.AppScenes).Assembly,
        typeof(Companion.Simulators.SimulatorsAssembly).Assembly,
    };

    private static List<FieldInfo>? _sceneFields;

    public static void ResetScreens()
    {
        _sceneFields ??= SceneFields();
        foreach (var field in _sceneFields) field.SetValue(null, null);
    }

    private static List<FieldInfo> SceneFields()
    {
        var fields = new HashSet<FieldInfo>();
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in Assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition) continue;
            // A generic base's statics (a screen's published Instance) are its closed type's own, found
            // only through the types that close it.
            for (var t = type; t is not null && Array.IndexOf(Assemblies, t.Assembly) >= 0; t = t.BaseType)
            {
                if (t != type && !t.IsConstructedGenericType) continue;
                foreach (var field in t.GetFields(flags))
                {
                    if (field.IsLiteral || field.IsInitOnly) continue;
                    if (typeof(Component).IsAssignableFrom(field.FieldType) || typeof(Node).IsAssignableFrom(field.FieldType))
                        fields.Add(field);
                }
            }
        }
        return fields.ToList();
    }
}
