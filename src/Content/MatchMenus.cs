using Game;
using Platform;

namespace Content;

/// <summary>
/// The buttons of a map's pause menu (the two teams, resume, change team, settings, options, leave), the
/// options panel it opens, and the small HUD pieces a player sees while playing: the frame-rate readout,
/// the touch layout's grenade button and the reload spinner beside the ammunition.
/// </summary>
public static class MatchMenus
{
    public const string Team1Label = "Join Team 1", Team2Label = "Join Team 2", ResumeLabel = "Resume", ChangeTeamLabel = "Change Team";
    public const string SettingsLabel = "Settings", OptionsLabel = "Options", LeaveLabel = "Leave", CloseLabel = "Close", ExitLabel = "Exit";

    public static void Build(World w, IngameInterface ui)
    {
        var hud = ui.transform;
        if (ui.Menu != null) PauseMenu(w, ui.Menu.transform);
        hud.gameObject.AddComponent(new FramesPerSecond());

        // the touch layout's grenade button; a desktop build keeps it too, it throws like G
        var nade = UiParts.Button(w, "NadeButton", hud, "Grenade", null, 1180, 600, 80, 40);
        nade.onClick.AddListener(nade.gameObject.AddComponent(new CrossPlatformNadeButton()).Throw);

        UiParts.Rect(w, "ReloadSpinner", hud, 1060, 640, 32, 32).AddComponent(new Image()).gameObject.AddComponent(new ReloadingSpriteBehaviour());
    }

    private static void PauseMenu(World w, Transform menu)
    {
        var team1 = UiParts.MenuButton(w, "JoinTeam1", menu, Team1Label, ButtonAction.JoinTeam, 20, 40, 170);
        team1.gameObject.AddComponent(new TeamPicker { TeamID = 0 });
        var team2 = UiParts.MenuButton(w, "JoinTeam2", menu, Team2Label, ButtonAction.JoinTeam, 210, 40, 170);
        team2.gameObject.AddComponent(new TeamPicker { TeamID = 1 });
        UiParts.MenuButton(w, "Resume", menu, ResumeLabel, ButtonAction.IngameResume, 20, 90, 170);
        UiParts.MenuButton(w, "ChangeTeam", menu, ChangeTeamLabel, ButtonAction.IngameChangeTeam, 210, 90, 170);
        UiParts.MenuButton(w, "Settings", menu, SettingsLabel, ButtonAction.IngameSettings, 20, 140, 170);
        UiParts.MenuButton(w, "Leave", menu, LeaveLabel, ButtonAction.IngameDisconnect, 20, 240, 170);
        OptionsPanel(w, menu);
    }

    /// <summary>
    /// The options panel: its "Options" button beside the menu's own, the sub-panel with the sliders, the
    /// quality list and the shadow and fog toggles, and its exit button.
    /// </summary>
    private static void OptionsPanel(World w, Transform menu)
    {
        var holder = UiParts.Rect(w, "OptionsPanel", menu, 210, 140, 170, 90);
        var panel = UiParts.Rect(w, "PanelOptions", holder.transform, -200, -140, 400, 300);
        UiParts.Label(w, "Title", panel.transform, OptionsLabel, 10, 5);
        var mouse = UiParts.Slider(w, "MouseSensitivity", panel.transform, 0.1f, 10, 10, 40);
        var volume = UiParts.Slider(w, "Volume", panel.transform, 0, 1, 10, 80);
        var quality = UiParts.Rect(w, "Quality", panel.transform, 10, 120, 240, 30).AddComponent(new Dropdown());
        quality.AddOptions(QualitySettings.names);
        var shadows = UiParts.Rect(w, "Shadows", panel.transform, 10, 160, 120, 30).AddComponent(new Toggle());
        UiParts.Label(w, "Label", shadows.transform, "Shadows", 30, 0, 90);
        var fog = UiParts.Rect(w, "Fog", panel.transform, 140, 160, 120, 30).AddComponent(new Toggle());
        UiParts.Label(w, "Label", fog.transform, "Fog", 30, 0, 90);
        panel.SetActive(false);

        var options = holder.AddComponent(new PauseMenuScr
        {
            PanelOptions = panel, audioslider = volume, mousesenseslider = mouse, dropdownquality = quality,
            audioforplayclip = holder.AddComponent(new AudioSource { playOnAwake = false }), shadowstoggle = shadows, fogtoggle = fog,
        });
        mouse.onValueChanged.AddListener(_ => options.mousesenschanged());
        volume.onValueChanged.AddListener(_ => options.AdjustVolume());
        quality.onValueChanged.AddListener(_ => options.DropDownChange());
        shadows.onValueChanged.AddListener(_ => options.ShadowsChangedboolean());
        fog.onValueChanged.AddListener(_ => options.FogChangedboolean());
        UiParts.Button(w, "Options", holder.transform, OptionsLabel, options.OptionsF, 0, 0, 170);
        UiParts.Button(w, "Exit", holder.transform, ExitLabel, options.GameExitF, 0, 50, 170);
        UiParts.Button(w, "Close", panel.transform, CloseLabel, options.CloseOptionsF, 240, 250);
    }
}
