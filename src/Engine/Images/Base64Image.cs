namespace CashCircuit.Engine.Images;

/// <summary>
/// Pictures as text: the standard Base64 of a PNG file, the form in which a picture travels inside
/// text properties and form fields.
/// </summary>
public static class Base64Image
{
    /// <summary>The picture encoded as PNG, as standard Base64 text (with padding, no line breaks).</summary>
    public static string ToBase64Png(RgbaImage image) => Convert.ToBase64String(ImageCodec.EncodePng(image));

    /// <summary>
    /// Decodes standard Base64 text of a PNG or JPEG file. Surrounding whitespace is ignored; text
    /// that is not Base64 or not a picture throws <see cref="ImageFormatException"/>.
    /// </summary>
    public static RgbaImage FromBase64(string text, ImageLimits? limits = null)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new ImageFormatException("the picture text is empty");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text.Trim()); }
        catch (FormatException e) { throw new ImageFormatException("the picture text is not valid Base64", e); }
        return ImageCodec.Decode(bytes, limits);
    }

    /// <summary>Like <see cref="FromBase64"/>, with the reason instead of an exception.</summary>
    public static bool TryFromBase64(string text, out RgbaImage? image, out string error, ImageLimits? limits = null)
    {
        try
        {
            image = FromBase64(text, limits);
            error = "";
            return true;
        }
        catch (ImageFormatException e)
        {
            image = null;
            error = e.Message;
            return false;
        }
    }
}
