/*
 * Shows one RoomInfo and starts joining its room. Feed stores the room and writes the texts, and
 * the physics step repeats it so the row follows changes in the player count. JoinMatch runs its
 * checks in order and stops at the first that fails. A locked room takes two clicks: the first
 * opens the password entry, the second sends what was typed. The service's answer comes back
 * through the network callbacks.
 */
using NetProtocol;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>One row of the lobby's room browser: the room's name, map and players, its lock, and joining it.</summary>
public class MatchSpot : Behaviour, IPointerEnterHandler, IPointerExitHandler, INetworkCallbacks
{
    // Set while this row's join with a typed password waits for the service's answer.
    private bool awaitingPasswordCheck;

    public Color originalColor;
    public Color HoverColor = Color.white;
    public RoomInfo? room;
    public Text? MatchName, MapName, Players, PasswordAdvice;
    /// <summary>The password entry, shown when a locked room is asked for.</summary>
    public GameObject? PassObject;
    public GameObject? lockObject;
    public InputField? PasswordInput;

    protected override void OnCreated()
    {
        var background = GetComponent<Image>();
        // Remembers the tint set in the scene, so that leaving the row with the pointer can
        // restore it.
        if (background != null) originalColor = background.color;
    }

    public void OnPointerEnter(PointerEventData eventData) => Tint(HoverColor);
    public void OnPointerExit(PointerEventData eventData) => Tint(originalColor);

    private void Tint(Color c)
    {
        var background = GetComponent<Image>();
        if (background != null) background.color = c;
    }

    public void Feed(RoomInfo room)
    {
        this.room = room;
        MatchName.OrNull()?.text = room.Name;
        MapName.OrNull()?.text = "Map: " + RoomProperties.ReadString(room.CustomProperties, RoomProperties.MapName);
        Players.OrNull()?.text = "Players: " + room.PlayerCount + "/" + room.MaxPlayers;
        if (IsLocked(room) && lockObject != null)
            lockObject.SetActive(true);
    }

    protected override void OnPhysicsStep()
    {
        // A row that has not been fed yet has no room and stays as it is.
        if (room is not null) Feed(room);
    }

    protected override void OnLateFrame() => transform.localScale = System.Numerics.Vector3.One;

    /// <summary>The row's join button.</summary>
    public void JoinMatch()
    {
        if (room is null) return;
        var menu = ConnectMenu.instance!;
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        // The account's username wins over the name held by the menu, and is set before any check,
        // so even a refused join updates the nickname.
        Net.NickName = account?.username ?? menu.playerName;

        if (room.PlayerCount == room.MaxPlayers)
        {
            Feedback.ShowPopup("Room full!", 2);
            return;
        }
        var version = RoomProperties.ReadVersion(room.CustomProperties);
        var checker = VersionChecker.instance;
        // Only a client older than the room is stopped: version 11 can't enter a room of version
        // 12, but 12 can enter 11. A room without a version, or a missing checker, skips the test.
        if (version is { } v && checker != null && checker.currentVersion < v)
        {
            if (checker.popup != null) checker.popup.SetActive(true);
            if (LobbyInterface.instance != null) LobbyInterface.instance.gameObject.SetActive(false);
            return;
        }
        if (menu.Loadout.Count == 0)
        {
            Feedback.ShowPopup("Select at least one weapon on your loadout before entering a match!", 5);
            return;
        }

        bool survival = RoomProperties.ReadString(room.CustomProperties, RoomProperties.GameMode) == GameModes.Survival;
        if (!IsLocked(room))
        {
            // The loading panel opens only if StartRoomOperation returns true.
            if (menu.StartRoomOperation(() => Net.JoinRoom(room.Name), survival, keepFourth: false, "Could not join the room: ", showLoading: false, saveLoadout: false)) ShowLoading();
        }
        else if (PassObject != null && PassObject.activeSelf)
        {
            // The service checks the password; a wrong one comes back as a failed join.
            var typed = PasswordInput != null ? PasswordInput.text : "";
            // Remembers that this row sent a password, because the failure callback doesn't say
            // which room it was for.
            awaitingPasswordCheck = menu.StartRoomOperation(() => Net.JoinRoom(room.Name, typed), survival, keepFourth: false, "Could not join the room: ", showLoading: false);
            if (awaitingPasswordCheck) ShowLoading();
        }
        else
        {
            if (PassObject != null) PassObject.SetActive(true);
            if (LobbyInterface.instance != null) LobbyInterface.instance.isEnteringPassword = true;
        }
    }

    public void OnJoinRoomFailed(FailureCode code, string message)
    {
        // Rows that sent no password ignore the failure, so the advice text appears only on the
        // row that was tried.
        if (!awaitingPasswordCheck) return;
        awaitingPasswordCheck = false;
        if (code == FailureCode.WrongPassword) PasswordAdvice.OrNull()?.text = "Incorrect Password!";
    }

    public void OnJoinedRoom() => awaitingPasswordCheck = false;

    /// <summary>
    /// Either sign is enough: the room's own password flag or its password property.
    /// </summary>
    private static bool IsLocked(RoomInfo room) =>
        room.HasPassword || RoomPassword.IsLocked(RoomProperties.ReadString(room.CustomProperties, RoomProperties.Password));

    private static void ShowLoading()
    {
        var popup = Feedback.instance;
        if (popup != null && popup.m_loadingObject != null) popup.m_loadingObject.SetActive(true);
    }
}
