namespace Zanqor.Game.Services;

/// <summary>The outside services started when a run ends, so ads (and the store) are there from the first end screen on.</summary>
public static class AfterRunServices
{
    public static void Start()
    {
        var ads = ROVaruveVazEziduvu.Instance;
        if (!ads.isInitialized) ads.Init();
        var store = IAPManager.instance;
        if (!store.IsInitialized()) store.InitializePurchasing(true, false);
    }
}
