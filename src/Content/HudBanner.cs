using Game;
using Platform;

namespace Content;

/// <summary>The HUD's timed banner: prompts of the interaction ray and short notices, with an optional countdown.</summary>
public static class HudBanner
{
    public static IngameFeedback Build(World w, Transform hud)
    {
        var banner = UiParts.Rect(w, "Banner", hud, 440, 560, 400, 40);
        var image = banner.AddComponent(new Image());
        var text = UiParts.Label(w, "BannerText", banner.transform, "", 0, 0, 400, 40);
        text.alignment = TextAnchor.MiddleCenter;
        var count = UiParts.Label(w, "BannerCount", banner.transform, "", 360, 0, 40, 40);
        return banner.AddComponent(new IngameFeedback { image = image, text = text, count = count });
    }
}
