using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Sandbox;

/// <summary>Counts the collectables reached on this course, shows the count against the target and reports it to the sandbox.</summary>
public sealed class SandboxScore : Component
{
    public Dummy Sandbox { get; set; } = null!;

    public UIText? ScoreText { get; set; }

    public int Score { get; private set; }

    protected override void OnStart() => Show();

    /// <summary>A collectable was reached.</summary>
    public void Collect()
    {
        Score++;
        Show();
        Sandbox.onScore(Score);
    }

    private void Show()
    {
        if (ScoreText is not null)
        {
            ScoreText.Text = ScoreLine(Score, Sandbox.maxScore);
        }
    }

    public static string ScoreLine(int score, int target) => $"Score: {score} / {target}";
}
