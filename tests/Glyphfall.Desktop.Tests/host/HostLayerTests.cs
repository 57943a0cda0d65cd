using System.Reflection;
using Glyphfall.Desktop.Host;

namespace Glyphfall.Desktop.Tests.Host;

public sealed class HostLayerTests
{
    // The host reaches the game's features only through the composition (Glyphfall.Scenes), where the
    // layer test of Core sees every use.
    private static readonly string[] Features =
        ["Glyphfall.WordBlock", "Glyphfall.Question", "Glyphfall.Home", "Glyphfall.LevelSelect", "Glyphfall.Rewards", "FortuneWheel", "Glyphfall.Grid"];

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_host_names_no_feature_of_the_game()
    {
        var uses = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(PlayHints).Assembly.GetTypes())
        {
            foreach (var named in Named(type).SelectMany(Parts))
            {
                if (Features.Any(f => named.Namespace == f || named.Namespace?.StartsWith(f + ".", StringComparison.Ordinal) == true))
                {
                    uses.Add($"{type.FullName} uses {named.FullName}");
                }
            }
        }

        Assert.Empty(uses);
    }

    // Fields, properties, signatures and locals; a lambda's body is a method of its closure type.
    private static IEnumerable<Type> Named(Type type)
    {
        foreach (var field in type.GetFields(Declared))
        {
            yield return field.FieldType;
        }

        foreach (var property in type.GetProperties(Declared))
        {
            yield return property.PropertyType;
        }

        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            foreach (var parameter in method.GetParameters())
            {
                yield return parameter.ParameterType;
            }

            if (method is MethodInfo info)
            {
                yield return info.ReturnType;
            }

            foreach (var local in method.GetMethodBody()?.LocalVariables ?? [])
            {
                yield return local.LocalType;
            }
        }
    }

    private static IEnumerable<Type> Parts(Type type)
    {
        if (type.HasElementType && type.GetElementType() is { } element)
        {
            foreach (var part in Parts(element))
            {
                yield return part;
            }

            yield break;
        }

        yield return type;
        if (type.IsGenericType)
        {
            foreach (var part in type.GetGenericArguments().SelectMany(Parts))
            {
                yield return part;
            }
        }
    }
}
