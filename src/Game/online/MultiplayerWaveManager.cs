using Platform;

namespace Game;

/// <summary>The online wave director on the match object.</summary>
public class MultiplayerWaveManager : Behaviour
{
    public static MultiplayerWaveManager? instance
    {
        get => WorldStatics.Get<MultiplayerWaveManager>(typeof(MultiplayerWaveManager));
        set => WorldStatics.Set(typeof(MultiplayerWaveManager), value);
    }

    /// <summary>Enemies per player, from the room's "MaxAiPerPlayer".</summary>
    public int maxAi;

    protected override void OnCreated() => instance = this;
}
