using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The text chat of a room (single <see cref="SP"/>): Return opens the field, losing the focus sends the
/// line to every peer, where it is appended to the list in the sender's team colour. The sender's label
/// and the line come from another player, so both go into the markup escaped.
/// </summary>
public class MultiplayerChat : NetworkBehaviour
{
    public static MultiplayerChat? SP
    {
        get => WorldStatics.Get<MultiplayerChat>(typeof(MultiplayerChat));
        set => WorldStatics.Set(typeof(MultiplayerChat), value);
    }

    public ScrollRect? chatScrollRect;
    public InputField? chatInputField;
    public Template? chatMessagePrefab;
    public bool wasSelectedLastFrame;

    protected override void OnCreated()
    {
        SP = this;
        if (!Net.InRoom) enabled = false;
    }

    public override void OnJoinedRoom() => enabled = true;
    public override void OnCreatedRoom() => enabled = true;
    public override void OnLeftRoom() => enabled = false;

    protected override void OnFrame()
    {
        var field = chatInputField;
        if (field == null) return;
        if (!field.isFocused && !wasSelectedLastFrame && GameInput.GetKeyDown(Keys.Return))
        {
            field.gameObject.SetActive(true);
            field.ActivateInputField();
            return;
        }
        if (wasSelectedLastFrame && !field.isFocused)
        {
            SendChat(RpcTarget.All);
            field.DeactivateInputField();
            field.gameObject.SetActive(false);
        }
        wasSelectedLastFrame = field.isFocused;
    }

    /// <summary>Sends the typed line; an empty one is not sent.</summary>
    public void SendChat(RpcTarget target)
    {
        if (chatInputField == null || string.IsNullOrEmpty(chatInputField.text)) return;
        var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName) ?? "";
        if (networkView.OrNull() is { } view) view.RPC("SendChatMessage", target, " " + chatInputField.text, team);
        chatInputField.text = "";
    }

    [RemoteCallable]
    public void SendChatMessage(string text, string teamName, RpcInfo info)
    {
        AddMessage("  " + info.Sender + ": ", text, teamName);
    }

    /// <summary>Appends a row: the name in the team's colour, the line in white.</summary>
    public void AddMessage(string name, string text, string teamName)
    {
        var match = RoomMultiplayerMenu.instance;
        var colour = match == null ? Color.white : teamName == match.team_1.teamName ? match.team_1_Color : match.team_2_Color;
        var line = "<color=#" + RichText.Hex(colour) + ">" + RichText.Escape(name) + "</color><color=white>" + RichText.Escape(text) + "</color>";
        RichText.AddRow(chatScrollRect, chatMessagePrefab, line);
    }
}
