namespace CashCircuit.Server;

/// <summary>
/// What a backend operation answers: "Valid" or "Invalid", a message a player can read, and the
/// reply fields of the path. The HTTP layer wraps it in the {"response":[...]} envelope.
/// </summary>
public sealed class Outcome
{
    private Outcome(bool valid, string message)
    {
        IsValid = valid;
        Message = message;
    }

    public bool IsValid { get; }
    public string Message { get; }
    public List<KeyValuePair<string, object>> Fields { get; } = [];

    public static Outcome Valid(string message) => new(true, message);
    public static Outcome Invalid(string message) => new(false, message);

    public Outcome With(string key, string value)
    {
        Fields.Add(new(key, value));
        return this;
    }

    public Outcome With(string key, long value) => With(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public Outcome WithRows(string key, List<Dictionary<string, string?>> rows)
    {
        Fields.Add(new(key, rows));
        return this;
    }

    public string? Field(string key) => Fields.FirstOrDefault(f => f.Key == key).Value as string;
}
