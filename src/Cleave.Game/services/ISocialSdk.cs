namespace Cleave.Game.Services;

/// <summary>The Facebook social service, as the facade uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitialized, Action<bool> onHideGame);
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}
