using System.Collections;
using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Data;
using Zanqor.Game.Services;

namespace Zanqor.Game.Core;

/// <summary>
/// The one object that lives for the whole application run: it loads the player record, starts the
/// application-wide parts, funnels every analytics event through <see cref="LogEvent(string, IDictionary{string, object}?, bool)"/>
/// (held back until the analytics service is ready), and saves the record when the game goes to the
/// background or closes.
/// </summary>
public sealed class ApplicationManager : Behaviour
{
    /// <summary>An analytics event held back until the service is ready.</summary>
    public sealed class FirebaseEvent
    {
        public string eventName = "";
        public IDictionary<string, object>? eventParams;

        public FirebaseEvent() { }
        public FirebaseEvent(string eventName, IDictionary<string, object>? eventParams)
        {
            this.eventName = eventName;
            this.eventParams = eventParams;
        }
    }

    private static ApplicationManager? ins;
    private static volatile bool _enableSave = true;
    private static volatile bool saveSkipped;
    private static readonly object saveFlagGate = new();

    /// <summary>Tween objects made ready at start-up.</summary>
    public const int TweenCapacity = 500 + 50 + 1200 + 200;

    /// <summary>The frame rate the game asks of its host.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>False: the game stops running while it is in the background (the host reads this).</summary>
    public static bool RunInBackground { get; private set; } = true;

    /// <summary>Runs once the record is loaded, after the tweening set-up (the audio manager's start).</summary>
    public static event Action? AudioInitialise;

    public DataManager? dataManager;
    public bool isInited;
    public bool isCheckingForAppLaunchFromNotification;
    public readonly Queue<FirebaseEvent> cachedFirebaseEvents = new();
    public bool isAnalyticInited;
    private bool initRan;
    private bool replayPending;

    /// <summary>
    /// While false, going to the background does not save (an ad or a purchase is showing).
    /// A save skipped meanwhile is made as soon as saving is allowed again, or when the game closes.
    /// </summary>
    public static bool enableSave
    {
        get => _enableSave;
        set
        {
            bool runSkipped;
            lock (saveFlagGate)
            {
                _enableSave = value;
                runSkipped = value && saveSkipped;
                if (runSkipped) saveSkipped = false;
            }
            if (runSkipped)
            {
                Log.Info("Saving is allowed again: making the save that was skipped.");
                DataManager.Save(false);
            }
        }
    }

    /// <summary>True while a save asked for during a pause of saving waits to be made.</summary>
    public static bool HasSkippedSave => saveSkipped;

    /// <summary>
    /// The manager. When none is registered yet, the one in the loaded scene is taken (or one is made),
    /// kept across scene loads and initialised, so an event logged before the manager's own start is not lost.
    /// </summary>
    public static ApplicationManager instance
    {
        get
        {
            if (ins != null && ins.IsAlive) return ins;
            ins = null;
            var found = GameObject.FindObjectOfType<ApplicationManager>(includeInactive: true);
            if (found == null)
            {
                var go = new GameObject("ApplicationManager");
                found = go.AddComponent<ApplicationManager>();
                if (ins == found) return found; // its creation step registered and initialised it
            }
            ins = found;
            GameObject.DontDestroyOnLoad(found.GameObject);
            found.Init();
            return found;
        }
    }

    /// <summary>The registered manager, without creating one.</summary>
    public static ApplicationManager? Registered => ins != null && ins.IsAlive ? ins : null;

