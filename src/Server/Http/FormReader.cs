using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Http;

/// <summary>Reads and checks the form fields of a request; any problem becomes an <see cref="InputException"/>.</summary>
public sealed class FormReader(IFormCollection form)
{
    public IFormCollection Raw => form;

    public string Text(string name, int maxLength, int minLength = 1)
    {
        if (!form.TryGetValue(name, out var values)) throw new InputException($"The field '{name}' is missing.");
        if (values.Count != 1) throw new InputException($"The field '{name}' must be given once.");
        var value = values[0] ?? "";
        if (value.Length < minLength) throw new InputException($"The field '{name}' must not be empty.");
        if (value.Length > maxLength) throw new InputException($"The field '{name}' is longer than {maxLength} characters.");
        if (value.Any(char.IsControl))
            throw new InputException($"The field '{name}' contains characters that are not allowed.");
        return value;
    }

    /// <summary>A whole number within a range: no sign, no fraction, no exponent.</summary>
    public long Whole(string name, long min, long max)
    {
        var text = Text(name, 12);
        if (!text.All(char.IsAsciiDigit) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new InputException($"The field '{name}' must be a whole number from {min} to {max}.");
        return value;
    }

    /// <summary>A decimal number the rules do not rely on (the client's own figures), checked only for shape.</summary>
    public string Number(string name)
    {
        var text = Text(name, 20);
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw new InputException($"The field '{name}' must be a number that is not negative.");
        return text;
    }
}
