/*
 * Checks which addresses UrlOpener accepts and how it hands them to the system. IsAllowed is asked
 * directly, while Open is run through two subclasses that override Start: Recording notes the
 * request and launches nothing, and Missing points at a program that does not exist before calling
 * the real Start.
 */
using System.Diagnostics;
using NeonPrecinct.Platform.OS;
using Xunit;

namespace NeonPrecinct.Tests.OS;

public class UrlOpenerTests
{
    sealed class Recording : UrlOpener
    {
        public readonly List<ProcessStartInfo> Started = new();
        /// <summary>
        /// Reports success, so Open can answer true without a process.
        /// </summary>
        protected override bool Start(ProcessStartInfo info) { Started.Add(info); return true; }
    }

    [Theory]
    [InlineData("https://store.example.com/neon-precinct")]
    [InlineData("http://example.com")]
    [InlineData("https://example.com:8443/app?id=1&ref=menu#top")]
    public void Absolute_web_addresses_are_allowed(string url) => Assert.True(UrlOpener.IsAllowed(url, out _));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("store.example.com/neon-precinct")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://example.com/\"; rm -rf ~")]
    [InlineData("--version")]
    public void Anything_else_is_refused_and_nothing_is_started(string? url)
    {
        var opener = new Recording();
        Assert.False(UrlOpener.IsAllowed(url, out _));
        Assert.False(opener.Open(url));
        // The refusal has to come before Start is reached, not merely show in the return value.
        Assert.Empty(opener.Started);
    }

    [Fact]
    public void Overlong_addresses_are_refused() =>
        Assert.False(UrlOpener.IsAllowed("https://example.com/" + new string('a', UrlOpener.MaxLength), out _));

    [Fact]
    public void The_address_goes_to_the_opener_as_one_escaped_argument_without_a_shell()
    {
        var opener = new Recording();
        Assert.True(opener.Open("https://example.com/a\"b;c"));
        var info = Assert.Single(opener.Started);
        Assert.False(info.UseShellExecute);
        // The quote is escaped to %22 while the semicolon stays. The address must be the last
        // entry of ArgumentList, with Arguments left empty, so that no command line has to be
        // quoted or split.
        Assert.Equal("https://example.com/a%22b;c", info.ArgumentList[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_machine_without_the_opener_answers_false_without_throwing()
    {
        var opener = new Missing();
        Assert.False(opener.Open("https://example.com"));
    }

    sealed class Missing : UrlOpener
    {
        protected override bool Start(ProcessStartInfo info)
        {
            // Makes the real launch fail, so the test covers how that failure turns into false.
            info.FileName = "/nonexistent/neon-precinct-opener";
            return base.Start(info);
        }
    }
}
