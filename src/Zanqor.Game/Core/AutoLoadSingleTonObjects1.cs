using Zanqor.Engine;

namespace Zanqor.Game.Core;

/// <summary>
/// Creates the application-wide objects from their templates once per application run; a second copy
/// (made when its scene loads again) destroys itself.
/// </summary>
public sealed class AutoLoadSingleTonObjects1 : Behaviour
{
    private static AutoLoadSingleTonObjects1? _ins;

    public static bool isLoadFinished { get; private set; }
    public static AutoLoadSingleTonObjects1? ins => _ins != null && _ins.IsAlive ? _ins : null;

    /// <summary>The templates, in creation order; empty entries are skipped.</summary>
    public List<Prefab?> singletonObjects = new();

    protected override void Awake()
    {
        if (ins == null)
        {
            _ins = this;
            GameObject.DontDestroyOnLoad(GameObject);
            Load();
        }
        else if (ins != this)
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (_ins == this) _ins = null;
    }

    public void Load()
    {
        for (int i = 0; i < singletonObjects.Count; i++)
        {
            var template = singletonObjects[i];
            if (template == null) continue;
            var go = template.Instantiate();
            GameObject.DontDestroyOnLoad(go);
        }
        isLoadFinished = true;
    }

    internal static void ResetForTests()
    {
        _ins = null;
        isLoadFinished = false;
    }
}

/// <summary>The splash scene's holder of its image and of the singleton loader; no behaviour of its own.</summary>
public sealed class LoadScene1 : Behaviour
{
    public string splashImage = "";
    public AutoLoadSingleTonObjects1? autoLoadSingleTon;
}