    protected override void Awake()
    {
        if (ins == null || !ins.IsAlive)
        {
            ins = this;
            GameObject.DontDestroyOnLoad(GameObject);
            Init();
        }
        else if (ins != this)
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnEnable()
    {
        if (!replayPending) return;
        replayPending = false;
        StartRoutine(ReplayCachedEvents());
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    private void Init()
    {
        if (initRan) return;
        initRan = true;
        InitDataManager();
        // The play field is the camera's visible area.
        Constant.sizeOfSceneGamePlay = Constant.SizeOfCamera();
        // Reached through the instance property while its object is still inactive: the replay starts when it wakes.
        if (GameObject.ActiveInHierarchy) StartRoutine(ReplayCachedEvents());
        else replayPending = true;
        try
        {
            GameServices.Social.Init(() =>
            {
                if (GameServices.Social.IsInitialized) GameServices.Social.ActivateApp();
            });
        }
        catch (Exception e)
        {
            Log.Error("The social service failed to start: " + e.Message);
        }
    }

    private void InitDataManager()
    {
        try
        {
            DataManager.Init();
            dataManager = DataManager.Instance;
        }
        catch (Exception e)
        {
            Log.Error("Loading the player record failed: " + e.Message);
            return;
        }
        RunInBackground = false;
        // Room for the home screen's and the run's tweens up front (500 tweens and 50 sequences for the
        // interface, 1200 and 200 for the play field), so busy frames take them from the pool.
        if (GameEngine.HasCurrent) GameEngine.Current.Tweens.Warm(TweenCapacity);
        isInited = true;
        try
        {
            AudioInitialise?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Starting the audio failed: " + e.Message);
        }
    }

    /// <summary>Sends an event without parameters.</summary>
    public void LogEvent(string eventName) => LogEvent(eventName, null, false);

    /// <summary>
    /// Sends an analytics event, or holds it back (the same map object) until the service is ready.
    /// With <paramref name="forceLogEvent"/> it goes out at once in any case.
    /// </summary>
    public void LogEvent(string eventName, IDictionary<string, object>? eventParams, bool forceLogEvent = false)
    {
        if (!forceLogEvent && !isAnalyticInited)
        {
            cachedFirebaseEvents.Enqueue(new FirebaseEvent(eventName, eventParams));
            return;
        }
        try
        {
            if (eventParams != null)
            {
                GameServices.EngineAnalytics.CustomEvent(eventName, eventParams);
                // The service reads the list during the call only, so one list serves every event.
                var parameters = eventParameters ??= new List<AnalyticsParameter>(8);
                parameters.Clear();
                if (eventParams is Dictionary<string, object> dictionary)
                    foreach (var kv in dictionary) parameters.Add(new AnalyticsParameter(kv.Key, EventValueText(kv.Value)));
                else
                    foreach (var kv in eventParams) parameters.Add(new AnalyticsParameter(kv.Key, EventValueText(kv.Value)));
                try { GameServices.Analytics.LogEvent(eventName, parameters); }
                finally { parameters.Clear(); }
            }
            else
            {
                GameServices.EngineAnalytics.CustomEvent(eventName);
                GameServices.Analytics.LogEvent(eventName);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Sending the analytics event \"{eventName}\" failed: {e.Message}");
        }
    }

    [ThreadStatic] private static List<AnalyticsParameter>? eventParameters;
    private static readonly string?[] smallNumberTexts = new string?[1024];

    /// <summary>A parameter's value as the analytics service takes it; small whole numbers (levels, counts) reuse their text.</summary>
    public static string EventValueText(object? value)
    {
        if (value is int i && (uint)i < (uint)smallNumberTexts.Length)
            return smallNumberTexts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    private IEnumerator ReplayCachedEvents()
    {
        while (!FirebaseInit.isFirebaseInitialized) yield return null;
        yield return Wait.Seconds(1f);
        while (cachedFirebaseEvents.Count > 0)
        {
            var e = cachedFirebaseEvents.Dequeue();
            LogEvent(e.eventName, e.eventParams, forceLogEvent: true);
            yield return Wait.Seconds(0.5f);
        }
        isAnalyticInited = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveUnlessSuspended("the game went to the background");
    }

    protected override void OnApplicationQuit()
    {
        // Closing while an ad or a purchase holds saving back: there is no later moment to make the
        // save, and skipping it would lose everything since the last one, so it is made now.
        bool suspended;
        lock (saveFlagGate)
        {
            suspended = !_enableSave;
            saveSkipped = false;
        }
        if (suspended) Log.Info("The game is closing while saving is paused; saving now so nothing is lost.");
        DataManager.Save(false);
    }

    /// <summary>
    /// Saves the record now, after a change the player must not lose (a run's payout); while an ad or a
    /// purchase holds saving back, the save is made as soon as it is allowed again.
    /// </summary>
    public static void SaveProgress(string why) => SaveUnlessSuspended(why);

    private static void SaveUnlessSuspended(string why)
    {
        lock (saveFlagGate)
        {
            if (!_enableSave)
            {
                saveSkipped = true;
                Log.Info($"Saving is paused ({why}); the save will be made when it is allowed again.");
                return;
            }
        }
        DataManager.Save(false);
    }

    /// <summary>Back to the state of a fresh application run (tests).</summary>
    internal static void ResetForTests()
    {
        ins = null;
        lock (saveFlagGate)
        {
            _enableSave = true;
            saveSkipped = false;
        }
        RunInBackground = true;
        AudioInitialise = null;
    }
}
