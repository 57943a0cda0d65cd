using System.Reflection;
using System.Reflection.Emit;

namespace Glyphfall.Tests.Architecture;

/// <summary>One use of a type by another: a base type, a member's signature or an instruction of a body.</summary>
internal readonly record struct Dependency(string FromType, string FromNamespace, string ToType, string ToNamespace)
{
    public override string ToString() => $"{FromType} uses {ToType}";
}

/// <summary>
/// Every use of one of an assembly's own types by another of its types, read by reflection: base
/// types and interfaces, fields, properties, events, signatures, locals and the members that method
/// bodies name. A <c>using</c> line that nothing needs is no dependency; a fully qualified name is.
/// </summary>
internal static class CoreDependencies
{
    public const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    static CoreDependencies()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            var value = (ushort)code.Value;
            if (value < 0x100)
            {
                OneByte[value] = code;
            }
            else if ((value & 0xff00) == 0xfe00)
            {
                TwoByte[value & 0xff] = code;
            }
        }
    }

    public static List<Dependency> Of(Assembly assembly)
    {
        var result = new HashSet<Dependency>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.Namespace is not { } from)
            {
                continue;
            }

            foreach (var used in UsedBy(type))
            {
                var target = Unwrap(used);
                if (!target.IsGenericParameter && target.Assembly == assembly && target.Namespace is { } to && to != from && !IsCompilerMade(target))
                {
                    result.Add(new Dependency(Name(type), from, Name(target), to));
                }
            }
        }

        return [.. result];
    }

    private static IEnumerable<Type> UsedBy(Type type)
    {
        var found = new List<Type>();
        if (type.BaseType is { } baseType)
        {
            found.Add(baseType);
        }

        found.AddRange(type.GetInterfaces());
        foreach (var field in type.GetFields(All))
        {
            found.Add(field.FieldType);
        }

        foreach (var property in type.GetProperties(All))
        {
            found.Add(property.PropertyType);
        }

        foreach (var e in type.GetEvents(All))
        {
            if (e.EventHandlerType is { } handler)
            {
                found.Add(handler);
            }
        }

        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo info)
            {
                found.Add(info.ReturnType);
            }

            found.AddRange(method.GetParameters().Select(p => p.ParameterType));
            found.AddRange(InBody(method));
        }

        return found.SelectMany(Expand);
    }

    /// <summary>The fields, methods and types that a method body's instructions name, each with its instruction.</summary>
    public static IEnumerable<(OpCode Code, MemberInfo Member)> MembersIn(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        var type = method.DeclaringType;
        var typeArgs = type is { IsGenericType: true } ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            var first = il[i++];
            var code = first == 0xfe ? TwoByte[il[i++]] : OneByte[first];
            switch (code.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    if (ResolveMember(method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } member)
                    {
                        yield return (code, member);
                    }

                    i += 4;
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>The members and types that the instructions of <paramref name="method"/>'s body name, in order.</summary>
    public static IEnumerable<MemberInfo> NamedBy(Type type, MethodBase method) => MembersIn(method).Select(m => m.Member);

    /// <summary>Every method and constructor of the assembly's types, nested and compiler-made ones included.</summary>
    public static IEnumerable<MethodBase> MethodsOf(Assembly assembly) =>
        assembly.GetTypes().SelectMany(t => t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)));

    /// <summary>The type that wrote <paramref name="type"/>: a lambda's closure or an iterator counts as its outer type.</summary>
    public static Type Writer(Type type)
    {
        while (type.DeclaringType is { } outer && IsCompilerMade(type))
        {
            type = outer;
        }

        return type;
    }

    // The types, fields and methods that the body's instructions name.
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null)
        {
            yield break;
        }

        foreach (var local in body.LocalVariables)
        {
            yield return local.LocalType;
        }

        foreach (var (_, member) in MembersIn(method))
        {
            foreach (var t in TypesOf(member))
            {
                yield return t;
            }
        }
    }

    private static MemberInfo? ResolveMember(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static IEnumerable<Type> TypesOf(MemberInfo member)
    {
        switch (member)
        {
            case Type t:
                yield return t;
                break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            case MethodInfo m:
                if (m.DeclaringType is { } declaring)
                {
                    yield return declaring;
                }

                foreach (var arg in m.IsGenericMethod ? m.GetGenericArguments() : [])
                {
                    yield return arg;
                }

                break;
            case ConstructorInfo c:
                yield return c.DeclaringType!;
                break;
        }
    }

    private static IEnumerable<Type> Expand(Type type)
    {
        yield return type;
        if (type.HasElementType)
        {
            foreach (var t in Expand(type.GetElementType()!))
            {
                yield return t;
            }
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var t in type.GetGenericArguments().SelectMany(Expand))
            {
                yield return t;
            }
        }
    }

    private static Type Unwrap(Type type)
    {
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
    }

    private static bool IsCompilerMade(Type type) => type.Name.StartsWith('<');

    /// <summary>The type's full name; a lambda's closure or an iterator named as the type that wrote it.</summary>
    public static string Name(Type type)
    {
        type = Writer(type);
        return type.FullName ?? type.Name;
    }
}
