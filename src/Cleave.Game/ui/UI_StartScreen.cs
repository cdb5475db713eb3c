using Cleave.Game.World;

namespace Cleave.Game.UI;

/// <summary>
/// The start screen: the title and "Click to start" (a click anywhere starts the run), the settings gear, and the
/// line that says when the stored level's file could not be loaded (and which level is offered in its place).
/// </summary>
public sealed class UI_StartScreen : UIScreen
{
    /// <summary>Characters per screen line of the load problem (the line is broken between words).</summary>
    private const int ProblemLineLength = 44;

    /// <summary>The panel that holds <see cref="_problemText"/>, shown only while there is a problem.</summary>
    public GameObject? _problemPanel;
    public Text? _problemText;

    /// <summary>Shows the load problem's line, broken to fit the screen, or nothing (null).</summary>
    public void ShowProblem(string? line)
    {
        if (!_problemText.Alive() || !_problemPanel.Alive()) return;
        _problemText!.text = line == null ? "" : Wrap(line);
        _problemPanel!.SetActive(line != null);
    }

    private static string Wrap(string line)
    {
        var lines = new List<string>();
        var current = new System.Text.StringBuilder();
        foreach (var word in line.Split(' '))
        {
            if (current.Length > 0 && current.Length + 1 + word.Length > ProblemLineLength)
            {
                lines.Add(current.ToString());
                current.Clear();
            }
            if (current.Length > 0) current.Append(' ');
            current.Append(word);
        }
        lines.Add(current.ToString());
        return string.Join('\n', lines);
    }

    public void OnStart() => this.GameSystem<IScreenActions>()?.StartLevel();

    /// <summary>The gear: opens the settings over the start screen.</summary>
    public void OnSettings() => this.GameSystem<GameUI>()?.ShowSettings(true);
}
