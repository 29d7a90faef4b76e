namespace Quillon.Framework;

/// <summary>
/// An object of the running scene: a name, a place in the hierarchy, an active flag and a list
/// of components. Objects are created through an <see cref="Engine"/> (the current thread's one
/// when none is given) and belong to the scene that is active when they are created as roots.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _Children = new();
    private readonly List<Component> _Components = new();
    private GameObject? _Parent;
    private bool _ActiveSelf = true;

    public GameObject(string name, GameObject? parent = null)
        : this(parent?.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread."), name, parent)
    {
    }

    internal GameObject(Engine engine, string name, GameObject? parent)
    {
        Engine = engine;
        Name = name;
        if (parent != null)
        {
            _Parent = parent;
            parent._Children.Add(this);
            Scene = parent.Scene;
        }
        else
        {
            Scene = engine.Scenes.SceneForNewRoots;
            Scene.AddRoot(this);
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public GameObject? Parent => _Parent;

    public ListView<GameObject> Children => new(_Children);

    public ListView<Component> Components => new(_Components);

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => _ActiveSelf;

    /// <summary>True when this object and all its parents are active (and the object is alive).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || !Scene.IsLoaded)
            {
                return false;
            }
            for (var o = this; o != null; o = o._Parent)
            {
                if (!o._ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Destroy was requested; the object is released at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The object has been released; it takes no more part in the frame loop.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destroyed or marked for destruction.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._Parent != null)
            {
                o = o._Parent;
            }
            return o;
        }
    }

    public int SiblingIndex => _Parent?._Children.IndexOf(this) ?? Scene.IndexOfRoot(this);

    public void SetActive(bool active)
    {
        if (_ActiveSelf == active || IsDestroyed)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _ActiveSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>Moves this object under another parent (or to the root of its scene when null), keeping it alive.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == _Parent || IsDestroyed)
        {
            return;
        }
        for (var p = parent; p != null; p = p._Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("An object cannot become its own descendant.");
            }
        }
        var wasActive = ActiveInHierarchy;
        if (_Parent != null)
        {
            _Parent._Children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
        _Parent = parent;
        if (parent != null)
        {
            parent._Children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.OnHierarchyActiveChanged(this, isActive);
        }
    }

    /// <summary>Places this object at the given index among its siblings (draw and navigation order).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _Parent?._Children;
        if (list == null)
        {
            Scene.MoveRoot(this, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _Children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromParent()
    {
        if (_Parent != null)
        {
            _Parent._Children.Remove(this);
            _Parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void RemoveComponentEntry(Component component) => _Components.Remove(component);

    internal void AddComponentEntry(Component component) => _Components.Add(component);

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Engine.AttachComponent(this, component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Not a concrete component type: " + type.FullName, nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Engine.AttachComponent(this, component);
        return component;
    }

    /// <summary>The first live component of type T (a class or an interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o._Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var c = GetComponent<T>();
        if (c != null)
        {
            return c;
        }
        foreach (var child in _Children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _Components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in _Children.ToArray())
        {
            child.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The descendant at a slash-separated path of names, e.g. "Panel/Title".</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current._Children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var p = _Parent; p != null; p = p._Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => Name;
}
