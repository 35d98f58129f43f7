/*
 * Copies an object tree in three passes that share one map from originals to copies. The first
 * builds the new objects and shallow component clones and fills the map, the second redirects the
 * clones' fields through it, and the third calls OnCloned. Only then does Instantiate put the copy
 * under a parent or into a scene, so Awake sees fields that are already redirected. Field lists
 * come from reflection and are cached per type.
 */
using System.Collections;
using System.Reflection;

namespace Zorbe.Engine.Core;

/// <summary>
/// Deep copies of object trees. A copy gets copies of every component with their stored fields; fields that point
/// into the copied tree (objects, transforms, components, delegates bound to them, and lists or arrays of these)
/// are pointed at the matching copies, everything else is shared.
/// </summary>
public static class Templates
{
    /// <summary>
    /// Shared by all copies and filled on demand by FieldsOf, which locks it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Takes an object out of any scene and keeps it as a template: never active, only copied.</summary>
    public static SceneObject MakeTemplate(SceneObject obj)
    {
        if (obj.Scene is not null)
        {
            var wasActive = obj.ActiveInHierarchy;
            var scene = obj.Scene;
            // Deactivation comes first, while the object still has its scene, so that its
            // components leave the live list and get OnDisable. ActiveSelf is untouched, which
            // lets copies of the template come out active.
            if (wasActive) scene.OnHierarchyActiveChanged(obj, false);
            obj.Transform.SetParent(null, false);
            scene.RemoveRoot(obj);
            Scene.SetSceneRecursive(obj, null);
        }
        // Only the top object is marked; its descendants are inactive through the climb in
        // ActiveInHierarchy.
        obj.IsTemplate = true;
        return obj;
    }

    /// <summary>A top-level copy in <paramref name="scene"/>, for templates (which live in no scene) without a parent.</summary>
    public static SceneObject Instantiate(SceneObject source, Scene scene)
    {
        var copy = Copy(source);
        scene.Add(copy);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject source, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = Copy(source);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            // Without a parent the copy joins the source's scene. A template has none, so this
            // overload throws for it unless a parent is given.
            var scene = source.Scene ?? throw new InvalidOperationException(
                "A template copy needs a parent or a scene to live in.");
            scene.Add(copy);
        }
        return copy;
    }

    private static SceneObject Copy(SceneObject source)
    {
        // Keys are compared by reference, so two distinct objects that count as equal keep
        // separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        // Waits until the whole tree is copied, because a component on the root may point at a
        // child that is copied later.
        foreach (var (original, clone) in map)
        {
            if (clone is Component c) RemapFields(c, map);
        }
        // A loop of its own, so that OnCloned finds the fields of the other clones redirected too.
        foreach (var (original, clone) in map)
        {
            if (clone is Component c) c.OnCloned((Component)original);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Layer = source.Layer;
        // New objects start active, and with no scene yet this only sets the flag. IsTemplate is
        // not carried over, so the copy can take part in frames.
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyPoseFrom(source.Transform);
        if (source.Transform is RectTransform srt && copy.Transform is RectTransform crt)
        {
            crt.AnchorMin = srt.AnchorMin;
            crt.AnchorMax = srt.AnchorMax;
            crt.Pivot = srt.Pivot;
            crt.AnchoredPosition = srt.AnchoredPosition;
            crt.SizeDelta = srt.SizeDelta;
        }
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            // The clone must come back without a SceneObject, or attaching it throws.
            var clone = component.CloneShallow();
            map[component] = clone;
            // Attached before the children exist, so nothing is awake yet (the copy is not in a scene).
            copy.AddComponent(clone);
        }
        foreach (var child in source.Children)
        {
            var childCopy = CopyTree(child, map);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value is null) continue;
            var mapped = Remap(value, map);
            // Unchanged values are not written back. That includes struct fields: references
            // inside them are not followed.
            if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
        }
    }

    private static object Remap(object value, Dictionary<object, object> map)
    {
        // Objects of the copied tree are replaced directly; what is left can only be a container
        // or delegate that refers to them.
        if (map.TryGetValue(value, out var direct)) return direct;
        switch (value)
        {
            case Delegate d:
                return RemapDelegate(d, map);
            // Cloned even when no element is replaced, so original and copy do not share the
            // array. An array of int fails the element test and stays shared.
            case Array array when IsRemappable(array.GetType().GetElementType()!):
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null) copy.SetValue(Remap(e, map), i);
                }
                return copy;
            }
            // Only List itself qualifies, not classes derived from it or other collections; those
            // stay shared.
            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsRemappable(value.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e is null ? null : Remap(e, map));
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Object and interface types are let in because such an element may turn out to be a component
    /// at run time.
    /// </summary>
    private static bool IsRemappable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) ||
        typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) ||
        t == typeof(object) || t.IsInterface;

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            // Static handlers have no target and stay as they are. So does a lambda that captured
            // local variables, as its target is a closure object outside the map.
            if (target is not null && map.TryGetValue(target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
                changed = true;
            }
        }
        // The order of handlers is kept. With three handlers of which one is bound to the copied
        // tree, that one is rebound and the other two keep their targets.
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            // Goes up level by level because reflection does not return private fields of base
            // classes for a derived type. It stops before Component, so the fields declared there
            // are not redirected.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                            BindingFlags.DeclaredOnly));
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }
}
