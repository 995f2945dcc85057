using Platform;

namespace Game;

/// <summary>The settings toggle of the stored autofire option.</summary>
public class AutofireToggle : Behaviour
{
    public Toggle? toggle;

    protected override void OnCreated() => toggle = GetComponent<Toggle>();

    protected override void OnStarted() => Show();

    /// <summary>The panel shows the current option each time it opens.</summary>
    protected override void OnEnabled() => Show();

    private void Show()
    {
        if (toggle != null && GameResources.instance != null) toggle.isOn = GameResources.instance.autofire;
    }

    public void SetAutofire()
    {
        if (toggle != null && GameResources.instance != null) GameResources.instance.autofire = toggle.isOn;
    }
}
