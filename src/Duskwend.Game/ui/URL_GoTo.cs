using Duskwend.Engine.Core;

namespace Duskwend.Game.UI;

/// <summary>
/// Opens the maker's web page in the system's browser. Only absolute http and https addresses are opened:
/// anything else (a file path, another scheme, a broken setting) is refused with a log line and a notice,
/// as is a system without an opener.
/// </summary>
public sealed class URL_GoTo : Component
{
    /// <summary>What the player is told when the page could not be opened.</summary>
    public const string FailedNotice = "The web page could not be opened. Its address is in the log.";

    /// <summary>The address opened; a setting.</summary>
    public string url = "https://duskwend.org/";

    /// <summary>True when the address is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) &&
        uri.Host.Length > 0 && !address.AsSpan().ContainsAny(" \t\r\n\"'");

    /// <summary>Opens <see cref="url"/> through the world's <see cref="WebPageOpener"/>.</summary>
    public void OpenURL()
    {
        if (!IsWebAddress(url))
        {
            Refuse($"\"{url}\" is not an http or https address");
            return;
        }

        var problem = World.Services.Shared<WebPageOpener>().Start(url);
        if (problem is not null)
        {
            Refuse(problem);
        }
    }

    private void Refuse(string why)
    {
        Log.Warning($"The web page {url} was not opened: {why}.");
        World.Notices.Post(FailedNotice);
    }
}
