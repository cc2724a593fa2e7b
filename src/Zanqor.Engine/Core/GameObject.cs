using System.Numerics;

namespace Zanqor.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    // The trigger callbacks any of the components overrides (see TriggerHandlers).
    internal byte triggerHandlers;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal readonly long id;
    private readonly GameEngine engine;
    private static long nextId;

    /// <summary>Creates an object in the loaded scene (or under a parent) and activates it.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool active = true)
    {
        id = Interlocked.Increment(ref nextId);
        Name = name;
        Transform = new Transform(this);
        activeSelf = active;
        engine = GameEngine.Current;
        Scene = engine.Scenes.ActiveScene;
        Scene.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
        activeInHierarchy = activeSelf && (Transform.Parent?.GameObject.activeInHierarchy ?? true);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>False once destroyed, and for objects of an engine that has since been replaced.</summary>
    public bool IsAlive => !destroyed && GameEngine.IsCurrent(engine);
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (configure it before it wakes).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        component.GameObject = this;
        components.Add(component);
        triggerHandlers |= component.triggerHandlers;
        GameEngine.Current.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    /// <summary>Looks on this object, then its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Looks on this object, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Activates or deactivates the object; deactivation disables its components and stops their routines.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>The scene whose root list holds this object (null when it is not a root).</summary>
    internal Scene? listedAsRootOf;

    internal void OnParentChanged(bool wasRoot)
    {
        var nowRoot = Transform.Parent == null;
        if (wasRoot && !nowRoot) Scene.RemoveRoot(this);
        else if (!wasRoot && nowRoot) Scene.AddRoot(this);
        if (!nowRoot && Transform.Parent!.GameObject.Scene != Scene) MoveToScene(Transform.Parent.GameObject.Scene);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        var root = Transform.Parent == null;
        if (root) Scene.RemoveRoot(this);
        Scene = scene;
        if (root) scene.AddRoot(this);
        foreach (var c in Transform.Children) c.GameObject.MoveToScene(scene);
    }

    internal void RefreshActive()
    {
        var parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        var now = activeSelf && parentActive && !destroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        var engine = GameEngine.Current;
        if (now) engine.ActivateObject(this);
        else engine.DeactivateObject(this);
        if (Transform.Children.Count == 0) return;
        var kids = Transform.Children.ToArrayPooled(out var n, out var buffer);
        for (int i = 0; i < n; i++) kids[i].GameObject.RefreshActive();
        ArrayBuffers.Return(buffer, n);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        GameEngine.Current.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        GameEngine.Current.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        GameEngine.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.MoveToScene(GameEngine.Current.Scenes.PersistentScene);
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.Scenes.Find(name);

    public static GameObject? FindWithTag(string tag) => GameEngine.Current.Scenes.FindWithTag(tag);

    /// <summary>Finds the first active component of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Creates an object with the given position and parent.</summary>
    public static GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        return go;
    }

    internal void MarkDestroyed() => destroyed = true;

    public override string ToString() => $"GameObject '{Name}'";
}

/// <summary>Shared scratch arrays so hot paths can iterate lists that may change under them.</summary>
internal static class ArrayBuffers
{
    [ThreadStatic] private static Stack<Transform[]>? free;

    public static Transform[] ToArrayPooled(this IReadOnlyList<Transform> list, out int count, out Transform[] buffer)
    {
        free ??= new Stack<Transform[]>();
        count = list.Count;
        buffer = free.Count > 0 ? free.Pop() : new Transform[Math.Max(8, count)];
        if (buffer.Length < count) buffer = new Transform[Math.Max(count, buffer.Length * 2)];
        for (int i = 0; i < count; i++) buffer[i] = list[i];
        return buffer;
    }

    // Only the entries used are cleared: a buffer once grown for a crowd (a pool's holder) is lent out
    // again for objects with a child or two, and clearing all of it each time was most of the cost.
    public static void Return(Transform[] buffer, int count)
    {
        Array.Clear(buffer, 0, Math.Min(count, buffer.Length));
        free!.Push(buffer);
    }

    [ThreadStatic] private static Stack<Component[]>? freeComponents;

    public static Component[] ToArrayPooled(this List<Component> list, out int count, out Component[] buffer)
    {
        freeComponents ??= new Stack<Component[]>();
        count = list.Count;
        buffer = freeComponents.Count > 0 ? freeComponents.Pop() : new Component[Math.Max(8, count)];
        if (buffer.Length < count) buffer = new Component[Math.Max(count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return buffer;
    }

    public static void Return(Component[] buffer, int count)
    {
        Array.Clear(buffer, 0, Math.Min(count, buffer.Length));
        freeComponents!.Push(buffer);
    }
}
