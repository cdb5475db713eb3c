/*
 * Records the social calls and finishes initialisation synchronously, inside Init.
 */
namespace Cleave.Game.Services;

public sealed class LocalSocial() : RecordingService("facebook"), ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public Action<bool>? HideGameCallback { get; private set; }

    public void Init(Action onInitialized, Action<bool> onHideGame)
    {
        Record("init");
        // Must be set before onInitialized runs: Quorel.InitCallback reads it and calls
        // ActivateApp only when it is true.
        IsInitialized = true;
        HideGameCallback = onHideGame;
        onInitialized();
    }

    public void ActivateApp() => Record("activate_app");

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Record("app_event", ("name", name), ("valueToSum", valueToSum), ("params", parameters));
}
