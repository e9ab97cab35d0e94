/*
 * Copies an object tree in stages: CopyTree creates the objects and behaviours and records which
 * copy belongs to which original, then field values are copied, and finally the new behaviours are
 * awakened. The order matters, because a field may link to an object later in the tree, and
 * creation callbacks must find their fields filled. CopyValue decides per value whether to share
 * it, remap it or copy it recursively.
 */
using System.Collections;

namespace Corvana.Engine;

/// <summary>Deep copies of objects: children, behaviours and their field values, with internal links remapped.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var game = original.Game;
        // Without a parent the copy goes to the active scene, which need not be the original's
        // scene.
        var scene = parent?.Object.Scene ?? game.Scenes.ActiveScene;
        var map = new Dictionary<SceneObject, SceneObject>();
        var pairs = new List<(Behaviour From, Behaviour To)>();
        var root = CopyTree(original, null, scene, map, pairs);

        if (parent != null)
        {
            if (worldPositionStays) root.Transform.SetParent(parent, worldPositionStays: true);
            else root.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            // A copy made without a parent keeps the original's world pose.
            root.Transform.LocalScale = original.Transform.LossyScale;
            // CopyTree gave the root the original's local values, which only hold below the
            // original's parent, so the world values replace them here.
            root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }

        // Objects outside the copied tree are not in the map, so links to them stay as they are.
        SceneObject? Remap(SceneObject? o) => o != null && map.TryGetValue(o, out var c) ? c : o;
        foreach (var (from, to) in pairs)
            foreach (var slot in FieldSlot.Of(from.GetType()).Values)
                slot.Set(to, CopyValue(slot.Get(from), slot.Type, Remap, map, 0));

        foreach (var (_, to) in pairs) game.Loop.Awaken(to);
        return root;
    }

    /// <summary>
    /// Adds an object's behaviours before it visits the children, so pairs lists parents first, and
    /// Clone awakens them in that order.
    /// </summary>
    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Scene scene, Dictionary<SceneObject, SceneObject> map, List<(Behaviour, Behaviour)> pairs)
    {
        var copy = new SceneObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        map[src] = copy;
        if (parent != null) copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!src.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (src.HasRect) copy.Rect.CopyFrom(src.Rect);
        foreach (var b in src.Behaviours)
        {
            if (b.IsDestroyed) continue;
            // Creation callbacks are held back until Clone has filled the fields.
            var nb = copy.AddBehaviour(b.GetType(), runCreate: false);
            nb.Enabled = b.Enabled;
            pairs.Add((b, nb));
        }
        foreach (var c in src.Transform.Children) CopyTree(c.Object, copy, scene, map, pairs);
        return copy;
    }

    private static object? CopyValue(object? value, Type declared, Func<SceneObject?, SceneObject?> remap, Dictionary<SceneObject, SceneObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string or IAsset or Delegate or Type: return value;
            case SceneObject o: return remap(o);
            case Transform t: return remap(t.Object)!.Transform;
            case RectLayout r: return remap(r.Object)!.Rect;
            case Behaviour b:
                if (map.TryGetValue(b.Object, out var mapped))
                {
                    int index = b.Object.Behaviours.ToList().IndexOf(b);
                    return index >= 0 && index < mapped.Behaviours.Count ? mapped.Behaviours[index] : b;
                }
                return b;
            case EventList e: return e.CloneWith(remap);
        }
        var type = value.GetType();
        // Visited records are not tracked, so two that point at each other would recurse without
        // end. The limit stops this: values at depths 0 to 16 are copied, and a reference at depth
        // 17 is shared with the original.
        if (type.IsValueType || depth > 16) return value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, remap, map, depth + 1), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(CopyValue(item, elem, remap, map, depth + 1));
            return copy;
        }
        // Records are rebuilt from the members FieldSlot lists, and other state keeps what the
        // constructor gives it. Classes in System namespaces, such as Dictionary, are not taken
        // apart.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var slot in FieldSlot.Of(type).Values)
                slot.Set(copy, CopyValue(slot.Get(value), slot.Type, remap, map, depth + 1));
            return copy;
        }
        // What cannot be rebuilt is shared with the original.
        return value;
    }
}
