namespace Game;

/// <summary>What a settings button or slider changes.</summary>
public enum SettingsModifierType
{
    PrevQual = 0,
    NextQual = 1,
    SetSensitivity = 2,
    SetStyleWASD = 3,
    SetStyleZQSD = 4,
}
