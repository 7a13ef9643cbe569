using Cubefire.Game.Weapons;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The match's chat: Return or T opens the field, confirming sends the line to the room, and every machine shows
/// it in the sender's team colour. It works only while a room is entered. Lines go by way of the room server, which
/// may mask words, cut them or mute a flooding sender, so the sender sees the line as everyone else does; lines
/// of players muted here (<see cref="ChatMutes"/>) are not shown.
/// </summary>
[WorldService]
public sealed class MultiplayerChat : Component, IRoomCallbacks
{
    public ScrollRect? chatScrollRect;
    public InputField? chatInputField;

    /// <summary>One chat line: a text element.</summary>
    public SceneObject? lineTemplate;
    public bool wasSelectedLastFrame;

    public static MultiplayerChat? SP => WorldServices.Find<MultiplayerChat>();

    /// <summary>Whether the local player is typing a line (the match's controls and keys wait meanwhile).</summary>
    public static bool IsTyping => SP is { } chat && chat.chatInputField is { isFocused: true };

    protected override void Awake()
    {
        enabled = RoomClient.Current.InRoom;
        chatInputField?.sceneObject.SetActive(false);
    }

    public void OnJoinedRoom() => enabled = true;

    public void OnCreatedRoom() => enabled = true;

    public void OnLeftRoom() => enabled = false;

    /// <summary>The start of the room server's refusal when it mutes this player's chat for flooding.</summary>
    public const string MutedNotice = "chat muted";

    public void OnOperationRefused(OpCode op, string reason)
    {
        if (op == OpCode.Rpc && reason.StartsWith(MutedNotice, StringComparison.Ordinal))
            ChatLines.Add(lineTemplate, chatScrollRect?.content, "<color=#" + NoticeHex + ">  " + ChatLines.Plain(reason) + "</color>");
    }

    private const string NoticeHex = "FF5247";

    protected override void Update()
    {
        if (chatInputField == null)
            return;
        var field = chatInputField!;
        var typing = field.isFocused;
        // A helicopter turns right on T, so its pilot opens the chat with Return only.
        var opens = Input.GetButtonDown("Submit") || (Input.GetButtonDown("Chat") && VehicleLink.Detector?.mode != CameraMode.HelicopterChase);
        if (!typing && !wasSelectedLastFrame && opens)
        {
            // Focused after this frame's keys were typed, so the T that opened it is not in the text.
            field.sceneObject.SetActive(true);
            field.SetTextWithoutNotify("");
            field.ActivateInputField();
            SetControlsPaused(true);
            typing = true;
        }
        else if (wasSelectedLastFrame && !typing)
        {
            Send(field.text);
            field.SetTextWithoutNotify("");
            field.DeactivateInputField();
            field.sceneObject.SetActive(false);
            SetControlsPaused(false);
        }
        wasSelectedLastFrame = typing;
    }

    /// <summary>Sends a line to the room; an empty one is not sent.</summary>
    public void Send(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var team = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";
        GetComponent<NetworkView>()?.RPC(nameof(SendChatMessage), RpcTarget.AllViaServer, " " + text, team);
    }

    [Rpc]
    public void SendChatMessage(string text, string teamName, RpcInfo info)
    {
        if (info.Sender is { IsLocal: false } sender && ChatMutes.Current.IsMuted(sender.NickName))
            return;
        var name = "  " + ChatLines.Plain(PlayerText.Describe(info.Sender)) + ": ";
        ChatLines.Add(lineTemplate, chatScrollRect?.content, LineText(name, ChatLines.Plain(text), teamName));
    }

    /// <summary>A chat line: the sender in the team's colour, the text in white.</summary>
    public static string LineText(string namePart, string text, string teamName) =>
        "<color=#" + ChatLines.TeamHex(teamName) + ">" + namePart + "</color><color=white>" + text + "</color>";

    private static void SetControlsPaused(bool typing)
    {
        if (RoomMultiplayerMenu.instance is not { } menu)
            return;
        if (typing)
            menu.isPaused = true;
        else if (IMatchInterface.Current is not { curScreen: not Players.IngameScreen.Playing } && menu.Player != null)
            menu.isPaused = false;
    }
}

/// <summary>
/// The players this player muted from the scoreboard, by name: kept for the program's life (its World), in every
/// room, and told to no one.
/// </summary>
public sealed class ChatMutes
{
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public static ChatMutes Current => World.Current.GetService(_ => new ChatMutes());

    public bool IsMuted(string name) => _names.Contains(name);

    /// <summary>Mutes the name, or unmutes it when it was muted; true when it is muted now.</summary>
    public bool Toggle(string name) => _names.Add(name) || !_names.Remove(name);
}
