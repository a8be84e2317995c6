namespace CashCircuit.Game.Services.Sharing;

/// <summary>The share settings, "sharing.json" in the data folder: the store page the share text ends with, and where pictures go.</summary>
public sealed class ShareSettings
{
    public const string FileName = "sharing.json";
    public const string ShareTextStart = " I won Real money in Race, You can win it too. Download here : ";

    public string StorePageAddress { get; set; } = "https://cashcircuit.example/download";
    /// <summary>The folder shared pictures are saved in; empty: a "Cash Circuit" folder in the pictures folder (--pictures, else the XDG one).</summary>
    public string PicturesFolder { get; set; } = "";

    public string ShareText => ShareTextStart + StorePageAddress;

    public static string? Problem(ShareSettings s)
    {
        if (!Uri.TryCreate(s.StorePageAddress, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            return "the store page address is not an http or https address";
        if (s.PicturesFolder == null) return "the pictures folder is missing";
        if (s.PicturesFolder.Length > 0 && !Path.IsPathRooted(s.PicturesFolder)) return "the pictures folder is not an absolute path";
        return null;
    }
}
