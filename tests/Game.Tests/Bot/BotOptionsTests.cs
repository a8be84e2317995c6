/*
 * Checks how GameOptions.Parse turns command-line arguments into BotOptions, for lines it accepts
 * and lines it refuses. The tests go through the Parse helper, which swaps the environment lookup
 * for one supplied value, so the real process environment plays no part. Accepted lines are judged
 * by the resulting fields, refused ones by an ArgumentException and a fragment of its message. The
 * password must show up in neither the options' text nor a refusal.
 */
using CashCircuit.Game.Bot;

namespace CashCircuit.Game.Tests.Bot;

/// <summary>The bot's command line: the account in either form, the race and the bet, and clear refusals.</summary>
public sealed class BotOptionsTests
{
    /// <summary>
    /// The lookup answers only to BotOptions.PasswordVariable, so a null envPassword acts as a
    /// variable that is not set.
    /// </summary>
    static GameOptions Parse(string? envPassword, params string[] args) =>
        GameOptions.Parse(args, name => name == BotOptions.PasswordVariable ? envPassword : null);

    /// <summary>
    /// The account splits at its first colon only: "asha:pass:with:colons" gives user asha and
    /// password "pass:with:colons". With no colon the password comes from the environment, and when
    /// both are present the command line wins.
    /// </summary>
    [Theory]
    [InlineData(null, "asha:Kite-runner9", "asha", "Kite-runner9")]
    [InlineData(null, "asha:pass:with:colons", "asha", "pass:with:colons")]
    [InlineData("From-the-env1", "asha", "asha", "From-the-env1")]
    [InlineData("From-the-env1", "asha:On-the-line2", "asha", "On-the-line2")]
    public void The_account_comes_from_the_command_line_or_the_environment(string? env, string account, string user, string password)
    {
        var o = Parse(env, "--bot", account, "--bot-race-type", "2", "--bot-bet", "50", "--headless");
        var bot = Assert.IsType<BotOptions>(o.Bot);
        // The 3 is not on the command line: the player count follows from race type 2.
        Assert.Equal((user, password, 2, 3, 50), (bot.User, bot.Password, bot.RaceType, bot.Players, bot.Bet));
        // No argument asks for autoplay; giving a bot account turns it on.
        Assert.True(o.Autoplay);
        Assert.True(o.Headless);
        Assert.Equal(BotOptions.DefaultWaitForOpponents, bot.WaitForOpponents);
        Assert.DoesNotContain(password, bot.ToString());
    }

    [Fact]
    public void The_wait_for_opponents_and_a_pictures_folder_can_be_given()
    {
        // Race type 3 gives five players, and --bot-wait is read as seconds.
        var bot = Parse("pw-Secret1", "--bot", "asha", "--bot-race-type", "3", "--bot-bet", "10", "--bot-wait", "45", "--bot-shots", "/tmp/pics").Bot!;
        Assert.Equal((5, TimeSpan.FromSeconds(45), "/tmp/pics"), (bot.Players, bot.WaitForOpponents, bot.PicturesFolder));
        // Without --bot-shots the folder is null, not an empty string.
        Assert.Null(Parse("pw-Secret1", "--bot", "asha", "--bot-race-type", "3", "--bot-bet", "10").Bot!.PicturesFolder);
    }

    /// <summary>
    /// Each row holds the environment password, a fragment the message must contain, and the
    /// arguments. "asha:" counts as an empty password, not as a missing one, and in "--bot
    /// --headless" the next switch is not taken for a user name.
    /// </summary>
    [Theory]
    [InlineData(null, "CASHCIRCUIT_BOT_PASSWORD", "--bot", "asha", "--bot-race-type", "1", "--bot-bet", "50")]
    [InlineData(null, "empty password", "--bot", "asha:", "--bot-race-type", "1", "--bot-bet", "50")]
    [InlineData("pw", "needs a user name", "--bot", ":pw", "--bot-race-type", "1", "--bot-bet", "50")]
    [InlineData("pw", "needs a user name", "--bot", "--headless", "--bot-race-type", "1", "--bot-bet", "50")]
    [InlineData("pw", "--bot needs a value", "--bot")]
    [InlineData("pw", "--bot-race-type 1, 2 or 3", "--bot", "asha", "--bot-bet", "50")]
    [InlineData("pw", "--bot-race-type needs a whole number from 1 to 3, not '4'", "--bot", "asha", "--bot-race-type", "4", "--bot-bet", "50")]
    [InlineData("pw", "--bot-race-type needs a whole number from 1 to 3, not 'two'", "--bot", "asha", "--bot-race-type", "two", "--bot-bet", "50")]
    [InlineData("pw", "--bot needs --bot-bet", "--bot", "asha", "--bot-race-type", "1")]
    [InlineData("pw", "--bot-bet needs a whole number from 1", "--bot", "asha", "--bot-race-type", "1", "--bot-bet", "-5")]
    [InlineData("pw", "--bot-bet needs a whole number from 1", "--bot", "asha", "--bot-race-type", "1", "--bot-bet", "12.5")]
    [InlineData("pw", "belong to bot mode", "--bot-race-type", "1", "--bot-bet", "50")]
    [InlineData("pw", "belong to bot mode", "--bot-shots", "/tmp/pics")]
    [InlineData("pw", "leave out --scene", "--bot", "asha", "--bot-race-type", "1", "--bot-bet", "50", "--scene", "MainMenu")]
    [InlineData("pw", "leave out --input-script", "--bot", "asha", "--bot-race-type", "1", "--bot-bet", "50", "--input-script", "x.txt")]
    public void Bad_bot_options_are_refused_with_a_message(string? env, string words, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(env, args));
        Assert.Contains(words, e.Message);
        // Most rows use "pw" as the password, so finding it in the message would mean the secret
        // was echoed.
        Assert.DoesNotContain("pw", e.Message.Replace("password", "", StringComparison.Ordinal));
    }
}
