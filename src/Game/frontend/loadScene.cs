using Platform;

namespace Game;

/// <summary>Scene buttons: load a scene by name, or show the bottom banner.</summary>
public class loadScene : Behaviour
{
    public void loadNextScene(string name) => Scenes.Load(name);

    public void showBannerr() => AdsService.For(world).ShowBanner(BannerPosition.Bottom, fullWidth: true);
}
