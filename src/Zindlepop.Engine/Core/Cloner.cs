/*
 * Cloning runs in two passes over one shared map from originals to copies. CopyTree first builds
 * the objects, transforms and components and records each pair; only then does CopyFields fill the
 * component fields, with Remap swapping every reference found in the map for its copy. Two passes
 * are needed because a field may point at an object that sits later in the tree. Parenting,
 * OnCloned and activation follow in that order, so scripts wake up only on a finished copy.
 */
using System.Collections;
using System.Reflection;

namespace Zindlepop.Engine;

/// <summary>
/// Copies a scene object with its children and components. References that point inside the
/// copied tree are redirected to the copies; [Serializable] plain records, lists and arrays are
/// copied; other references (assets: meshes, materials, textures) stay shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Set while a copy is under construction. Clone saves the previous value and restores it in a
    /// finally block, so a clone started inside another leaves the flag set for the outer one, and
    /// a throw cannot leave it stuck.
    /// </summary>
    internal static bool Building;
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Transform parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, out _);

    public static GameObject Clone(GameObject original, Transform parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "The object you want to instantiate is null.");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        bool wasBuilding = Building;
        Building = true;
        GameObject copy;
        try
        {
            copy = CopyTree(original, map);
            // Iterates over a snapshot because Remap adds plain records to the map while fields
            // are copied, and changing a dictionary during its own enumeration can throw.
            // Transforms are left out: CopyTree has already set their local values and parents.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
            copy.name = original.name + "(Clone)";
            bool toTemplate = parent != null && parent.gameObject._isTemplate;
            if (parent != null)
            {
                // SetParent with false keeps the local values, so the copy would move with its new
                // parent. The original's world pose is written back afterwards when the caller
                // wants the copy to stay in place.
                var wp = original.transform.position; var wr = original.transform.rotation;
                copy.transform.SetParent(parent, false);
                if (worldPositionStays) { copy.transform.position = wp; copy.transform.rotation = wr; }
            }
            else if (!toTemplate)
            {
                SceneManager.AddRoot(copy);
            }
        }
        finally
        {
            Building = wasBuilding;
        }
        // Runs after all fields are in place, so an override can replace what was copied, as
        // AudioSource does with its queue.
        foreach (var dst in map.Values)
            if (dst is Component c) c.OnCloned();
        // Building holds the caller's value again here, so a clone made inside another
        // construction is not activated by this call.
        if (!Building && copy.activeInHierarchy) Lifecycle.HierarchyActivationChanged(copy, true);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name, addToScene: false, transformType: src.transform.GetType());
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.InitActive(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            // Constructed, not copied bit for bit: whatever a constructor registers (cameras,
            // audio sources, any component type) is registered for the copy too. Fields follow.
            var cc = (Component)Activator.CreateInstance(c.GetType(), true);
            // The enabled flag needs its own copy because FieldsOf stops below Behaviour.
            if (c is Behaviour b) ((Behaviour)cc).CopyEnabledFrom(b);
            dst.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.Children)
        {
            var cd = CopyTree(child.gameObject, map);
            cd.transform.SetParentRaw(dst.transform);
        }
        return dst;
    }

    /// <summary>
    /// Walks up the base classes with DeclaredOnly, since reflection does not return a base class's
    /// private fields from the derived type. Stopping at the engine's base types keeps the copy's
    /// own owner link from being overwritten. Constants and readonly value fields are dropped,
    /// while readonly references are kept; the result is cached per type.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        if (s_fields.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(MonoBehaviour); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(fi => !fi.IsInitOnly || fi.FieldType.IsValueType == false));
        return s_fields[t] = list.Where(fi => !fi.IsLiteral).ToArray();
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
        {
            var v = fi.GetValue(src);
            fi.SetValue(dst, Remap(v, fi.FieldType, map, 0));
        }
    }

    /// <summary>
    /// Returns the value to store in the copy: the mapped copy if there is one, a new container or
    /// record, or the same reference when it is to be shared. The depth limit ends runaway nesting:
    /// in a chain of linked records, those at depths 0 to 8 are copied and the one at depth 9 stays
    /// shared.
    /// </summary>
    static object Remap(object v, Type declared, Dictionary<object, object> map, int depth)
    {
        if (v == null || depth > 8) return v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        var t = v.GetType();
        // Engine objects reaching this point were not in the map, so they lie outside the cloned
        // tree and stay shared.
        if (t.IsPrimitive || t.IsEnum || v is string || v is Delegate || v is EngineObject) return v;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || et == typeof(string)) return arr.Clone();
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, list.Count)!;
            var et = t.GetGenericArguments()[0];
            foreach (var e in list) nl.Add(Remap(e, et, map, depth + 1));
            return nl;
        }
        if (t.IsGenericType && t.Namespace == "System.Collections.Generic" && v is IEnumerable seq)
        {
            // Other containers (queues, sets, dictionaries) are copied too, never shared with the original.
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(Dictionary<,>) && v is IDictionary dict)
            {
                var nd = (IDictionary)Activator.CreateInstance(t)!;
                foreach (DictionaryEntry e in dict) nd[Remap(e.Key, args[0], map, depth + 1)!] = Remap(e.Value, args[1], map, depth + 1);
                return nd;
            }
            if (def == typeof(Queue<>) || def == typeof(HashSet<>) || def == typeof(Stack<>))
            {
                var items = new List<object>();
                foreach (var e in seq) items.Add(Remap(e, args[0], map, depth + 1));
                // A stack enumerates from the top but is rebuilt by pushing in order. Pushed 1, 2,
                // 3, it yields 3, 2, 1; reversing restores 1, 2, 3, so 3 ends up on top again.
                if (def == typeof(Stack<>)) items.Reverse();
                // The constructor takes a sequence of the exact element type, which a list of
                // objects would not match.
                var typed = Array.CreateInstance(args[0], items.Count);
                for (int i = 0; i < items.Count; i++) typed.SetValue(items[i], i);
                return Activator.CreateInstance(t, typed)!;
            }
        }
        if (t.IsValueType)
        {
            if (!t.IsDefined(typeof(SerializableAttribute), false) || t.Namespace?.StartsWith("System") == true) return v;
            var boxed = RuntimeHelpersCopy(v);
            CopyPlain(v, boxed, map, depth);
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("System") != true)
        {
            var copy = RuntimeHelpersCopy(v);
            // Registered before its fields are visited, so a record that refers back to itself
            // finds this copy instead of recursing.
            map[v] = copy;
            CopyPlain(v, copy, map, depth);
            return copy;
        }
        return v;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor, so records
    /// without a parameterless one can be copied too.
    /// </summary>
    static object RuntimeHelpersCopy(object v) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(v, null)!;

    static void CopyPlain(object src, object dst, Dictionary<object, object> map, int depth)
    {
        foreach (var fi in src.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var val = fi.GetValue(src);
            var nv = Remap(val, fi.FieldType, map, depth + 1);
            // The destination already holds a shallow copy, so only fields whose value was
            // replaced need writing.
            if (!ReferenceEquals(val, nv)) fi.SetValue(dst, nv);
        }
    }
}
