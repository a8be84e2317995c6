using CashCircuit.Server.Hosting;

namespace CashCircuit.Server.Accounts;

/// <summary>
/// Stands in for the SMS gateway: each passcode is appended to a file as one line
/// "MOBILE PASSCODE". This is the only place a passcode is ever written in the clear. Notices to
/// the player (a change of payout details) go the same way, as "MOBILE TEXT".
/// </summary>
public sealed class PasscodeOutbox(string path)
{
    private static readonly object Gate = new();

    public string FilePath { get; } = Path.GetFullPath(path);

    public void Send(string mobile, string passcode) => Append(mobile, passcode);

    /// <summary>A message to the player's mobile; line breaks are taken out so it stays one line.</summary>
    public void Tell(string mobile, string text) => Append(mobile, text.ReplaceLineEndings(" "));

    private void Append(string mobile, string text)
    {
        lock (Gate)
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) PrivateFiles.Folder(dir);
            using var stream = PrivateFiles.Open(FilePath, FileMode.Append);
            using var writer = new StreamWriter(stream);
            writer.Write($"{mobile} {text}\n");
        }
    }
}
