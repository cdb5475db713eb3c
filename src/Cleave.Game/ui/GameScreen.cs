namespace Cleave.Game.UI;

/// <summary>The four screens of the game; exactly one shows at a time (None only before the first).</summary>
public enum GameScreen { None, Start, Game, Win, Lose }
