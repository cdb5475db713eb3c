/*
 * Implements each GameAnalytics call as one inherited Record call; the status is stored by its
 * enum name, so a finished level reads "Complete".
 */
namespace Cleave.Game.Services;

public sealed class LocalGameAnalytics() : RecordingService("gameanalytics"), IGameAnalyticsSdk
{
    public void Initialize() => Record("initialize");

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        Record("progression", ("status", status.ToString()), ("progression", progression));

    public void DesignEvent(string name, float? value = null) => Record("design", ("name", name), ("value", value));
}
