namespace Vornak.Engine;

/// <summary>
/// Named templates of one engine instance. A template is an object hierarchy in template space: it is
/// live data (a value written into it shows in later copies) but never runs, draws or collides.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine) => this.engine = engine;

    public IEnumerable<string> Names => templates.Keys;

    /// <summary>Creates an empty template root registered under its name (replacing an earlier one).</summary>
    public GameObject Define(string name)
    {
        var root = new GameObject(engine, name, isTemplate: true);
        templates[name] = root;
        return root;
    }

    /// <summary>Creates a template-space child under a template object.</summary>
    public GameObject CreateChild(GameObject parent, string name)
    {
        if (!parent.IsTemplate) throw new ArgumentException("Parent must be a template object.", nameof(parent));
        var child = new GameObject(engine, name, isTemplate: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Creates an unregistered template object (a part another template refers to).</summary>
    public GameObject CreateLoose(string name) => new(engine, name, isTemplate: true);

    public GameObject? Get(string name) => templates.TryGetValue(name, out var t) ? t : null;

    public bool TryGet(string name, out GameObject template) => templates.TryGetValue(name, out template!);

    public bool Contains(string name) => templates.ContainsKey(name);
}
