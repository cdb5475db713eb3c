namespace Cleave.Game.Game;

/// <summary>Where a level run stands.</summary>
public enum RunState
{
    /// <summary>A level is being loaded (or about to be).</summary>
    Loading,
    /// <summary>The load ended without a level: its file is missing or broken.</summary>
    NoLevel,
    /// <summary>A level is placed; the start screen waits for the player.</summary>
    Waiting,
    Playing,
    Won,
    Lost,
}
