using Platform;

namespace Game;

/// <summary>
/// The money of the match that the shops and the gun tiles spend: the HUD's in a room, the offline
/// match manager's otherwise. A price is paid by writing the amount minus the price back.
/// </summary>
internal static class MatchMoney
{
    public static int Amount
    {
        get => OnlineState.InRoom ? Hud.upgradePoints : Offline.upgradePoints;
        set
        {
            if (OnlineState.InRoom) Hud.upgradePoints = value;
            else Offline.upgradePoints = value;
        }
    }

    /// <summary>True when the money covers the price (money equal to the price buys).</summary>
    public static bool Covers(int price) => Amount - price >= 0;

    public static void Pay(int price) => Amount -= price;

    private static IngameInterface Hud => IngameInterface.instance.OrThrow("no in-match HUD holds the money");
    private static SinglePlayerGameManager Offline => SinglePlayerGameManager.Instance.OrThrow("no offline match holds the money");
}
