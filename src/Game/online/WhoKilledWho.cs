using Platform;

namespace Game;

/// <summary>The kill feed on the match object.</summary>
public class WhoKilledWho : Behaviour
{
    public static WhoKilledWho? instance
    {
        get => WorldStatics.Get<WhoKilledWho>(typeof(WhoKilledWho));
        set => WorldStatics.Set(typeof(WhoKilledWho), value);
    }

    /// <summary>The local player's kills line outside team deathmatch.</summary>
    public Text? otherModKills;

    protected override void OnCreated() => instance = this;
}
