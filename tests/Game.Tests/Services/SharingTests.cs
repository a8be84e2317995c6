/*
 * Checks sharing from three sides: the win screen and its free hit, the menu invitation, and the
 * saving of pictures to disk. WinnerAsync first plays a match on the test server, because the
 * server gives a hit only for a won match. The tests then drive the one ShareSheet of a world and
 * close it, which hands the result to whoever opened it. Outcomes are read from the client log,
 * the server's balance, the clipboard or the saved files.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Services.Sharing;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Game.Tests.Menu;

namespace CashCircuit.Game.Tests.Services;

/// <summary>The share sheet from the menu and from a won race's screen, against the real server.</summary>
public sealed class SharingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Keeps the copied text in memory, so a test can compare it without touching the system
    /// clipboard.
    /// </summary>
    sealed class TestClipboard : IClipboard
    {
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    /// <summary>A renderer whose screenshot is a small picture, as a window's would be.</summary>
    sealed class PictureRenderer : IRenderer
    {
        public System.Numerics.Vector2 ScreenSize => new(1280, 720);
        public bool CloseRequested => false;
        public void Render(World world) { }
        public bool SaveScreenshot(string path)
        {
            // The 64 by 36 size differs from the 1280 by 720 screen, so a saved file of that size
            // must have come from this method.
            File.WriteAllBytes(path, ImageCodec.EncodePng(RgbaImage.Filled(64, 36, 200, 30, 60)));
            return true;
        }
    }

    /// <summary>
    /// Keeps only the status text of the reply; use ReplyAsync when another field is needed.
    /// </summary>
    async Task<string> PostAsync(Player p, string path, params (string, string)[] fields) => (await ReplyAsync(p, path, fields)).GetProperty("status").GetString()!;

    /// <summary>
    /// Posts the fields as a form, adds the player's user_id and session, and returns the first
    /// element of the reply's "response" array. A reply without that array makes the test fail with
    /// an exception.
    /// </summary>
    async Task<JsonElement> ReplyAsync(Player p, string path, params (string, string)[] fields)
    {
        using var http = new HttpClient { BaseAddress = server.Host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Append(("user_id", p.UserId)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Session);
        using var reply = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The document is disposed on return, so the element has to be cloned to stay readable for
        // the caller.
        return doc.RootElement.GetProperty("response")[0].Clone();
    }

    /// <summary>
    /// Both players pay 10 of their 100 into the same game_id before the referee names the first as
    /// winner. The order matters: the match has to be paid for before it can be decided.
    /// </summary>
    async Task<Player> WinnerAsync()
    {
        var winner = await server.NewPlayerAsync(100);
        var loser = await server.NewPlayerAsync(100);
        // A random suffix keeps matches apart, as the tests of this class share one server.
        var match = "Share-" + Guid.NewGuid().ToString("N")[..8];
        foreach (var p in new[] { winner, loser })
            Assert.Equal("Valid", await PostAsync(p, "game-start-deduct-amount", ("game_type", "1"), ("amount", "10"), ("game_id", match)));
        // The room service names the winner; only then does the match count as won.
        Assert.True((await server.RefereeAsync(match, winner, loser))!.IsValid);
        return winner;
    }

    [Fact]
    public async Task The_win_share_asks_for_the_free_hit_whatever_the_result_and_the_server_gives_it_once_per_won_match()
    {
        var winner = await WinnerAsync();
        using var client = new GameClient(server.BaseAddress).As(winner);
        var web = client.Add<WebService_Win>();
        var shareButton = client.World.CreateObject("shareButton");
        var backButton = client.World.CreateObject("backButton");
        var share = new WinScreenShare(client.World, shareButton, backButton, web);
        client.Frames(1);

        // Closed without sharing: the hit is still asked for, and given.
        share.ShareScreenshot();
        var sheet = ShareSheet.Get(client.World);
        Assert.True(sheet.IsShowing);
        // Both buttons are hidden while the sheet is up, which keeps them out of the picture.
        Assert.False(shareButton.ActiveSelf || backButton.ActiveSelf);
        Assert.Equal(ShareSettings.ShareTextStart + "https://cashcircuit.example/download", sheet.shareText.Text);
        Assert.Equal("No picture of the screen could be taken.", sheet.statusText.Text); // headless: no screen
        sheet.Close();
        // The hit is requested from the server after the close, so pending work must finish before
        // the log and buttons are checked.
        client.Settle();
        // Only the back button returns; the share button stays hidden after the first share.
        Assert.False(shareButton.ActiveSelf);
        Assert.True(backButton.ActiveSelf);
        Assert.Contains("Share Result = Closed", client.AllLog());
        Assert.Contains("GiveOneHitForShare: status Valid", client.AllLog());

        // A second share of the same win asks again and the server says no.
        share.ShareScreenshot();
        // This time the text is copied, so the result differs from the first share, yet the answer
        // is Invalid because the match has already given its hit.
        sheet.Copy();
        sheet.Close();
        client.Settle();
        Assert.Contains("GiveOneHitForShare: status Invalid", client.AllLog());
        // Two shares leave a balance of 1. ToString reads the value whether the server sends it as
        // a number or as text.
        Assert.Equal("1", (await ReplyAsync(winner, "hits-balance")).GetProperty("hits_balance").ToString());
        Assert.Equal(1, client.AllLog().Split('\n').Count(l => l.Contains("GiveOneHitForShare: status Valid", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_menu_invitation_copies_the_text_and_never_asks_for_a_hit()
    {
        // The player has a won match with its hit still unclaimed, so the missing request at the
        // end is due to the invitation itself and not to a lack of wins.
        using var m = new MenuClient(server.BaseAddress, await WinnerAsync());
        m.Settle();
        var clipboard = new TestClipboard();
        // The registered clipboard is removed first so that the sheet finds the test's one when
        // Copy is pressed.
        m.World.Services.Remove<IClipboard>();
        m.World.Services.Add<IClipboard>(clipboard);
        m.Press("profilePage");
        m.Press(nameof(InviteFriends.ShareToFriends));
        var sheet = ShareSheet.Get(m.World);
        Assert.True(sheet.IsShowing);
        // An invitation carries no screenshot, so there is no picture to show and nothing to save.
        Assert.False(sheet.picture.Object.ActiveInHierarchy);
        Assert.False(sheet.saveButton.Object.ActiveInHierarchy);
        m.Press(ShareSheet.CopyName);
        Assert.Equal(" I won Real money in Race, You can win it too. Download here : https://cashcircuit.example/download", clipboard.Text);
        m.Press(ShareSheet.CloseName);
        Assert.False(sheet.IsShowing);
        m.Settle();
        var log = m.Client.AllLog();
        Assert.Contains("Finished sharing", log);
        Assert.Contains("Share Result = Shared (text copied)", log);
        Assert.DoesNotContain("GiveOneHitForShare", log);
        Assert.DoesNotContain("get-hits", log);
    }

    [Fact]
    public void The_screenshot_is_saved_as_a_png_in_the_pictures_folder()
    {
        using var g = new GameFixture();
        var pictures = Path.Combine(g.DataFolder, "Pictures");
        g.World.Renderer = new PictureRenderer();
        var sheet = ShareSheet.Get(g.World);
        sheet.Settings.PicturesFolder = pictures;
        ShareResult? result = null;
        Assert.True(sheet.Show(withScreenshot: true, r => result = r));
        // A sheet that is already open refuses a second Show, and the first caller's callback
        // stays the one that gets the result.
        Assert.False(sheet.Show(withScreenshot: false, _ => { }));
        Assert.True(sheet.picture.Object.ActiveInHierarchy);
        sheet.SavePicture();
        // Saving twice must give two files, so the second name has to differ from the first even
        // within the same moment.
        sheet.SavePicture();
        sheet.Close();
        var saved = Directory.GetFiles(pictures, "CashCircuit-*.png");
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.Equal((64, 36), (ImageCodec.Decode(File.ReadAllBytes(f)).Width, ImageCodec.Decode(File.ReadAllBytes(f)).Height)));
        Assert.NotNull(result);
        // The result names one picture only, and it must be one of the two on disk.
        Assert.Contains(result!.SavedPicture, saved);
        Assert.Equal("Shared (picture saved)", result.ToString());

        // Without a setting the picture goes to the game's folder in the pictures folder the run names.
        using var h = new GameFixture(new GameOptions { Headless = true, FixedDt = 0.02f, PicturesDir = pictures });
        Assert.Equal(Path.Combine(pictures, ShareSheet.GameFolder), ShareSheet.Get(h.World).PicturesPath);
    }
}
