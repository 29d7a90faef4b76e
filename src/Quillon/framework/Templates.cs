namespace Quillon.Framework;

/// <summary>
/// A template object: a named recipe that builds a fresh object tree under a parent. Cloning a
/// template (<see cref="Engine.Instantiate"/>) runs the recipe with awakening held back, so every
/// component is awoken after the whole tree and its fields are in place.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject?, GameObject> _Build;

    public Template(string name, Func<Engine, GameObject?, GameObject> build)
    {
        Name = name;
        _Build = build;
    }

    public string Name { get; }

    internal GameObject Build(Engine engine, GameObject? parent)
    {
        var o = _Build(engine, parent);
        if (o.Parent != parent)
        {
            o.SetParent(parent);
        }
        return o;
    }

    public override string ToString() => Name;
}

/// <summary>The built-in resources: templates registered by name, loaded by name.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _Templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine)
    {
        _ = engine;
    }

    public void Register(Template template) => _Templates[template.Name] = template;

    public void Register(string name, Func<Engine, GameObject?, GameObject> build) => Register(new Template(name, build));

    public bool Remove(string name) => _Templates.Remove(name);

    /// <summary>The template named exactly <paramref name="name"/>, or none.</summary>
    public Template? Load(string name) => _Templates.GetValueOrDefault(name);
}
