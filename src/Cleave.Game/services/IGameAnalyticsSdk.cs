namespace Cleave.Game.Services;

/// <summary>The GameAnalytics service, as the facade uses it.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression);
    void DesignEvent(string name, float? value = null);
}

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
