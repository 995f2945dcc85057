using Platform;

namespace Game;

/// <summary>The wave spectator lists of a room with enemies (single <see cref="instance"/>).</summary>
public class WaveHumanSpectatorManager : Behaviour
{
    public static WaveHumanSpectatorManager? instance { get => WorldStatics.Get<WaveHumanSpectatorManager>(typeof(WaveHumanSpectatorManager)); set => WorldStatics.Set(typeof(WaveHumanSpectatorManager), value); }

    protected override void OnCreated() => instance = this;

    /// <summary>A player of this room died.</summary>
    public void PlayerDied(GameObject player) { }
}
