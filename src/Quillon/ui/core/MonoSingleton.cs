using Quillon.Platform;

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
    public static readonly string TypeName = typeof(T).Name;

    private static SingletonState<T>? State =>
        Engine.Current?.GetServiceState<SingletonState<T>>(typeof(T));

    public static bool IsQuitting
    {
        get => State?.IsQuitting ?? false;
        set
        {
            var state = State;
            if (state != null)
            {
                state.IsQuitting = value;
            }
        }
    }

    /// <summary>The live service, created on first use; none on failure or while shutting down.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null)
            {
                return null;
            }
            var state = engine.GetServiceState<SingletonState<T>>(typeof(T));
            if (state.RecursionCheck)
            {
                Log.Error("[MonoSingleton] Infinite recursion detected - " + TypeName);
                return MonoSingletonPresence.Present(state.Instance);
            }
            state.RecursionCheck = true;
            try
            {
                if (MonoSingletonPresence.Present(state.Instance) == null)
                {
                    if (state.IsQuitting)
                    {
                        Log.Error("[MonoSingleton] Tried to instantiate " + TypeName + " while shutting down.");
                        return null;
                    }
                    state.Instance = engine.Isolated(() =>
                    {
                        var go = engine.CreateObject("[MonoSingleton] " + TypeName);
                        return go.AddComponent<T>();
                    });
                    engine.DontDestroyOnLoad(state.Instance.GameObject);
                    Log.Info("[MonoSingleton] Initialized " + TypeName);
                }
                return state.Instance;
            }
            finally
            {
                state.RecursionCheck = false;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        var state = State;
        if (state == null)
        {
            return;
        }
        state.IsQuitting = true;
        if (MonoSingletonPresence.Present(state.Instance) is { } live)
        {
            Engine.Destroy(live.GameObject);
        }
    }
}

/// <summary>
/// A long-lived service cloned on first use from the built-in template named like its class,
/// kept across scene loads and released when the application quits.
/// </summary>
public abstract class MonoSingletonPrefab<T> : Component where T : MonoSingletonPrefab<T>
{
    public static readonly string TypeName = typeof(T).Name;

    private static SingletonState<T>? State =>
        Engine.Current?.GetServiceState<SingletonState<T>>(typeof(T));

    public static bool IsQuitting
    {
        get => State?.IsQuitting ?? false;
        set
        {
            var state = State;
            if (state != null)
            {
                state.IsQuitting = value;
            }
        }
    }

    /// <summary>The live service, cloned from its template on first use; none on failure or while shutting down.</summary>
    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null)
            {
                return null;
            }
            var state = engine.GetServiceState<SingletonState<T>>(typeof(T));
            if (state.RecursionCheck)
            {
                Log.Error("[MonoSingletonPrefab] Infinite recursion detected - " + TypeName);
                return MonoSingletonPresence.Present(state.Instance);
            }
            state.RecursionCheck = true;
            try
            {
                if (MonoSingletonPresence.Present(state.Instance) == null)
                {
                    if (state.IsQuitting)
                    {
                        Log.Error("[MonoSingletonPrefab] Tried to instantiate " + TypeName + " while shutting down.");
                        return null;
                    }
                    var template = engine.Templates.Load(TypeName);
                    if (template == null)
                    {
                        Log.Error("[MonoSingletonPrefab] Prefab not found: " + TypeName);
                        return null;
                    }
                    var clone = engine.Isolated(() => engine.Instantiate(template));
                    state.Instance = clone.GetComponent<T>();
                    if (state.Instance == null)
                    {
                        Log.Error("[MonoSingletonPrefab] Prefab missing " + TypeName + " component.");
                        return null;
                    }
                    engine.DontDestroyOnLoad(clone);
                    Log.Info("[MonoSingletonPrefab] Initialized " + TypeName);
                }
                return state.Instance;
            }
            finally
            {
                state.RecursionCheck = false;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        var state = State;
        if (state == null)
        {
            return;
        }
        state.IsQuitting = true;
        if (MonoSingletonPresence.Present(state.Instance) is { } live)
        {
            Engine.Destroy(live.GameObject);
        }
    }
}

internal static class MonoSingletonPresence
{
    public static T? Present<T>(T? instance) where T : Component =>
        instance != null && !instance.IsDestroyed && !instance.GameObject.IsDestroyed ? instance : null;
}
