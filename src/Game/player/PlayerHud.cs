using System.Globalization;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The owner's screen extras: the death countdown while the player is down, and the health figure beside the bar.</summary>
public sealed class PlayerHud : Component
{
    public PlayerStats? stats;
    public SceneObject? downPanel;
    public Text? countdownText;
    public Text? healthText;
    public SceneObject? menuPanel;

    private int shownSeconds = -1, shownHealth = -1;

    /// <summary>The menu's resume control: closes the menu and takes the pointer back on a keyboard avatar.</summary>
    public void ResumeFromMenu()
    {
        menuPanel?.SetActive(false);
        if (GetComponent<PlayerController>() is { isToPc: true }) Input.LockPointer(true);
    }

    protected override void OnFrame()
    {
        if (stats is null) return;
        bool down = stats.isDeath;
        if (downPanel is not null && downPanel.activeSelf != down) downPanel.SetActive(down);
        if (down && countdownText is not null)
        {
            int left = Math.Max(0, (int)MathF.Ceiling(stats.totalTimeHelp - (float)World.Clock.timeAsDouble));
            if (left != shownSeconds) countdownText.text = left.ToString(CultureInfo.InvariantCulture);
            shownSeconds = left;
        }
        int health = (int)MathF.Ceiling(Math.Max(0, stats.healthPlayer));
        if (healthText is not null && health != shownHealth) healthText.text = health.ToString(CultureInfo.InvariantCulture);
        shownHealth = health;
    }
}
