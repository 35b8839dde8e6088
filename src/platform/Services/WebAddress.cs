namespace Velotra.Platform;

/// <summary>Which texts may be handed to the desktop's browser.</summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    /// <summary>Null when <paramref name="address"/> is an absolute http or https address without spaces or control characters; otherwise why not.</summary>
    public static string? Check(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return "empty";
        }

        if (address.Length > MaxLength)
        {
            return $"longer than {MaxLength} characters";
        }

        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "written with a space or a control character";
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(uri.Host))
        {
            return "not an absolute http or https address";
        }

        return null;
    }
}
