using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Core;

/// <summary>Class-wide state of one single-instance service type, kept per engine.</summary>
public sealed class SingletonState<T> where T : Component
{
    public bool RecursionCheck;
    public T? Instance;
    public bool IsQuitting;
}

/// <summary>
/// A long-lived service created on first use as an object of its own, kept across scene loads
/// and released when the application quits.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    private const string PREFIX = "[MonoSingleton]";

    public static readonly string TypeName = typeof(T).Name;

    public static bool IsQuitting
    {
        get => SingletonCore.GetQuitting<T>();
        set => SingletonCore.SetQuitting<T>(value);
    }

    /// <summary>The live service, created on first use; none on failure or while shutting down.</summary>
    public static T? Instance => SingletonCore.Instance<T>(PREFIX, static (engine, state) =>
    {
        state.Instance = engine.Isolated(() => engine.CreateObject(PREFIX + " " + TypeName).AddComponent<T>());
        return state.Instance;
    });

    protected override void OnApplicationQuit() => SingletonCore.Quit<T>();
}

/// <summary>
/// A long-lived service cloned on first use from the built-in template named like its class,
/// kept across scene loads and released when the application quits.
/// </summary>
public abstract class MonoSingletonPrefab<T> : Component where T : MonoSingletonPrefab<T>
{
    private const string PREFIX = "[MonoSingletonPrefab]";

    public static readonly string TypeName = typeof(T).Name;

    public static bool IsQuitting
    {
        get => SingletonCore.GetQuitting<T>();
        set => SingletonCore.SetQuitting<T>(value);
    }

    /// <summary>The live service, cloned from its template on first use; none on failure or while shutting down.</summary>
    public static T? Instance => SingletonCore.Instance<T>(PREFIX, static (engine, state) =>
    {
        var template = engine.Templates.Load(TypeName);
        if (template == null)
        {
            Log.Error(PREFIX + " Prefab not found: " + TypeName);
            return null;
        }
        var clone = engine.Isolated(() => engine.Instantiate(template));
        state.Instance = clone.GetComponent<T>();
        if (state.Instance == null)
        {
            // The clone stays where it is; the next access tries again.
            Log.Error(PREFIX + " Prefab missing " + TypeName + " component.");
        }
        return state.Instance;
    });

    protected override void OnApplicationQuit() => SingletonCore.Quit<T>();
}

/// <summary>The lookup both single-instance bases share: recursion guard, shutdown guard, creation, logging.</summary>
internal static class SingletonCore
{
    private static SingletonState<T>? State<T>() where T : Component =>
        Engine.Current?.GetServiceState<SingletonState<T>>(typeof(T));

    public static bool GetQuitting<T>() where T : Component => State<T>()?.IsQuitting ?? false;

    public static void SetQuitting<T>(bool value) where T : Component
    {
        var state = State<T>();
        if (state != null)
        {
            state.IsQuitting = value;
        }
    }

    public static T? Instance<T>(string prefix, Func<Engine, SingletonState<T>, T?> create) where T : Component
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            return null;
        }
        var state = engine.GetServiceState<SingletonState<T>>(typeof(T));
        var typeName = typeof(T).Name;
        if (state.RecursionCheck)
        {
            Log.Error(prefix + " Infinite recursion detected - " + typeName);
            return Present(state.Instance);
        }
        state.RecursionCheck = true;
        try
        {
            if (Present(state.Instance) == null)
            {
                if (state.IsQuitting)
                {
                    Log.Error(prefix + " Tried to instantiate " + typeName + " while shutting down.");
                    return null;
                }
                var created = create(engine, state);
                if (created == null)
                {
                    return null;
                }
                engine.DontDestroyOnLoad(created.GameObject);
                Log.Info(prefix + " Initialized " + typeName);
            }
            return state.Instance;
        }
        finally
        {
            state.RecursionCheck = false;
        }
    }

    /// <summary>The quit handler: no more instances of T, and the live one is released.</summary>
    public static void Quit<T>() where T : Component
    {
        var state = State<T>();
        if (state == null)
        {
            return;
        }
        state.IsQuitting = true;
        if (Present(state.Instance) is { } live)
        {
            live.Engine.Destroy(live.GameObject);
        }
    }

    public static T? Present<T>(T? instance) where T : Component =>
        instance != null && !instance.IsDestroyed && !instance.GameObject.IsDestroyed ? instance : null;
}
