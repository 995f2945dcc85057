using Platform;

namespace Game;

/// <summary>The lobby statistics panel (its least form: the lobby's profile fill calls it last).</summary>
public class Stats : Behaviour
{
    public static Stats? i { get => WorldStatics.Get<Stats>(typeof(Stats)); set => WorldStatics.Set(typeof(Stats), value); }

    protected override void OnCreated() => i = this;

    public void Feed() { }
}
