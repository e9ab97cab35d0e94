using System.Numerics;

namespace Corvana.Engine;

/// <summary>
/// A named object in a scene: a transform, an optional layout rectangle, an active flag, a tag and a layer,
/// and the behaviours attached to it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private RectLayout? _rect;

    /// <summary>Creates an object at the root of the active scene of the game on this thread.</summary>
    public SceneObject(string name = "Object") : this(name, Game.Current.Scenes.ActiveScene) { }

    /// <summary>Creates an object at the root of the given scene.</summary>
    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Game = scene.Game;
        Scene = scene;
        Id = Game.NextObjectId();
        scene.AddRoot(this);
        _activeInHierarchy = true;
    }

    internal Game Game { get; }

    /// <summary>A number unique among the objects of this game, in creation order.</summary>
    public long Id { get; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; cameras and physics filter by layer masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The layout rectangle of a UI object; created on first use.</summary>
    public RectLayout Rect => _rect ??= new RectLayout(this);

    public bool HasRect => _rect != null;

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public SceneObject? Parent => Transform.Parent?.Object;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- behaviours -------------------------------------------------------------------------

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(typeof(T));

    public Behaviour AddBehaviour(Type type) => AddBehaviour(type, runCreate: true);

    internal Behaviour AddBehaviour(Type type, bool runCreate)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a behaviour type that can be attached.", nameof(type));
        var b = (Behaviour)Activator.CreateInstance(type)!;
        b.Attach(this);
        _behaviours.Add(b);
        Interlocked.Increment(ref Game.BehaviourListChanges);
        Game.Loop.Register(b);
        if (runCreate) Game.Loop.Awaken(b);
        return b;
    }

    internal void RemoveBehaviour(Behaviour b)
    {
        if (_behaviours.Remove(b)) Interlocked.Increment(ref Game.BehaviourListChanges);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public Behaviour? GetBehaviour(Type type)
    {
        foreach (var b in _behaviours)
            if (type.IsInstanceOfType(b) && !b.IsDestroyed) return b;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour != null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first behaviour of the type on this object or its ancestors.</summary>
    public T? GetBehaviourInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var b = o.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>The first behaviour of the type on this object or below it, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var b = GetBehaviour<T>();
        if (b != null) return b;
        foreach (var c in Transform.Children)
        {
            var found = c.Object.GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) list.Add(t);
        foreach (var c in Transform.Children) c.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object and all below it, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Transform.Children.ToArray())
            foreach (var d in c.Object.SelfAndDescendants())
                yield return d;
    }

    /// <summary>A child by name (not recursive).</summary>
    public SceneObject? FindChild(string name) => Transform.Children.FirstOrDefault(c => c.Object.Name == name)?.Object;

    // ---- activation -------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent == null)
        {
            if (Scene != null && !Scene.ContainsRoot(this)) Scene.AddRoot(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
            MoveToScene(Transform.Parent.Object.Scene);
        }
        if (wasActive != ComputeActive()) RefreshActive();
    }

    private void MoveToScene(Scene scene)
    {
        foreach (var o in SelfAndDescendants()) o.Scene = scene;
    }

    private bool ComputeActive() => _activeSelf && (Parent == null || Parent._activeInHierarchy);

    private void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var b in _behaviours.ToArray()) Game.Loop.OnObjectActivated(b);
        }
        else
        {
            foreach (var b in _behaviours.ToArray()) Game.Loop.OnObjectDeactivated(b);
        }
        foreach (var c in Transform.Children.ToArray()) c.Object.RefreshActive();
    }

    // ---- finding, creating, destroying ------------------------------------------------------

    /// <summary>Finds an active object by name in every loaded scene.</summary>
    public static SceneObject? Find(string name) => Game.Current.FindObject(name, includeInactive: false);

    /// <summary>Finds an object by name, active or not.</summary>
    public static SceneObject? FindIncludingInactive(string name) => Game.Current.FindObject(name, includeInactive: true);

    public static SceneObject? FindWithTag(string tag) =>
        Game.Current.AllObjects(includeInactive: false).FirstOrDefault(o => o.Tag == tag);

    public static List<SceneObject> FindAllWithTag(string tag) =>
        Game.Current.AllObjects(includeInactive: false).Where(o => o.Tag == tag).ToList();

    /// <summary>The first behaviour of a type in any loaded scene.</summary>
    public static T? FindBehaviour<T>(bool includeInactive = false) where T : class =>
        Game.Current.AllObjects(includeInactive).Select(o => o.GetBehaviour<T>()).FirstOrDefault(b => b != null);

    public static List<T> FindBehaviours<T>(bool includeInactive = false) where T : class =>
        Game.Current.AllObjects(includeInactive).SelectMany(o => o.GetBehaviours<T>()).ToList();

    /// <summary>Deep copy of an object, its children and its behaviours with their field values.
    /// Links between parts of the copied hierarchy point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, parent, worldPositionStays: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay in seconds).</summary>
    public static void Destroy(SceneObject obj, float delaySeconds = 0) => obj.Game.Loop.QueueDestroy(obj, delaySeconds);

    /// <summary>Removes a behaviour at the end of this frame.</summary>
    public static void Destroy(Behaviour behaviour, float delaySeconds = 0) => behaviour.Object.Game.Loop.QueueDestroy(behaviour, delaySeconds);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent != null) Transform.SetParent(null, worldPositionStays: true);
        Scene.RemoveRoot(this);
        var persistent = Game.Scenes.PersistentScene;
        MoveToScene(persistent);
        persistent.AddRoot(this);
    }

    internal void DestroyNow()
    {
        foreach (var c in Transform.Children.ToArray()) c.Object.DestroyNow();
        foreach (var b in _behaviours.ToArray()) Game.Loop.DestroyBehaviourNow(b);
        _behaviours.Clear();
        Interlocked.Increment(ref Game.BehaviourListChanges);
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene.RemoveRoot(this);
        IsDestroyed = true;
    }
}
