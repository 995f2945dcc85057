using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The room's chat and nameplates: the first player presses Return, types a line and presses Return
/// again, and every peer's chat list prints it under the sender's name; then it turns to each other
/// player in turn and reads the nameplates its screen shows (team mates' only, while in view).
/// </summary>
public sealed class PlayChat(PlayMatch match, TextWriter output)
{
    public const string Line = "hello from the yard";

    private World W => match.Worlds[0];

    public bool Run() => Chat() & Nameplates();

    private bool Chat()
    {
        var me = match.PlayerAt(W);
        var field = Do(W, () => MultiplayerChat.SP.OrNull()?.chatInputField.OrNull());
        if (field == null)
        {
            output.WriteLine($"{Who(W)}: no chat in the room");
            return false;
        }
        output.WriteLine($"{Who(W)}: presses Return, types \"{Line}\" and presses Return");
        me.Press(Keys.Return);
        match.Step();
        match.Step();
        if (!Do(W, () => field.isFocused)) output.WriteLine($"{Who(W)}: the chat field did not open");
        UiDriver.Type(field, Line);
        match.Step();
        me.Press(Keys.Return);
        match.RunFor(0.5f);
        bool ok = true;
        foreach (var w in match.Worlds)
        {
            var rows = Do(w, () => MultiplayerChat.SP.OrNull()?.chatScrollRect.OrNull()?.content.OrNull() is { } content
                ? content.transform.Children.Select(r => r.GetComponent<Text>().OrNull()?.PlainText ?? "").Where(t => t.Length > 0).ToList()
                : []);
            var row = rows.LastOrDefault(r => r.Contains(Line, StringComparison.Ordinal));
            output.WriteLine(row is null
                ? $"{Who(w)}: prints no chat line ({rows.Count} rows)"
                : $"{Who(w)}: chat prints \"{string.Join(' ', row.Split(' ', StringSplitOptions.RemoveEmptyEntries))}\"");
            ok &= row is not null;
        }
        return ok;
    }

    /// <summary>Looks at each other player in turn and tells whose plates its screen shows.</summary>
    private bool Nameplates()
    {
        var me = match.PlayerAt(W);
        var who = Who(W);
        bool ok = true, mateSeen = false;
        string myTeam = Do(W, () => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName) ?? "");
        foreach (var other in match.Worlds.Skip(1))
        {
            var (nick, team) = Do(other, () => (Net.NickName, RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName) ?? ""));
            var copy = Do(W, () => W.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => c.networkView.OrNull() is { IsMine: false, Owner: { } o } && o.NickName == nick));
            if (copy == null) continue;
            // a few frames of looking at it: the mouse turns the view, the handler shows or hides the plate
            for (int i = 0; i < 6; i++)
            {
                Do(W, () => me.FaceToward(copy.transform.position + new Vector3(0, 1.2f, 0)));
                match.Step();
            }
            var (shown, text) = Do(W, () =>
            {
                var plate = NameplatesHandler.instance.OrNull()?.NamePlates.FirstOrDefault(p => p.player?.NickName == nick);
                var ui = plate?.plateUI.OrNull();
                return (ui != null && ui.gameObject.activeInHierarchy, ui != null && ui.playername.OrNull() is { } t ? t.PlainText : "");
            });
            bool mate = team == myTeam;
            mateSeen |= mate;
            output.WriteLine($"{who}: looks at {nick} ({(mate ? "team mate" : "opponent")}): nameplate {(shown ? "shown" : "not shown")}" +
                (shown ? text.Length > 0 ? $", it reads \"{text}\"" : ", no name written on it" : ""));
            // the plates show team mates in view only
            ok &= shown == mate;
        }
        if (!mateSeen) output.WriteLine($"{who}: has no team mate in the room to see a nameplate over");
        return ok;
    }
}
