/*
 * Each component carries one action, held in its type field, and applies it to the shared Settings
 * instance. Creation only marks the button of the keyboard style in force, while clicks dispatch
 * on the type. Hover events matter to the sensitivity slider alone. The instance is looked up anew
 * on each event, and without one nothing changes.
 */
using Platform;

namespace Game;

/// <summary>Turns pointer events on a settings button or slider into settings changes.</summary>
public class SettingsModifier : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public SettingsModifierType type;

    protected override void OnCreated()
    {
        var settings = Settings.instance;
        if (settings == null) { Log.Error($"{name}: settings modifier with no settings in the game"); return; }
        // True only when the style in force is the one this button sets: with zqsd active, the
        // SetStyleZQSD button qualifies and quality buttons do not.
        bool current = settings!.style == KeyboardStyle.wasd && type == SettingsModifierType.SetStyleWASD
                    || settings.style == KeyboardStyle.zqsd && type == SettingsModifierType.SetStyleZQSD;
        var button = GetComponent<MenuButton>();
        if (current && button != null) button.SetSelectedOnStart = true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var settings = Settings.instance;
        if (settings == null) return;
        switch (type)
        {
            case SettingsModifierType.PrevQual: settings!.SetPreviousQualityLevel(); break;
            case SettingsModifierType.NextQual: settings!.SetNextQualityLevel(); break;
            case SettingsModifierType.SetSensitivity: ApplySlider(settings!); break;
            case SettingsModifierType.SetStyleWASD: settings!.UpdateKeyboardStyle(KeyboardStyle.wasd); break;
            case SettingsModifierType.SetStyleZQSD: settings!.UpdateKeyboardStyle(KeyboardStyle.zqsd); break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => OnHover();

    public void OnPointerExit(PointerEventData eventData) => OnHover();

    /// <summary>
    /// Entering and leaving both reapply the slider's present value, so a change with no click is
    /// picked up at the next crossing. Other types must stay excluded, or merely passing over
    /// NextQual would step the quality.
    /// </summary>
    private void OnHover()
    {
        var settings = Settings.instance;
        if (settings != null && type == SettingsModifierType.SetSensitivity) ApplySlider(settings!);
    }

    private void ApplySlider(Settings settings)
    {
        var slider = GetComponent<Slider>();
        if (slider != null) settings.UpdateSensitivity(slider.value);
    }
}
