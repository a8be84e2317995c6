using System.Security.Cryptography;
using System.Text;

namespace CashCircuit.Server.Hosting;

/// <summary>
/// The secret that signs room tickets: given by the operator, or generated once and kept in a
/// file only the server's user can read, so every process on this data folder agrees on it.
/// </summary>
public static class RoomsSecret
{
    public const string EnvironmentVariable = "CASHCIRCUIT_ROOMS_SECRET";
    public const string FileName = "rooms-secret";

    public static byte[] Resolve(string? given, string? fromConfigFile, string dataFolder)
    {
        var text = given ?? NonEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) ?? NonEmpty(fromConfigFile) ?? FromFile(dataFolder);
        if (text.Length < 16) throw new ArgumentException("The rooms secret must be at least 16 characters.");
        return Encoding.UTF8.GetBytes(text);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static string FromFile(string dataFolder)
    {
        PrivateFiles.Folder(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var temp = path + "." + Environment.ProcessId + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(secret);
        try
        {
            // Another process may have made one meanwhile: the first file wins and everyone reads it.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException)
        {
            File.Delete(temp);
        }
        return File.ReadAllText(path).Trim();
    }
}
