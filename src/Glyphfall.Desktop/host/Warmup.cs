using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glyphfall.Desktop.Host;

/// <summary>
/// Compiles the game's own code on a background thread while the first screens show, so the first
/// word found, the first save and the first catalogue change do not stop a frame for the JIT. It
/// touches no game state: it only asks the runtime to prepare methods. Code compiled ahead of time
/// (a published build) makes it nearly free.
/// </summary>
internal static class Warmup
{
    public static Thread Start(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToArray();
        var thread = new Thread(() => Prepare(list)) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Prepares every non-generic method with a body; returns how many were prepared.</summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                // Type initialisers are left alone: they would run game code on this thread.
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All & ~BindingFlags.Static)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException)
                    {
                        // Some methods cannot be prepared on their own (a varargs signature, say); they compile when called.
                    }
                }
            }
        }

        return prepared;
    }
}
