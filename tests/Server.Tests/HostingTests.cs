/*
 * Checks what a started server leaves on disk and which address it writes into picture links. Each
 * test starts its own TestBackend, acts as a player through the HTTP actions and compares the
 * outcome with exact expected values. The umask belongs to the whole process, so the permission
 * test has to put it back when it ends.
 */
using System.Runtime.InteropServices;
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class HostingTests
{
#pragma warning disable SYSLIB1054 // one plain call with a blittable argument
    /// <summary>
    /// umask cannot fail and returns the mask it replaces, so the return value of the first call is
    /// all that is needed to restore it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint Umask(uint mask);
#pragma warning restore SYSLIB1054

    [Fact]
    public async Task The_data_folder_and_its_files_are_the_servers_alone_whatever_the_umask()
    {
        // Windows has neither a umask nor Unix file modes, so the test passes there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        // With a mask of 0 the system takes no permission bits away. A file created with the usual
        // 0666 would keep them, so the expected 0600 and 0700 must come from the server itself.
        var before = Umask(0);
        try
        {
            await using var b = await TestBackend.StartAsync();
            var p = await b.NewPlayerAsync();
            var upload = await b.UploadAsync(p, TestBackend.Png(100));
            Assert.Equal("Valid", upload.Status);
            const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var expected = new Dictionary<string, UnixFileMode>
            {
                [""] = folder,
                ["uploads"] = folder,
                ["test.db"] = file,
                ["test.db-wal"] = file,
                ["test.db-shm"] = file,
                ["outbox.txt"] = file,
                ["rooms-secret"] = file,
                [Path.Combine("uploads", upload["file_name"])] = file,
            };
            var actual = new Dictionary<string, UnixFileMode>();
            // The modes are read while the backend still runs, because SQLite normally removes the
            // -wal and -shm files when its last connection closes.
            foreach (var name in expected.Keys) actual[name] = File.GetUnixFileMode(Path.Combine(b.Folder, name));
            Assert.Equal(expected, actual);
        }
        finally
        {
            Umask(before);
        }
    }

    [Fact]
    public async Task Picture_addresses_name_the_public_address_never_the_requests_host()
    {
        async Task<(string Path, string Name)> ImagePath(TestBackend b)
        {
            var p = await b.NewPlayerAsync();
            var name = (await b.UploadAsync(p, TestBackend.Png(100)))["file_name"];
            await b.AsAsync(p, "update-qr-code", ("vendor_name", "GPay"), ("file_name", name));
            using var request = new HttpRequestMessage(HttpMethod.Post, "qr-code")
            {
                Content = new FormUrlEncodedContent([new("user_id", p.UserId)]),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", p.Session);
            // A link built from the request would carry this host and fail both comparisons below.
            request.Headers.Host = "attacker.example";
            using var response = await b.Http.SendAsync(request);
            return (Reply.Parse(await response.Content.ReadAsStringAsync())["image_path"], name);
        }

        await using (var configured = await TestBackend.StartAsync(configure: o => o.PublicAddress = "https://cash.example.com/"))
        {
            var (path, name) = await ImagePath(configured);
            // The configured address ends in a slash, and the link must still have just one before
            // "dev".
            Assert.Equal("https://cash.example.com/dev/uploads/" + name, path);
        }
        await using (var listening = await TestBackend.StartAsync())
        {
            var (path, name) = await ImagePath(listening);
            Assert.Equal(new Uri(listening.Host.BaseAddress!, "uploads/" + name).AbsoluteUri, path);
        }
    }
}
