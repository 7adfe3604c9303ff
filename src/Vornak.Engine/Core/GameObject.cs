namespace Vornak.Engine;

/// <summary>
/// A named, tagged object in a scene (or in template space) carrying a transform and components.
/// Create live objects with <see cref="Scene.CreateObject"/> and templates with <see cref="TemplateRegistry.Define"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(Engine engine, string name, bool isTemplate) : base(engine.NextInstanceId(), name)
    {
        Engine = engine;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        // The object took its number in the base call, so a new object uses two numbers, its own
        // and then its transform's.
        Transform.InstanceId = engine.NextInstanceId();
        components.Add(Transform);
    }

    public Engine Engine { get; }
    public Transform Transform { get; }
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value;
            if (InScene) Engine.Scene.OnTagChanged(this, old);
        }
    }

    private string tag = Untagged;

    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";
    public int Layer { get; set; }

    /// <summary>Template objects are data: they get no lifecycle calls and are invisible to scene queries.</summary>
    public bool IsTemplate { get; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Listed among the scene's objects (and in its tag index).</summary>
    internal bool InScene { get; set; }
    internal bool SurvivesLevelLoad { get; set; }

    /// <summary>
    /// This is the live list, not a copy. Code that may add or remove components while looping must
    /// copy it first, as MessageDispatcher.Send does.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive. The null test uses
            // EngineObject's operator, so a destroyed parent ends the walk just as a missing one
            // does.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // The state is read before and after the flag changes, because the scene is told only when
        // the combined result differs. Under an inactive parent, SetActive(false) flips the flag
        // but the result stays false both times, so no report is made.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (!IsTemplate && wasActive != ActiveInHierarchy) Engine.Scene.OnActiveInHierarchyChanged(this);
    }

    /// <summary>Creates a child object in the same space as this one (scene or template).</summary>
    public GameObject CreateChild(string name)
        => IsTemplate ? Engine.Templates.CreateChild(this, name) : Engine.Scene.CreateObject(name, Transform);

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddExisting(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AddExisting(component);
        return component;
    }

    /// <summary>
    /// The component must be attached, numbered and listed before OnComponentAdded, so that code
    /// run from there can reach its object and find it with GetComponent. With runLifecycle false
    /// the scene is not told.
    /// </summary>
    internal void AddExisting(Component component, bool runLifecycle = true)
    {
        component.Attach(this);
        component.InstanceId = Engine.NextInstanceId();
        components.Add(component);
        if (!IsTemplate && runLifecycle) Engine.Scene.OnComponentAdded(component);
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    /// <summary>
    /// T may be an interface as well as a component class; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        return found.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // T is known only to be a class, so this compares plain references without EngineObject's
        // operator. That is enough because GetComponent has already passed over destroyed
        // components.
        return component != null;
    }

    /// <summary>Depth-first search of this object and its descendants, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, not just of itself.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Lists an object's own matches before those of its children: a root with children B and C
    /// yields root, B, B's descendants, then C.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) found.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Activity is not checked here, so a component on an inactive ancestor is found too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Calls the method of that name on every component of this object that has one; no receiver is fine.</summary>
    public void SendMessage(string method, object? argument = null) => Engine.Messages.Send(this, method, argument);

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null) => Engine.Messages.Broadcast(this, method, argument);

    /// <summary>
    /// A new parent can change ActiveInHierarchy without any SetActive call, so the scene has to
    /// hear of the move.
    /// </summary>
    internal void OnParentChanged()
    {
        if (!IsTemplate) Engine.Scene.OnHierarchyChanged(this);
    }
}
