namespace Zanqor.Engine;

/// <summary>A set of root objects. The loaded scene is rebuilt by its builder on every load.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, bool persistent) { Name = name; IsPersistent = persistent; }

    public string Name { get; internal set; }
    public bool IsPersistent { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    // A flag on the object says whether it is listed, so adding a root looks nothing up; removing one
    // looks from both ends (pooled copies come and go first in, first out or last in, first out).
    internal void AddRoot(GameObject go)
    {
        if (go.listedAsRootOf == this) return;
        go.listedAsRootOf?.RemoveRoot(go);
        roots.Add(go);
        go.listedAsRootOf = this;
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.listedAsRootOf != this) return;
        int i = Lists.IndexFromBothEnds(roots, go);
        if (i >= 0) roots.RemoveAt(i);
        go.listedAsRootOf = null;
    }

    internal int RootIndexOf(GameObject go) => Lists.IndexFromBothEnds(roots, go);

    internal void SetRootIndex(GameObject go, int index)
    {
        RemoveRoot(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        go.listedAsRootOf = this;
    }
}

/// <summary>Loads scenes by name; each scene is built in code by a registered builder.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action> builders = new();
    private string? pendingLoad;

    internal SceneManager()
    {
        ActiveScene = new Scene("Empty", false);
        PersistentScene = new Scene("DontDestroyOnLoad", true);
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>How many times a scene has been loaded; handy for tests and the soak runs.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a load at the end of this frame (a reload when the name is the loaded scene's).</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        pendingLoad = name;
    }

    public void ReloadScene() => LoadScene(ActiveScene.Name);

    public bool LoadPending => pendingLoad != null;

    /// <summary>Loads a scene at once: used by hosts for the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        pendingLoad = name;
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        var engine = GameEngine.Current;
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) engine.DestroyNow(root);
        engine.FlushDestroyQueue();
        ActiveScene = new Scene(name, false);
        LoadCount++;
        engine.BeginDeferAwake();
        try
        {
            builders[name]();
        }
        finally
        {
            engine.EndDeferAwake();
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal GameObject? Find(string name) => FindActive(name, byTag: false);

    internal GameObject? FindWithTag(string tag) => FindActive(tag, byTag: true);

    private GameObject? FindActive(string value, bool byTag)
    {
        foreach (var s in Scenes())
            foreach (var r in s.Roots)
            {
                var f = FindIn(r, value, byTag);
                if (f != null) return f;
            }
        return null;
    }

    // Depth first through active objects only, by name or by tag.
    private static GameObject? FindIn(GameObject go, string value, bool byTag)
    {
        if (!go.ActiveInHierarchy) return null;
        if ((byTag ? go.Tag : go.Name) == value) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, value, byTag);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in Scenes())
            foreach (var r in s.Roots)
            {
                var c = FindTypeIn<T>(r, includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    // Depth first; without includeInactive a switched-off component is passed over, not the rest of its hierarchy.
    private static T? FindTypeIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not T t) continue;
            if (!includeInactive && !c.Enabled) continue;
            return t;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindTypeIn<T>(children[i].GameObject, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in Scenes())
            foreach (var r in s.Roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal IEnumerable<Scene> Scenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }
}

internal static class Lists
{
    /// <summary>The item's index, looked for from both ends at once (-1 when absent); by reference.</summary>
    public static int IndexFromBothEnds<T>(List<T> list, T item) where T : class
    {
        for (int lo = 0, hi = list.Count - 1; lo <= hi; lo++, hi--)
        {
            if (ReferenceEquals(list[hi], item)) return hi;
            if (ReferenceEquals(list[lo], item)) return lo;
        }
        return -1;
    }
}
