using Platform;

namespace Game;

/// <summary>The settings toggle of the stored autorun option.</summary>
public class AutorunToggle : Behaviour
{
    public Toggle? toggle;

    protected override void OnCreated() => toggle = GetComponent<Toggle>();

    protected override void OnStarted() => Show();

    /// <summary>The panel shows the current option each time it opens.</summary>
    protected override void OnEnabled() => Show();

    private void Show()
    {
        if (toggle != null && GameResources.instance != null) toggle.isOn = GameResources.instance.autorun;
    }

    public void SetAutorun()
    {
        if (toggle != null && GameResources.instance != null) GameResources.instance.autorun = toggle.isOn;
    }
}
