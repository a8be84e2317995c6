/*
 * Checks how DataFolder picks, creates and guards the folder that holds the player's files.
 * Resolve takes the explicit path first, then XDG_DATA_HOME, then HOME, and FromArgs reaches the
 * same result from command line options. Env supplies a fake environment, so those cases do not
 * depend on the variables of the machine. Everything is created below a temporary root that
 * Dispose removes.
 */
using CashCircuit.Engine.Device;

namespace CashCircuit.Engine.Tests.Device;

public sealed class DataFolderTests : IDisposable
{
    const string App = "cashcircuit";
    readonly string _root = Directory.CreateTempSubdirectory("cc-data-").FullName;
    public void Dispose() => Directory.Delete(_root, true);

    Func<string, string?> Env(string? xdg, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    [Fact]
    public void The_folder_is_chosen_by_explicit_path_then_xdg_then_home_and_created()
    {
        var home = Path.Combine(_root, "home");
        var xdg = Path.Combine(_root, "xdg");

        var fromHome = DataFolder.Resolve(App, null, null, Env(null, home));
        Assert.Equal(Path.Combine(home, ".local", "share", "cashcircuit", "default"), fromHome.Path);
        Assert.Equal("default", fromHome.Profile);
        Assert.True(Directory.Exists(fromHome.Path));
        // The folder is open to its owner only: read, write and enter.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fromHome.Path));

        Assert.Equal(Path.Combine(xdg, "cashcircuit", "second"), DataFolder.Resolve(App, null, "second", Env(xdg, home)).Path);
        // A relative XDG_DATA_HOME is passed over and the choice falls through to HOME.
        Assert.Equal(Path.Combine(home, ".local", "share", "cashcircuit", "p"), DataFolder.Resolve(App, null, "p", Env("relative/xdg", home)).Path);

        var own = Path.Combine(_root, "own", "folder");
        var explicitFolder = DataFolder.Resolve(App, own, "third", Env(xdg, home));
        // An explicit path is used as it stands, with no application or profile part added, though
        // the profile name is still kept.
        Assert.Equal(own, explicitFolder.Path);
        Assert.Equal("third", explicitFolder.Profile);
        Assert.True(Directory.Exists(own));
    }

    [Theory]
    [InlineData(new[] { "--data", "D" }, "D", "default")]
    [InlineData(new[] { "--profile", "race_2", "--data=D" }, "D", "race_2")]
    [InlineData(new[] { "--windowed", "--profile=p-1" }, null, "p-1")]
    public void Command_line_options_pick_the_folder_and_profile(string[] args, string? data, string profile)
    {
        var home = Path.Combine(_root, "home");
        // Attribute arguments must be constants, so "D" stands in for a path under the temporary
        // root. Replace is case-sensitive and leaves "--data" alone: "--data=D" becomes "--data="
        // plus the root and "d".
        args = args.Select(a => a.Replace("D", Path.Combine(_root, "d"))).ToArray();

        var folder = DataFolder.FromArgs(App, args, Env(null, home));

        Assert.Equal(profile, folder.Profile);
        // A null data value means no --data option was given, so the path comes from HOME and ends
        // in the profile name.
        Assert.Equal(data is null ? Path.Combine(home, ".local", "share", "cashcircuit", profile) : Path.Combine(_root, "d"), folder.Path);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("with space")]
    [InlineData("ünïcode")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")] // 33 characters
    public void Profile_names_that_could_leave_the_folder_are_refused(string profile)
    {
        Assert.False(DataFolder.IsValidProfileName(profile));
        var e = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(App, null, profile, Env(null, Path.Combine(_root, "home"))));
        Assert.Contains("profile name", e.Message);
        // The name is checked before anything is created, so not even the home folder appears.
        Assert.False(Directory.Exists(Path.Combine(_root, "home")));
    }

    [Fact]
    public void Options_without_a_value_and_unsafe_file_names_are_refused()
    {
        // These are 32 characters and pass, while the 33 in the test above fail, which fixes the
        // limit at 32.
        Assert.True(DataFolder.IsValidProfileName("abcdefghijklmnopqrstuvwxyz012345"));
        Assert.Contains("needs a value", Assert.Throws<ArgumentException>(() => DataFolder.FromArgs(App, ["--data"])).Message);
        // A following option is not swallowed as the value of --profile.
        Assert.Contains("needs a value", Assert.Throws<ArgumentException>(() => DataFolder.FromArgs(App, ["--profile", "--data", _root])).Message);

        var folder = DataFolder.Resolve(App, _root);
        Assert.Equal(Path.Combine(_root, "PlayerIcon.png"), folder.FilePath("PlayerIcon.png"));
        // FilePath takes a bare file name only; an empty name, a parent step, a separator, a
        // rooted path and a NUL character are each refused.
        foreach (var bad in new[] { "", "..", "../x.png", "sub/x.png", "/etc/passwd", "a\0b" })
            Assert.Throws<ArgumentException>(() => folder.FilePath(bad));
    }
}
