namespace CashCircuit.Server.Accounts;

/// <summary>
/// Stands in for the SMS gateway: each passcode is appended to a file as one line
/// "MOBILE PASSCODE". This is the only place a passcode is ever written in the clear.
/// </summary>
public sealed class PasscodeOutbox(string path)
{
    private static readonly object Gate = new();

    public string FilePath { get; } = Path.GetFullPath(path);

    public void Send(string mobile, string passcode)
    {
        lock (Gate)
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using var writer = new StreamWriter(stream);
            writer.Write($"{mobile} {passcode}\n");
        }
    }
}
