using Platform;

namespace Game;

/// <summary>The client's room version: a room made by a newer client is refused with the update notice.</summary>
public class VersionChecker : Behaviour
{
    public static VersionChecker? instance { get => WorldStatics.Get<VersionChecker>(typeof(VersionChecker)); set => WorldStatics.Set(typeof(VersionChecker), value); }

    public int currentVersion = 1;
    /// <summary>The notice that a newer version is needed.</summary>
    public GameObject? popup;

    protected override void OnCreated() => instance = this;
}
