using System.CodeDom.Compiler;
using System.Reflection;
using System.Reflection.Emit;

namespace Companion.Tests.Layers;

/// <summary>
/// Which namespaces of an assembly name which others of it, read from the compiled assembly: what each
/// namespace's types name (base types, interfaces, members' signatures, attributes, locals, and every
/// type, method and field their IL names, compiler-made closures and state machines included).
/// </summary>
public static class NamespaceUses
{
    /// <summary>
    /// Each namespace of the assembly, and the assembly's other namespaces its types name. A type
    /// <paramref name="placeOf"/> places elsewhere (a namespace's type kept in another folder than the
    /// rest of it) counts as of the namespace it gives.
    /// </summary>
    public static Dictionary<string, SortedSet<string>> Read(Assembly assembly, Func<Type, string?>? placeOf = null)
    {
        string? SpaceOf(Type type) => placeOf?.Invoke(type) ?? type.Namespace;
        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (!IsWritten(type) || SpaceOf(type) is not { } from) continue;
            if (!uses.TryGetValue(from, out var named)) uses[from] = named = new(StringComparer.Ordinal);
            foreach (var used in Named(type))
                if (used.Assembly == assembly && IsWritten(used) && SpaceOf(used) is { } to && to != from) named.Add(to);
        }
        return uses;
    }

    /// <summary>
    /// Whether the type is the code's own: what the compiler makes outside any namespace (its spans of
    /// constants) and what a source generator writes into a namespace of its own (the regular
    /// expressions') belong to no folder.
    /// </summary>
    private static bool IsWritten(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is { } declaring) outer = declaring;
        return outer.Namespace is not null && !outer.IsDefined(typeof(GeneratedCodeAttribute), inherit: false);
    }

    /// <summary>A circle of namespaces, each using the next and the last the first; null when there is none.</summary>
    public static List<string>? FindCircle(IReadOnlyDictionary<string, SortedSet<string>> uses)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        List<string>? Walk(string at)
        {
            int on = path.IndexOf(at);
            if (on >= 0) return [.. path[on..], at];
            if (!done.Add(at)) return null;
            path.Add(at);
            foreach (var next in uses.GetValueOrDefault(at) ?? [])
                if (Walk(next) is { } circle) return circle;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var start in uses.Keys.Order(StringComparer.Ordinal))
            if (Walk(start) is { } circle) return circle;
        return null;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type the type's declaration and code name, with the types inside generic arguments, arrays and references.</summary>
    private static HashSet<Type> Named(Type type)
    {
        var named = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null || t.IsGenericParameter || !named.Add(t)) return;
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var argument in t.GetGenericArguments()) Add(argument);
            }
        }
        void Attributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var attribute in attributes)
            {
                Add(attribute.AttributeType);
                foreach (var argument in attribute.ConstructorArguments) Add(argument.Value as Type);
            }
        }

        Add(type.BaseType);
        foreach (var face in type.GetInterfaces()) Add(face);
        Attributes(type.CustomAttributes);
        foreach (var field in type.GetFields(Declared))
        {
            Add(field.FieldType);
            Attributes(field.CustomAttributes);
        }
        foreach (var property in type.GetProperties(Declared)) Add(property.PropertyType);
        foreach (var happening in type.GetEvents(Declared)) Add(happening.EventHandlerType);
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo m) Add(m.ReturnType);
            foreach (var parameter in method.GetParameters()) Add(parameter.ParameterType);
            Attributes(method.CustomAttributes);
            foreach (var used in InBody(method)) Add(used);
        }
        return named;
    }

    /// <summary>The types a method's body names: its locals, what it catches, and the types, methods and fields of its IL.</summary>
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null) yield break;
        foreach (var local in body.LocalVariables) yield return local.LocalType;
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause && clause.CatchType is { } caught) yield return caught;
        var il = body.GetILAsByteArray() ?? [];
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE ? TwoByte[il[at + 1]] : OneByte[il[at]];
            at += code.Size;
            int operand = code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (code.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    case MethodBase called:
                        if (called.DeclaringType is { } owner) yield return owner;
                        if (called is MethodInfo { IsGenericMethod: true } generic)
                            foreach (var argument in generic.GetGenericArguments()) yield return argument;
                        break;
                }
            }
            at += operand;
        }
    }

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static NamespaceUses()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            if (code.Size == 1) OneByte[code.Value & 0xFF] = code;
            else TwoByte[code.Value & 0xFF] = code;
        }
    }
}
