/*
 * Builds the HUD parts that take new rows or labels during a match and hands each to the component
 * that works with it. MapScene.BuildCommon calls Build after MatchHud.Complete, because Build puts
 * the score row on the boards which that method stores in the IngameInterface. List makes the
 * scrolling containers, while Row, ScoreRow and Plate return templates whose lambdas fill the
 * object they are given.
 */
using System.Numerics;
using Game;
using Platform;
using Platform.Networking;

namespace Content;

/// <summary>
/// The match's running talk on the HUD: the kill feed on the match object with its list and kill
/// counters, the chat with its own network view, and the nameplates of the other players.
/// </summary>
public static class MatchFeed
{
    /// <summary>
    /// Must differ from MapScene.MatchViewId, which is 1: both network views live in the same scene
    /// and are told apart by this id.
    /// </summary>
    public const int ChatViewId = 2;
    public const float RowHeight = 28;

    public static void Build(World w, IngameInterface ui, RoomMultiplayerMenu match)
    {
        var hud = ui.transform;
        var feedList = List(w, "KillFeed", hud, 900, 60, 360, 170);
        // the wave HUD may have put the feed on the match object with its own kills line
        var feed = match.GetComponent<WhoKilledWho>().OrNull() ?? match.gameObject.AddComponent(new WhoKilledWho());
        feed.notificationsScrollRect = feedList;
        feed.notificationMessagePrefab = Row("FeedRow", 360);
        feed.team1Kills = UiParts.Label(w, "Team1Kills", hud, "", 20, 90, 260);
        feed.team2Kills = UiParts.Label(w, "Team2Kills", hud, "", 20, 120, 260);
        // A kills line set before this call is kept. A new one takes the same place as Team1Kills,
        // at 20, 90.
        if (feed.otherModKills == null) feed.otherModKills = UiParts.Label(w, "OtherModKills", hud, "", 20, 90, 260);

        var chat = UiParts.Rect(w, "Chat", hud, 20, 400, 420, 200);
        chat.AddComponent(new NetworkView { SceneViewId = ChatViewId });
        var chatList = List(w, "ChatList", chat.transform, 0, 0, 420, 160);
        var field = UiParts.Field(w, "ChatInput", chat.transform, "Say something", 0, 164);
        field.characterLimit = 120;
        field.gameObject.SetActive(false);
        chat.AddComponent(new MultiplayerChat { chatScrollRect = chatList, chatInputField = field, chatMessagePrefab = Row("ChatRow", 420) });

        // One template serves both boards. A board that is still null here is passed over and gets
        // no row template.
        var scoreRow = ScoreRow();
        if (ui.ScoreBoard != null) ui.ScoreBoard.ScorePlayerSlot = scoreRow;
        if (ui.DMBoard != null) ui.DMBoard.ScorePlayerSlot = scoreRow;

        var plates = UiParts.Rect(w, "Nameplates", hud, 0, 0, 1280, 720);
        plates.AddComponent(new NameplatesHandler { NameplatePrefab = Plate() });
    }

    private static ScrollRect List(World w, string name, Transform parent, float x, float y, float width, float height)
    {
        var view = UiParts.Rect(w, name, parent, x, y, width, height);
        // The content starts as large as its view and the layout group stacks the rows in it. At
        // 28 a row, the kill feed's height of 170 holds six whole rows (168), not counting any
        // spacing.
        var content = UiParts.Rect(w, "Content", view.transform, 0, 0, width, height);
        content.AddComponent(new VerticalLayoutGroup());
        return view.AddComponent(new ScrollRect { content = content.GetComponent<RectTransform>(), horizontal = false });
    }

    private static Template Row(string name, float width) => new(name, row =>
    {
        row.AddComponent(new RectTransform { sizeDelta = new Vector2(width, RowHeight) });
        row.AddComponent(new Text());
    });

    /// <summary>A scoreboard row: rank icon, name, kills, deaths and ping side by side.</summary>
    private static Template ScoreRow() => new("ScoreRow", row =>
    {
        var w = row.World;
        // The columns stand 4 apart: icon 0 to 28, name 32 to 192, kills 196 to 256, deaths 260 to
        // 320, ping 324 to 380. That is the full width of the row and of a team column in
        // MatchHud, so widening one column means moving those after it.
        row.AddComponent(new RectTransform { sizeDelta = new Vector2(380, RowHeight) });
        var rank = UiParts.Rect(w, "Rank", row.transform, 0, 0, RowHeight, RowHeight).AddComponent(new Image());
        row.AddComponent(new ScorePlayerSlot
        {
            RankSprite = rank,
            Playername = UiParts.Label(w, "Name", row.transform, "", 32, 0, 160, RowHeight),
            Kills = UiParts.Label(w, "Kills", row.transform, "", 196, 0, 60, RowHeight),
            Deaths = UiParts.Label(w, "Deaths", row.transform, "", 260, 0, 60, RowHeight),
            Ping = UiParts.Label(w, "Ping", row.transform, "", 324, 0, 56, RowHeight),
        });
    });

    private static Template Plate() => new("Nameplate", plate =>
    {
        plate.AddComponent(new RectTransform { sizeDelta = new Vector2(160, 24) });
        plate.AddComponent(new Text());
        var rank = plate.World.CreateObject("Rank", plate.transform);
        rank.AddComponent(new RectTransform { sizeDelta = new Vector2(24, 24) });
        rank.AddComponent(new Image());
        plate.AddComponent(new NameplateBehaviour());
    });
}
