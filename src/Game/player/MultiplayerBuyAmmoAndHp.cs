using Platform;

namespace Game;

public class MultiplayerBuyAmmoAndHp : Behaviour
{
    public GameObject? buyMenu;
    public void ShowMenu() { }
}
