namespace CashCircuit.Engine.Images;

/// <summary>
/// Thrown when bytes or text are not a picture we can read, or the picture is larger than we
/// accept. The message says what was wrong in words a player or operator can act on.
/// </summary>
public sealed class ImageFormatException : FormatException
{
    public ImageFormatException(string message) : base(message) { }
    public ImageFormatException(string message, Exception inner) : base(message, inner) { }
}
