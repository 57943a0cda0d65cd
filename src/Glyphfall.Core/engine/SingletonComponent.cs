using System.Diagnostics.CodeAnalysis;
using Glyphfall.Engine;

namespace Glyphfall.Engine;

/// <summary>
/// The base of the scene's single-instance components (screen manager, popup manager, sound manager,
/// the game's managers). An instance registers itself with the runtime when it is made and forgets
/// itself when it is destroyed, so <see cref="Instance"/> follows the current scene.
/// </summary>
/// <typeparam name="T">The component itself: <c>class ScreenManager : SingletonComponent&lt;ScreenManager&gt;</c>.</typeparam>
[SuppressMessage("Design", "CA1000:Do not declare static members on generic types",
    Justification = "T.Instance is the single-instance pattern the game is written against.")]
public abstract class SingletonComponent<T> : Node
    where T : SingletonComponent<T>
{
    protected SingletonComponent(string name)
        : base(name)
    {
        var self = this as T ?? throw new InvalidOperationException(
            $"{GetType().Name} must derive from SingletonComponent<{GetType().Name}>, not SingletonComponent<{typeof(T).Name}>.");

        // The later of two instances wins, as a scene built after another replaces its managers.
        if (HasRuntime)
        {
            Runtime.SetSingle(self);
        }
    }

    /// <summary>
    /// The registered instance; when none is, the first one found on the stage (which then becomes the
    /// registered one); when there is none at all, a warning and null.
    /// </summary>
    public static T? Instance => Runtime.HasCurrent ? InstanceIn(Runtime.Current) : null;

    /// <summary>Like <see cref="Instance"/> without the warning: for components that work with or without <typeparamref name="T"/>.</summary>
    public static bool TryGetInstance([NotNullWhen(true)] out T? instance)
    {
        instance = null;
        return Runtime.HasCurrent && TryGetInstanceIn(Runtime.Current, out instance);
    }

    /// <summary><see cref="Instance"/> of <paramref name="runtime"/> (a node's own: <see cref="Node.Find{TComponent}"/>).</summary>
    public static T? InstanceIn(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (TryGetInstanceIn(runtime, out var instance))
        {
            return instance;
        }

        runtime.Log.Warning($"[SingletonComponent] Returning null instance for component of type {typeof(T).Name}.");
        return null;
    }

    /// <summary><see cref="TryGetInstance"/> of <paramref name="runtime"/> (a node's own: <see cref="Node.TryFind{TComponent}"/>).</summary>
    public static bool TryGetInstanceIn(Runtime runtime, [NotNullWhen(true)] out T? instance)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.FindSingle<T>() is { IsDestroyed: false } registered)
        {
            instance = registered;
            return true;
        }

        // A destroyed registration is stale (a detached instance runs no OnDestroy to clear it).
        instance = runtime.Stage.Descendants<T>().FirstOrDefault(n => !n.IsDestroyed);
        runtime.SetSingle(instance);
        return instance is not null;
    }

    protected internal override void OnDestroy()
    {
        if (HasRuntime && ReferenceEquals(Runtime.FindSingle<T>(), this))
        {
            Runtime.SetSingle<T>(null);
        }
    }
}
