using Platform;

namespace Game;

/// <summary>The single-player setup screen (its least form: what the menu buttons use).</summary>
public class SingleplayerCreateMenu : Singleton<SingleplayerCreateMenu>
{
    public string selectedMap = "";
    public List<string> unlockedGameModes = new();
    public List<string> unlockedEnemys = new();

    public void SetGameMode(string gameMode)
    {
        if (ConnectMenu.instance != null) ConnectMenu.instance.gameMode = gameMode;
    }

    public void SetEnemy(string enemy)
    {
        if (ConnectMenu.instance != null) ConnectMenu.instance.enemyType = enemy;
    }
}
