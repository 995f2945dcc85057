using Platform;

namespace Game;

/// <summary>The in-match HUD.</summary>
public class IngameInterface : Behaviour
{
    public static IngameInterface? instance { get => WorldStatics.Get<IngameInterface>(typeof(IngameInterface)); set => WorldStatics.Set(typeof(IngameInterface), value); }

    /// <summary>The grenade counter.</summary>
    public Text? nadeCount;
    /// <summary>The settings screen's sensitivity slider.</summary>
    public Slider? Sensitivity;
    /// <summary>The settings screen's quality label.</summary>
    public Text? QualityLevel;

    /// <summary>The in-match money label.</summary>
    public Text? upgradePointsText;
    /// <summary>The next money gain was a headshot kill.</summary>
    public bool headshot;
    /// <summary>In-match money, stored as it is.</summary>
    public int _upgradePoints = 1000;

    /// <summary>In-match money; a raise through here shows the gain notice.</summary>
    public int upgradePoints
    {
        get => _upgradePoints;
        set
        {
            _upgradePoints = value;
            headshot = false;
            if (upgradePointsText != null) upgradePointsText.text = "+$ " + value;
        }
    }

    /// <summary>Shows the name of the weapon taken in hand.</summary>
    public void SetWeaponSelection(string weaponName) { }

    protected override void OnCreated() => instance = this;
}
