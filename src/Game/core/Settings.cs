using Platform;

namespace Game;

/// <summary>The live and stored settings.</summary>
public class Settings : Behaviour
{
    public static Settings? instance { get => WorldStatics.Get<Settings>(typeof(Settings)); set => WorldStatics.Set(typeof(Settings), value); }
    public static bool IsInGame { get => WorldStatics.Get<bool>(typeof(Settings)); set => WorldStatics.Set(typeof(Settings), value); }
    public static void ApplyFeedback() { }
    public static void OnStart() { }
}
