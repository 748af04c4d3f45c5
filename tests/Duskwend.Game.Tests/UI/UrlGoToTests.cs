/*
 * Checks which addresses URL_GoTo passes on when OpenURL runs, without starting a browser. The
 * constructor replaces the Start delegate of the world's shared WebPageOpener with one that
 * records the address and returns null, which stands for success; a returned string is a failure
 * reason. The tests set url, call OpenURL, then read the recorded list, the world's notices and
 * the host's log lines.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

public sealed class UrlGoToTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly List<string> started = [];
    private readonly URL_GoTo link;

    public UrlGoToTests()
    {
        host.World.Services.Shared<WebPageOpener>().Start = address =>
        {
            started.Add(address);
            return null;
        };
        link = ObjectBuilder.Create(host.World, "Link").With<URL_GoTo>().Build().GetComponent<URL_GoTo>()!;
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("https://duskwend.org/")]
    [InlineData("http://example.com/a?b=c&d=e")]
    public void A_web_address_goes_to_the_opener_whole_as_one_argument(string address)
    {
        link.url = address;
        link.OpenURL();

        Assert.Equal([address], started);
        Assert.Equal(0, host.World.Notices.Count);
    }

    /// <summary>
    /// The cases break the rule in different ways: another scheme, a scheme with no host, no
    /// scheme, or a raw space or quote inside the address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("https://")]
    [InlineData("duskwend.org")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\";rm -rf ~")]
    [InlineData("")]
    public void Anything_but_an_http_or_https_address_is_refused_with_a_log_line_and_a_notice(string address)
    {
        link.url = address;
        link.OpenURL();

        Assert.Empty(started);
        Assert.Equal(URL_GoTo.FailedNotice, host.World.Notices[0].Text);
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("was not opened"));
    }

    [Fact]
    public void A_missing_opener_is_a_log_line_and_a_notice()
    {
        // Overrides the recorder on the same shared opener. link.url keeps its default here, so
        // the reason can reach the log only if that default passes the address check.
        host.World.Services.Shared<WebPageOpener>().Start = _ => "xdg-open could not be started (No such file or directory)";

        link.OpenURL();

        Assert.Equal(URL_GoTo.FailedNotice, host.World.Notices[0].Text);
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains("xdg-open could not be started"));
    }
}
