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

    protected override void OnCreated() => instance = this;

    public void SetScreen(int screen) { }
}
