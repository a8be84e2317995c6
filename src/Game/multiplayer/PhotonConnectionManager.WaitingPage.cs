using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

// The waiting page: a slot per player (name, picture, status lamp) found by tag when matchmaking
// starts, refreshed every five seconds and whenever someone comes, goes or sets their properties.
public sealed partial class PhotonConnectionManager
{
    public const string NamePlaceholderTag = "NamePlaceholder";
    public const string ImagePlaceholderTag = "ImagePlaceholder";
    public const string ConnectivityStatusTag = "ConnectivityStatus";
    public const string ExitButtonTag = "ExitButton";
    /// <summary>Children of the waiting page beside its exit control: the state line and the way back after a match that did not start.</summary>
    public const string MatchStatusName = "MatchStatus", ReturnButtonName = "ReturnToSetup";
    public const int Slots = 5;
    public const string EmptyName = "---";
    public static readonly Color EmptyLamp = Color.White, DroppedLamp = new(230, 60, 60), ActiveLamp = new(40, 205, 110);
    /// <summary>Pictures come from other players: anything bigger than this is not a player's icon.</summary>
    static readonly ImageLimits PictureLimits = new(256, 256 * 256 * RgbaImage.BytesPerPixel);

    public UiText?[] playerNamePlaceholders = new UiText?[Slots];
    public UiImage?[] playerImagePlaceholders = new UiImage?[Slots];
    public UiImage?[] connectivityStatusPlaceholders = new UiImage?[Slots];
    /// <summary>The picture of a slot without a player or without a picture.</summary>
    public Texture? playerImagePlaceholder;
    public SceneObject? exitButton;
    public float timeOutCheckDelay = 5f;
    public float lastConnectivityCheckTime;

    UiText? _statusText;
    SceneObject? _returnButton;
    bool _holdWaitingPage;
    // One texture per picture text: the page refreshes often and the pictures rarely change.
    readonly Dictionary<string, Texture?> _pictures = new(StringComparer.Ordinal);

    /// <summary>Takes the shown waiting page's slots, in the order the scene returns them, and empties them.</summary>
    void FindWaitingPage()
    {
        exitButton = World.FindWithTag(ExitButtonTag);
        Array.Clear(playerNamePlaceholders);
        Array.Clear(playerImagePlaceholders);
        Array.Clear(connectivityStatusPlaceholders);
        var names = World.FindAllWithTag(NamePlaceholderTag);
        for (int i = 0; i < Math.Min(Slots, names.Count); i++)
        {
            playerNamePlaceholders[i] = names[i].GetBehaviour<UiText>();
            if (playerNamePlaceholders[i] is { } label) label.Text = EmptyName;
        }
        var images = World.FindAllWithTag(ImagePlaceholderTag);
        var lamps = World.FindAllWithTag(ConnectivityStatusTag);
        for (int i = 0; i < Math.Min(Slots, images.Count); i++)
        {
            playerImagePlaceholders[i] = images[i].GetBehaviour<UiImage>();
            ShowPicture(playerImagePlaceholders[i], playerImagePlaceholder);
            connectivityStatusPlaceholders[i] = i < lamps.Count ? lamps[i].GetBehaviour<UiImage>() : null;
        }
        var page = exitButton?.Parent;
        _statusText = page?.Find(MatchStatusName)?.GetBehaviour<UiText>();
        _returnButton = page?.Find(ReturnButtonName);
        _returnButton?.SetActive(false);
        CheckPlayerConnectivityStatus();
        SetStatus(Client.State == ClientState.Joining || _joinAfterLeaving != null ? "Looking for a room..." : "");
    }

    /// <summary>Every slot's picture back to the default, then each player's name and picture, then the lamps.</summary>
    public void ResetPlayerNamePlaceholders()
    {
        foreach (var image in playerImagePlaceholders) ShowPicture(image, playerImagePlaceholder);
        int j = 0;
        if (inRoom && Client.CurrentRoom is { } room)
            foreach (var player in room.Players)
            {
                if (j >= Slots) break;
                if (playerNamePlaceholders[j] is { } label) label.Text = player.NickName ?? "";
                if (player.CustomProperties.TryGetValue("PlayerImageId", out var v) && v is string { Length: > 0 } text
                    && ConvertTextToSprite(text) is { } picture)
                    ShowPicture(playerImagePlaceholders[j], picture);
                World.Log.Info(" name : " + player.NickName + " -- Id : " + player.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
                j++;
            }
        // A seat whose player is gone for good shows no name.
        for (; j < Slots; j++)
            if (playerNamePlaceholders[j] is { } label) label.Text = EmptyName;
        CheckPlayerConnectivityStatus();
    }

    /// <summary>White for an empty seat, red for a player who dropped out and may come back, green for one who is here.</summary>
    public void CheckPlayerConnectivityStatus()
    {
        foreach (var lamp in connectivityStatusPlaceholders)
            if (lamp != null) lamp.Color = EmptyLamp;
        if (!inRoom || Client.CurrentRoom is not { } room) return;
        int j = 0;
        foreach (var player in room.Players)
        {
            if (j >= Slots) break;
            if (connectivityStatusPlaceholders[j] is { } lamp) lamp.Color = player.IsInactive ? DroppedLamp : ActiveLamp;
            j++;
        }
    }

    /// <summary>A picture from its standard Base64 PNG text; null when the text is not a picture (the slot keeps its default).</summary>
    public Texture? ConvertTextToSprite(string imageAsText)
    {
        if (_pictures.TryGetValue(imageAsText, out var known)) return known;
        Texture? picture = null;
        if (Base64Image.TryFromBase64(imageAsText, out var image, out var error, PictureLimits))
            picture = new Texture(image!.Width, image.Height, image.Pixels) { Name = "PlayerPicture" };
        else World.Log.Info("A player's picture cannot be shown: " + error);
        if (_pictures.Count >= 4 * Slots) _pictures.Clear();
        _pictures[imageAsText] = picture;
        return picture;
    }

    void ForgetPictures() => _pictures.Clear();

    static void ShowPicture(UiImage? image, Texture? picture)
    {
        if (image == null) return;
        image.Texture = picture;
        image.Color = Color.White;
    }

    /// <summary>The page's state line: who is still awaited, the payment, the start.</summary>
    void ShowWaitingState(Room room)
    {
        if (EntryPaid) SetStatus("Entry bet paid. The race is loading...");
        else if (AskingAgain) SetStatus("No answer from the server yet. Asking again for your entry bet of RS " + Dec(_entryBet) + "...");
        else if (levelLoaded) SetStatus("Everyone is here. Paying your entry bet of RS " + Dec(_entryBet) + "...");
        else if (isRoomFull) SetStatus("A player dropped out. Waiting for them to come back...");
        else SetStatus("Waiting for players: " + Dec(room.PlayerCount) + " of " + Dec(room.MaxPlayers) + " here");
    }

    void ShowProblem()
    {
        SetStatus(MatchProblem);
        if (_statusText != null) _statusText.Color = UiTheme.Default.ErrorColor;
        _returnButton?.SetActive(true);
    }

    void SetStatus(string text)
    {
        if (_statusText == null) return;
        _statusText.Text = text;
        if (MatchProblem.Length == 0) _statusText.Color = UiTheme.Default.TextColor;
    }

    /// <summary>The way back from a match that did not start: the waiting page is left for the setup screen.</summary>
    public void ReturnToSetup()
    {
        _holdWaitingPage = false;
        MatchProblem = "";
        _returnButton?.SetActive(false);
        exitButton?.SetActive(true);
        menuScript?.ShowMultiplayerPanel();
    }
}
