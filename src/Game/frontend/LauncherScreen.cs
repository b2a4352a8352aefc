using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The launcher's own controls: the settings and quit buttons, and Escape, which backs out of the
/// top-most open panel (the last listed that is shown), or out of a room the player is waiting in.
/// </summary>
public sealed class LauncherScreen : Component
{
    public SettingsPanel? settingsPanel;
    /// <summary>Panels Escape closes, the top-most last.</summary>
    public List<SceneObject> panels = new();

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) || EventSystem.IsTyping) return;
        Back();
    }

    /// <summary>Closes the top-most open panel; with none open, leaves a room that the player is waiting in.</summary>
    public void Back()
    {
        if (settingsPanel is { IsOpen: true })
        {
            settingsPanel.Close();
            return;
        }
        for (int i = panels.Count - 1; i >= 0; i--)
            if (panels[i] is { IsDestroyed: false, activeSelf: true } p)
            {
                p.SetActive(false);
                return;
            }
        if (Net.InRoom && TandemLobby.tandemLobby is { } lobby) lobby.OnCancelButtonClick();
    }

    public void OnClickSettings() => settingsPanel?.Toggle();

    public void OnClickQuit() => World.Quit();
}
