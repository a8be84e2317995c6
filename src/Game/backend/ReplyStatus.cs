namespace CashCircuit.Game.Backend;

/// <summary>Which spellings of the reply status a caller recognises.</summary>
public enum StatusForms
{
    /// <summary>"Valid" and "Invalid" only (login and race scenes).</summary>
    Capitalised,
    /// <summary>Also "valid" and "invalid" (main menu).</summary>
    AnyCase,
}

public enum ReplyStatus { Success, Refusal, Unrecognised }

public static class ReplyStatuses
{
    public static ReplyStatus Classify(string status, StatusForms forms) => status switch
    {
        "Valid" => ReplyStatus.Success,
        "Invalid" => ReplyStatus.Refusal,
        "valid" when forms == StatusForms.AnyCase => ReplyStatus.Success,
        "invalid" when forms == StatusForms.AnyCase => ReplyStatus.Refusal,
        _ => ReplyStatus.Unrecognised,
    };
}
