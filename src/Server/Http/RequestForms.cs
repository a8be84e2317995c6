using Microsoft.AspNetCore.Http;

namespace CashCircuit.Server.Http;

/// <summary>Reads a request's form once for every path: a body that is not a proper form becomes an <see cref="InputException"/>.</summary>
public static class RequestForms
{
    public const string Unreadable = "The request could not be read: it is too large or not a proper form.";

    public static async Task<FormReader> ReadAsync(HttpRequest request)
    {
        try
        {
            return new FormReader(request.HasFormContentType ? await request.ReadFormAsync() : FormCollection.Empty);
        }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException)
        {
            throw new InputException(Unreadable);
        }
    }
}
