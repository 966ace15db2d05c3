namespace DerbyNight.Cli;

/// <summary>Checks a service's base address as the player or operator writes it.</summary>
public static class ServiceAddress
{
    /// <summary>An absolute http or https address, normalised to end with '/'.</summary>
    public static bool TryParse(string? text, out Uri address, out string error)
    {
        address = null!;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the address is empty";
            return false;
        }

        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"expected an http:// or https:// address, found \"{text}\"";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = $"a base address has no query or fragment, found \"{text}\"";
            return false;
        }

        address = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return true;
    }
}
