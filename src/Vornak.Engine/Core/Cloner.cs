/*
 * Clones in separate passes, because a field may refer to an object that is copied later in the
 * walk. CopyTree first builds all objects and shallow component copies, filling a map from each
 * original to its copy. FixReferences then uses the finished map to redirect fields and replace
 * shared containers. Only after that do the copies get their cloned callback, and last of all the
 * scene is told of them. With a null scene the result is a template, and the scene is told
 * nothing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vornak.Engine;

/// <summary>
/// Copies an object hierarchy the way a designer expects of templates: every field's current value is
/// copied, references into the copied hierarchy point at the copy's counterparts, lists and arrays are
/// new containers, and plain <see cref="SerializableAttribute"/> records are copied by value.
/// References to anything outside the hierarchy (other templates, shared data) stay as they are.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Engine engine, Scene? scene)
    {
        // Compares by identity, so an Equals override on an engine object cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyTree(original, null, engine, scene, map, copies);

        foreach (var (_, copy) in copies) FixReferences(copy, map);
        foreach (var (_, copy) in copies) copy.InvokeOnCloned();

        if (scene != null)
            foreach (var (_, copy) in copies) copy.GameObject.Engine.Scene.OnComponentAdded(copy);
        return root;
    }

    private static GameObject CopyTree(GameObject source, GameObject? parent, Engine engine, Scene? scene,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> copies)
    {
        var go = new GameObject(engine, source.Name, isTemplate: scene == null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf) go.SetActive(false);
        scene?.Register(go);
        map[source] = go;
        // The new object already has its own transform and the component loop skips transforms, so
        // the pair is mapped here.
        map[source.Transform] = go.Transform;
        go.Transform.CopyLocalFrom(source.Transform);
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            // The shallow copy still shares lists and records with its original until
            // FixReferences runs, so the lifecycle must not start yet.
            var copy = component.CloneShallow();
            go.AddExisting(copy, runLifecycle: false);
            map[component] = copy;
            copies.Add((component, copy));
        }
        foreach (var child in source.Transform.Children)
            if (!child.IsDestroyed) CopyTree(child.GameObject, go, engine, scene, map, copies);
        return go;
    }

    private static void FixReferences(object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            var value = field.GetValue(target);
            if (value == null) continue;
            var fixedValue = CopyValue(value, field.FieldType, map, depth: 0);
            // CopyValue hands back the same reference when nothing had to be copied, including the
            // box of a primitive, which saves a needless reflective write.
            if (!ReferenceEquals(fixedValue, value)) field.SetValue(target, fixedValue);
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
            case Delegate:
                return value;
        }

        var type = value.GetType();
        // The depth limit also ends cycles between plain records: a field's own value is at depth
        // 0, and a container or record reached at depth 9 is shared rather than copied. Engine
        // objects are handled above, so they are still redirected at that depth.
        if (type.IsPrimitive || type.IsEnum || depth > 8) return value;

        if (type.IsArray)
        {
            var source = (Array)value;
            if (source.Rank > 1) return source.Clone();
            var copy = Array.CreateInstance(type.GetElementType()!, source.Length);
            for (int i = 0; i < source.Length; i++)
                copy.SetValue(CopyValue(source.GetValue(i), type.GetElementType()!, map, depth + 1), i);
            return copy;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, source.Count)!;
                var elementType = type.GetGenericArguments()[0];
                foreach (var item in source) copy.Add(CopyValue(item, elementType, map, depth + 1));
                return copy;
            }
            // Copy constructors give a new container with the same entries; unlike list items,
            // these do not pass through CopyValue.
            if (definition == typeof(Dictionary<,>))
                return type.GetConstructor(new[] { typeof(IDictionary<,>).MakeGenericType(type.GetGenericArguments()) })!.Invoke(new[] { value });
            if (definition == typeof(HashSet<>))
                return type.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments()) })!.Invoke(new[] { value });
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(EngineObject).IsAssignableFrom(type)
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // The boxed struct is already a copy of the field or element, so it is returned whole,
            // with any references inside it unchanged.
            if (type.IsValueType) return value;
            var copy = memberwiseClone.Invoke(value, null)!;
            foreach (var field in FieldsOf(type))
            {
                var inner = field.GetValue(copy);
                var innerCopy = CopyValue(inner, field.FieldType, map, depth + 1);
                if (!ReferenceEquals(inner, innerCopy)) field.SetValue(copy, innerCopy);
            }
            return copy;
        }
        return value;
    }

    /// <summary>
    /// Walks up the base types because reflection on a derived type does not return private fields
    /// declared in its bases. It stops before Component, whose own state CloneShallow deals with.
    /// Readonly value fields are left out, as the memberwise copy already holds them, but readonly
    /// reference fields stay in so that a readonly list also gets its own container.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
        return fields.ToArray();
    });
}
