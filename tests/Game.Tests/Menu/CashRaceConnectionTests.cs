/*
 * Drives the main menu from the cash race button to the room lobby, and through the ways this can
 * stop short. Each test takes accounts from a server fixture, opens a MenuClient seeded by Ready,
 * presses buttons by name and runs frames until a condition holds, because network replies arrive
 * at no fixed frame. Results are read from three places that must agree: the connection manager's
 * state, the room client and the visible panels. The stopping cases are a backend without rooms, a
 * nick name owned by someone else, and no nick name at all.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Multiplayer;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Tests.Menu;

/// <summary>The menu's way to the room service: a ticket from the real backend, the real room service on loopback, the panels, the online figure.</summary>
public sealed class CashRaceConnectionTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Seeds the profile with level key "levelId02" set to 1, a nick name and the bet of 50
    /// unlocked. The nick name is a parameter of its own so that a test can pass another player's
    /// name or an empty one.
    /// </summary>
    static void Ready(ProfileStore s, string nick)
    {
        s.SetInt(StoreKeys.LevelId(0, 2), 1);
        s.SetString("NickName", nick);
        s.SetString("BetAmountValue50", "UnLock");
    }

    static PhotonConnectionManager Manager(MenuClient m) => m.World.FindBehaviour<PhotonConnectionManager>()!;
    static RoomClient Rooms(MenuClient m) => RoomConnection.Of(m.World).Client;

    [Fact]
    public async Task The_cash_race_button_connects_through_a_ticket_and_the_setup_shows_the_seats_waiting_at_the_same_bet_and_car_level()
    {
        var asha = await server.NewPlayerAsync();
        var bala = await server.NewPlayerAsync();
        using var a = new MenuClient(server.BaseAddress, asha, s => Ready(s, asha.Name));
        using var b = new MenuClient(server.BaseAddress, bala, s => Ready(s, bala.Name));
        a.Settle();
        b.Settle();

        a.Press("PracticeCheckAndInvoke");
        Assert.True(a.Menu.GetBehaviour<MenuScript>()!.connectingPanel!.ActiveSelf);
        Assert.Equal(PhotonConnectionManager.Connecting, Manager(a).state);
        a.FramesUntil(() => a.Menu.multiplayerMainPage!.ActiveSelf);
        Assert.Equal(PhotonConnectionManager.Connected, Manager(a).state);
        Assert.True(Rooms(a).InLobby);
        Assert.Equal(asha.Name, Rooms(a).NickName);
        Assert.False(a.Menu.GetBehaviour<MenuScript>()!.connectingPanel!.ActiveSelf);

        // Bala waits in a two-seat room at bet 50 and car level 1; a room at another bet does not count.
        b.Press("PracticeCheckAndInvoke");
        // Bala's client is passed along so that its frames run too; otherwise its side of the
        // connection would not advance while Asha waits.
        a.FramesUntil(() => Rooms(b).InLobby, b);
        // The room is made directly through the client, without the setup screen. Its properties
        // are also named for the lobby, since Asha looks at the room from outside.
        Rooms(b).CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = { ["BetValue"] = 50, ["CarLevel"] = 1, ["PlayerLevel"] = 1 },
            CustomRoomPropertiesForLobby = ["BetValue", "CarLevel", "PlayerLevel"],
        });
        // Bala's entry and Asha's updated list are separate events, so both are awaited before the
        // figure is read.
        a.FramesUntil(() => Rooms(b).InRoom && Rooms(a).RoomList.Count == 1, b);

        var online = a.Menu.multiplayerMainPage!.Find("OnlineText")!.GetBehaviour<Engine.UI.UiText>()!;
        // Starting from 1 makes a single BetUp land on 50.
        a.Menu.betid = 1;
        a.Press("BetUp"); // 50, with a locked-free ladder
        Assert.Equal(50, a.Menu.currentBetValue);
        // Bala is alone in the two-seat room, yet the figure is 2, so it is not the room's player
        // count.
        Assert.Equal("Online: 2", online.Text);
        a.Press("BetUp");
        Assert.Equal("Online: 0", online.Text);
        a.Press("BetDown");
        Assert.Equal("Online: 2", online.Text);

        // The figure also refreshes by itself every 5.5 seconds: Bala's room leaves the list.
        Rooms(b).LeaveRoom(false);
        a.FramesUntil(() => Rooms(a).RoomList.Count == 0, b);
        // At 0.02 seconds a frame, 300 frames make 6 seconds, just past one refresh interval.
        a.Frames(300);
        Assert.Equal("Online: 0", online.Text);

        // A second press while in the lobby goes straight to the setup screen.
        a.Menu.CloseAllPages();
        // No frames are awaited before the check, so the page has to open on the press itself.
        a.Press("PracticeCheckAndInvoke");
        Assert.True(a.Menu.multiplayerMainPage.ActiveSelf);

        // The connecting page, shown while connected, gives way to the setup screen by itself.
        var panels = a.Menu.GetBehaviour<MenuScript>()!;
        panels.ShowConnectingPanel();
        a.Frames(1);
        Assert.False(panels.connectingPanel!.ActiveSelf);
        Assert.True(a.Menu.multiplayerMainPage.ActiveSelf);
    }

    [Fact]
    public async Task A_backend_without_a_room_service_leaves_the_player_on_the_disconnected_panel_with_a_retry()
    {
        // This server is built by hand, because WithoutRooms has to be set before initialisation
        // and the shared fixture must keep its rooms. The test therefore also disposes of it, in
        // the finally block.
        var lonely = new ServerFixture { WithoutRooms = true };
        await lonely.InitializeAsync();
        try
        {
            var p = await lonely.NewPlayerAsync();
            using var m = new MenuClient(lonely.BaseAddress, p, s => Ready(s, p.Name));
            m.Settle();
            m.Press("PracticeCheckAndInvoke");
            var panels = m.Menu.GetBehaviour<MenuScript>()!;
            m.FramesUntil(() => panels.disconnectedPanel!.ActiveSelf);
            Assert.Equal(PhotonConnectionManager.ConnectFailed, Manager(m).state);
            Assert.False(m.Menu.multiplayerMainPage!.ActiveSelf);
            m.Press("ConnectAndShowConnecting");
            m.FramesUntil(() => panels.disconnectedPanel!.ActiveSelf);
            // A failed connection, even after a retry, must not move the player out of the menu.
            Assert.Equal(SceneNames.MainMenu, m.World.Scenes.ActiveSceneName);
        }
        finally { await lonely.DisposeAsync(); }
    }

    [Fact]
    public async Task A_nick_name_the_server_refuses_shows_its_reason_and_the_player_races_under_another()
    {
        var taken = await server.NewPlayerAsync();
        var p = await server.NewPlayerAsync();
        // The account is p's own, but the profile carries the other player's nick name, which is
        // what the server objects to.
        using var m = new MenuClient(server.BaseAddress, p, s => Ready(s, taken.Name));
        m.Settle();
        m.Press("PracticeCheckAndInvoke");
        var panels = m.Menu.GetBehaviour<MenuScript>()!;
        m.FramesUntil(() => panels.disconnectedPanel!.ActiveSelf);
        Assert.Contains("belongs to another player", m.Popups()[^1]);
        Assert.False(Rooms(m).IsConnected);

        m.Press("ShowNamePanel");
        Assert.True(panels.namePanel!.ActiveSelf);
        // The panel opens with the refused name filled in, ready to be edited.
        Assert.Equal(taken.Name, panels.nickNameText!.Text);
        panels.nickNameText.Text = "   ";
        m.Press("SetPlayersNickname"); // an empty entry does nothing
        Assert.True(panels.namePanel.ActiveSelf);
        Assert.Equal(taken.Name, m.Store.GetString("NickName"));

        panels.nickNameText.Text = p.Name;
        m.Press("SetPlayersNickname");
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
        Assert.Equal(p.Name, Rooms(m).NickName);
        // Reads the profile file itself, which shows that the accepted name reached the disk and
        // not just the store in memory. String entries are kept there under "s".
        Assert.Contains("\"NickName\":{\"s\":\"" + p.Name + "\"}", File.ReadAllText(Path.Combine(m.Client.DataFolder, "profile.json")));
    }

    [Fact]
    public async Task A_player_without_a_nick_name_is_asked_for_one_before_connecting()
    {
        var p = await server.NewPlayerAsync();
        using var m = new MenuClient(server.BaseAddress, p, s => Ready(s, ""));
        m.Settle();
        // The stored name and the menu's nameSet flag are both cleared after settling, so that
        // neither lets the press go on to connect.
        m.Store.SetString("NickName", "");
        m.Menu.GetBehaviour<MenuScript>()!.nameSet = false;
        m.Press("PracticeCheckAndInvoke");
        var panels = m.Menu.GetBehaviour<MenuScript>()!;
        Assert.True(panels.namePanel!.ActiveSelf);
        Assert.False(Rooms(m).IsConnected);
        panels.nickNameText!.Text = p.Name;
        m.Press("SetPlayersNickname");
        // Confirming the name carries on with the connection; the cash race button is not pressed
        // a second time.
        m.FramesUntil(() => m.Menu.multiplayerMainPage!.ActiveSelf);
        Assert.Equal(p.Name, Rooms(m).NickName);
    }
}
