/*
 * Holds an engine's objects and moves their components through Awake, OnEnable, Start, the
 * per-frame callbacks, OnDisable and OnDestroy. Changes of activity, enabling or parentage end in
 * Sync, which compares a component's flags with its object's state and makes the calls that are
 * due; its first Awake also enters the component in the callback lists the Run methods walk.
 * Destroy only queues, ProcessDestroyQueue carries the requests out, and dead entries stay in the
 * lists until Compact drops them, so the searches and passes test IsDestroyed themselves.
 * Callbacks can re-enter these methods, which is why flags are set before calls and lists are
 * copied before loops.
 */
using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// The live objects of one engine instance and the bookkeeping that drives their lifecycle:
/// creation (Awake) runs synchronously, Start is deferred to before the next frame step, destruction
/// is deferred to the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly Engine engine;
    private readonly List<GameObject> objects = new();
    private readonly TagIndex tags = new();
    /// <summary>
    /// These lists hold awoken components whose type has the callback, in the order they awoke,
    /// which is also the order they are called in.
    /// </summary>
    private readonly List<Component> fixedList = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> guiList = new();
    private readonly List<Component> quitList = new();
    private readonly List<Component> levelLoadedList = new();
    /// <summary>
    /// May hold a component twice when it was disabled and enabled again before its Start; the
    /// Started flag makes the second entry harmless.
    /// </summary>
    private List<Component> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, float At)> delayedDestroys = new();
    private readonly List<Component> batchedAwake = new();
    private int awakeBatchDepth;
    /// <summary>
    /// Set by a destruction and cleared by Compact, so many destructions cost one sweep of the
    /// lists.
    /// </summary>
    private bool needsCompaction;

    internal Scene(Engine engine) => this.engine = engine;

    /// <summary>Every live object, active or not, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Evaluated lazily over the live list; copy it before running anything that may create
    /// objects.
    /// </summary>
    public IEnumerable<GameObject> Roots => objects.Where(o => o.Transform.Parent == null && !o.IsDestroyed);

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(engine, name, isTemplate: false);
        Register(go);
        // The local values are kept, so a new object starts at its parent's own position and
        // rotation.
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Creates an object and adds one component to it, returning the component.</summary>
    public T CreateObject<T>(string name, Transform? parent = null) where T : Component, new()
        => CreateObject(name, parent).AddComponent<T>();

    /// <summary>
    /// Copies a template (or a live object) into the scene. The parent, position and rotation are applied
    /// before any creation step of the copy runs, so its components already see where they are.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        // The batch holds back Awake while the copy is placed. It must be closed even when cloning
        // throws, or the depth would stay above zero and later components would wait for their
        // Awake indefinitely.
        BeginAwakeBatch();
        try
        {
            var copy = Cloner.Clone(original, engine, this);
            // The parent comes first because position and rotation are world values, converted
            // through the parent that is set at that moment. Parenting afterwards would keep the
            // local values and shift the copy.
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays: false);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            return copy;
        }
        finally
        {
            EndAwakeBatch();
        }
    }

    public T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.GameObject, position, rotation, parent);
        // The component is matched by its place in the list, so the clone must keep the original's
        // component order.
        int index = IndexOfComponent(original);
        return (T)copy.Components[index];
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.GameObject.Components;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        throw new InvalidOperationException("Component not on its own object.");
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        go.InScene = true;
        // The index reads the tag as it is now; until InScene is set, OnTagChanged ignores tag
        // changes.
        tags.Add(go);
    }

    /// <summary>
    /// The object already carries its new tag here, so the old one is passed in to find the list it
    /// must leave.
    /// </summary>
    internal void OnTagChanged(GameObject go, string old)
    {
        if (!go.InScene) return;
        tags.Remove(go, old);
        tags.Add(go);
    }

    /// <summary>Destroys the object (with its hierarchy) or the component at the end of this frame, or after a delay.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!EngineObject.Alive(target)) return;
        if (target is Transform)
        {
            engine.Log.Write($"Cannot destroy the transform of {target.Name}; destroy its object instead.");
            return;
        }
        if (target is GameObject { IsTemplate: true } || target is Component { GameObject.IsTemplate: true })
        {
            engine.Log.Write($"Refusing to destroy template {target.Name}.");
            return;
        }
        if (delay > 0f)
        {
            // The due time is in game time: asked at 10 with a delay of 2, it falls due once Now
            // reaches 12, and a time scale of 0 holds it back. A zero or negative delay goes
            // straight to the queue.
            delayedDestroys.Add((target, engine.Time.Now + delay));
            return;
        }
        switch (target)
        {
            // The flag keeps a target from being queued twice; a repeated request matches neither
            // case and does nothing. The target stays usable until the queue is processed.
            case GameObject go when !go.PendingDestroy:
                go.PendingDestroy = true;
                destroyQueue.Add(go);
                break;
            case Component c when !c.PendingDestroy:
                c.PendingDestroy = true;
                destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>Keeps the object's whole hierarchy alive across level loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.SurvivesLevelLoad = true;

    // ---- queries -------------------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Walks in creation order, so the oldest matching object wins. T may be an interface as
        // well as a component class.
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>Adds the active components of a type to <paramref name="results"/>, for code that searches every frame.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        // The list is not cleared here, so a caller that reuses it must empty it first.
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        }
    }

    /// <summary>
    /// Untagged objects are not indexed, so asking for the untagged value finds nothing.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in tags.With(tag))
            if (!go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        FindGameObjectsWithTag(tag, found);
        return found.ToArray();
    }

    /// <summary>Adds the active objects with this tag to <paramref name="results"/>, for code that searches every frame.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in tags.With(tag))
            if (!go.IsDestroyed && go.ActiveInHierarchy) results.Add(go);
    }

    /// <summary>The first active object with this name, scene-wide.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    // ---- lifecycle plumbing --------------------------------------------------------------------------

    /// <summary>While a batch is open, creation steps wait; closing it runs them in creation order.</summary>
    internal void BeginAwakeBatch() => awakeBatchDepth++;

    internal void EndAwakeBatch()
    {
        // Only the outermost batch runs the waiting steps: with an Instantiate inside a level
        // build the depth goes from 2 to 1 and the copy waits for the build to end.
        if (--awakeBatchDepth > 0) return;
        while (batchedAwake.Count > 0)
        {
            // Copied and cleared first because an Awake may open a batch of its own on the same
            // list. That inner batch then completes before the rest of this one continues.
            var batch = batchedAwake.ToArray();
            batchedAwake.Clear();
            foreach (var c in batch) Sync(c);
        }
    }

    internal void OnComponentAdded(Component c) => Sync(c);

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Awoken || c.GameObject.ActiveInHierarchy) Sync(c);
    }

    internal void OnActiveInHierarchyChanged(GameObject go) => SyncTree(go);

    internal void OnHierarchyChanged(GameObject go) => SyncTree(go);

    /// <summary>
    /// Parents are synced before their children. Both lists are copied because the callbacks may
    /// add components or move children.
    /// </summary>
    private void SyncTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray()) Sync(c);
        foreach (var child in go.Transform.Children.ToArray()) SyncTree(child.GameObject);
    }

    /// <summary>Brings one component's awake/enabled state in line with its flags and its object's activity.</summary>
    private void Sync(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        var go = c.GameObject;
        if (go.IsDestroyed) return;
        if (!go.ActiveInHierarchy)
        {
            // OnDisable is owed only if OnEnable was called. The flag is cleared first, so a
            // nested Sync from the callback does not call it again.
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Guard(c, "OnDisable", c.InvokeOnDisable);
            }
            return;
        }
        if (!c.Awoken)
        {
            if (awakeBatchDepth > 0)
            {
                // Several changes can reach the same component while a batch is open; it must wait
                // only once.
                if (!batchedAwake.Contains(c)) batchedAwake.Add(c);
                return;
            }
            // Awake depends on the object being active, not on the component being enabled, and
            // runs once. Setting the flag first keeps a Sync triggered from inside Awake from
            // starting it again.
            c.Awoken = true;
            RegisterCallbacks(c);
            Guard(c, "Awake", c.InvokeAwake);
            // Awake may have destroyed the component or deactivated its object, in which case
            // OnEnable must not follow.
            if (c.IsDestroyed || !go.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", c.InvokeOnEnable);
            // Queued at each enabling until Start has run, because RunPendingStarts drops
            // components it finds disabled.
            if (!c.Started) pendingStart.Add(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", c.InvokeOnDisable);
        }
    }

    private void RegisterCallbacks(Component c)
    {
        var callbacks = LifecycleTable.For(c.GetType());
        if (callbacks.HasFlag(Callbacks.FixedUpdate)) fixedList.Add(c);
        if (callbacks.HasFlag(Callbacks.Update)) updateList.Add(c);
        if (callbacks.HasFlag(Callbacks.LateUpdate)) lateList.Add(c);
        if (callbacks.HasFlag(Callbacks.OnGUI)) guiList.Add(c);
        if (callbacks.HasFlag(Callbacks.OnApplicationQuit)) quitList.Add(c);
        if (callbacks.HasFlag(Callbacks.OnLevelLoaded)) levelLoadedList.Add(c);
    }

    internal void RunPendingStarts()
    {
        // Repeats until nothing is left, so a component enabled by another's Start gets its own
        // Start in the same call. Swapping in a new list lets those additions happen during the
        // loop.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart;
            pendingStart = new List<Component>();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "Start", c.InvokeStart);
            }
        }
    }

    internal void RunFixedUpdate() => RunList(fixedList, "FixedUpdate", static c => c.InvokeFixedUpdate());
    internal void RunUpdate() => RunList(updateList, "Update", static c => c.InvokeUpdate());
    internal void RunLateUpdate() => RunList(lateList, "LateUpdate", static c => c.InvokeLateUpdate());
    internal void RunGui() => RunList(guiList, "OnGUI", static c => c.InvokeOnGUI());

    internal void RunLevelLoaded(string levelName)
    {
        // Unlike RunList this does not ask for Started: the new level's components have awoken by
        // now but may not have had their Start.
        int count = levelLoadedList.Count;
        for (int i = 0; i < count; i++)
        {
            var c = levelLoadedList[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Guard(c, "OnLevelLoaded", () => c.InvokeOnLevelLoaded(levelName));
        }
    }

    private void RunList(List<Component> list, string phase, Action<Component> call)
    {
        // The count is fixed up front, so components that awake during the pass wait for the next
        // one. Indexing by it relies on Compact not shrinking the list meanwhile.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { ReportException(c, phase, e); }
        }
    }

    /// <summary>
    /// Keeps one component's exception from stopping the callbacks of the others.
    /// </summary>
    private void Guard(Component c, string phase, Action call)
    {
        try { call(); }
        catch (Exception e) { ReportException(c, phase, e); }
    }

    /// <summary>
    /// The limiting key is type and phase without the object's name, so a hundred objects failing
    /// in the same Update share one limit.
    /// </summary>
    internal void ReportException(Component c, string phase, Exception e)
    {
        // A fault in a step repeats every frame: one line per interval, every occurrence counted.
        engine.Log.WriteLimited($"exception {c.GetType().Name}.{phase}", $"Exception in {c.GetType().Name}.{phase} on {c.GameObject.Name}: {e}");
        engine.Log.CountException();
    }

    internal void ProcessDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        float now = engine.Time.Now;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At > now) continue;
            var target = delayedDestroys[i].Target;
            delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    internal void ProcessDestroyQueue()
    {
        // OnDisable and OnDestroy code may request more destruction; looping until the queue is
        // empty handles those requests in the same call.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (target is GameObject go) DestroyNow(go);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
        if (needsCompaction) Compact();
    }

    /// <summary>Destroys at once, running disable and destroy callbacks for the whole hierarchy.</summary>
    internal void DestroyNow(GameObject go)
    {
        // A child may be queued along with its parent and already be gone when its turn comes.
        if (go.IsDestroyed) return;
        var tree = new List<GameObject>();
        Collect(go, tree);
        // Every OnDisable in the hierarchy runs before the first OnDestroy, and nothing is marked
        // destroyed until both rounds end, so callbacks still find the rest of the hierarchy
        // intact.
        foreach (var node in tree)
            foreach (var c in node.Components.ToArray())
                if (c.EnabledCalled && !c.IsDestroyed)
                {
                    c.EnabledCalled = false;
                    Guard(c, "OnDisable", c.InvokeOnDisable);
                }
        // A component that never awoke gets no OnDestroy.
        foreach (var node in tree)
            foreach (var c in node.Components.ToArray())
                if (c.Awoken && !c.IsDestroyed) Guard(c, "OnDestroy", c.InvokeOnDestroy);
        // Only the top object is unlinked; links inside the destroyed hierarchy stay for those
        // notified below.
        go.Transform.Parent?.RemoveChild(go.Transform);
        foreach (var node in tree)
        {
            foreach (var c in node.Components) c.MarkDestroyed();
            node.MarkDestroyed();
        }
        needsCompaction = true;
        engine.NotifyDestroyed(tree);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed) return;
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", c.InvokeOnDisable);
        }
        if (c.Awoken) Guard(c, "OnDestroy", c.InvokeOnDestroy);
        c.MarkDestroyed();
        // The object lives on, so its own component list must lose the entry at once; the callback
        // lists wait for Compact.
        c.GameObject.RemoveComponentEntry(c);
        needsCompaction = true;
    }

    private void Compact()
    {
        needsCompaction = false;
        // RemoveAll keeps the order of what remains, which the creation-order searches and the
        // call order depend on.
        objects.RemoveAll(o => o.IsDestroyed);
        tags.Compact();
        foreach (var list in new[] { fixedList, updateList, lateList, guiList, quitList, levelLoadedList })
            list.RemoveAll(c => c.IsDestroyed);
    }

    /// <summary>Level change: everything not marked to survive goes, with destroy callbacks seeing the loading flag.</summary>
    internal void UnloadLevelObjects()
    {
        // Only the root's flag counts, which is why DontDestroyOnLoad sets it there.
        foreach (var root in Roots.ToArray())
            if (!root.SurvivesLevelLoad) DestroyNow(root);
        // Delayed requests for surviving objects stay in force across the load.
        delayedDestroys.RemoveAll(d => !EngineObject.Alive(d.Target));
        ProcessDestroyQueue();
    }

    internal void RunApplicationQuit()
    {
        // Disabled and inactive components are told too, provided they have awoken.
        foreach (var c in quitList.ToArray())
            if (!c.IsDestroyed && c.Awoken) Guard(c, "OnApplicationQuit", c.InvokeOnApplicationQuit);
    }

    internal void DestroyAll()
    {
        // Takes objects marked to survive level loads as well.
        foreach (var root in Roots.ToArray()) DestroyNow(root);
        ProcessDestroyQueue();
    }
}
