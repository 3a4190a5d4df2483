/*
 * Pins down which addresses LinkPolicy lets through, how it strips attachments from mail links and
 * how it prepares an address for the log. A table of addresses feeds one theory that checks
 * Problem and IsAllowed against each other, while lone surrogates get a test of their own.
 */
using Xunit;

namespace Platform.Tests.Core;

public sealed class LinkPolicyTests
{
    /// <summary>
    /// Letters such as ą pass, but spaces, control characters and invisible or direction-changing
    /// characters are refused, since the address shown would differ from the one opened. A
    /// recipient starting with a dash is refused too, as it reads like a command-line option. The
    /// prefix of the last two entries has 20 characters, so 2028 more reach exactly 2048 and 2029
    /// exceed it.
    /// </summary>
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://example.org/pelu/privacy", true },
        { "http://example.org", true },
        { "HTTPS://EXAMPLE.ORG/a?b=1&c=2", true },
        { "mailto:support@example.com?subject=Regarding%20Pelu", true },
        { "https://example.org/ąžuolas", true },
        { null, false },
        { "", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org", false },
        { "example.org", false },
        { "http:example.org", false },
        { "https://", false },
        { "mailto:", false },
        { "mailto:?subject=x", false },
        { "mailto:-oProxyCommand=x@example.com", false },
        { "-https://example.org", false },
        { "--help", false },
        { "https://example.org/a b", false },
        { "https://example.org/\nrm", false },
        { "https://example.org/\u0007", false },
        { "https://example.org/\u202Egpj.exe", false },
        { "https://exa\u200Bmple.org", false },
        { "https://example.org/\u2066x\u2069", false },
        { "https://example.org/\uFEFF", false },
        { "https://example.org/\U000E0041", false },
        { "https://example.org/\u00A0", false },
        { "https://example.org/" + new string('a', 2028), true },
        { "https://example.org/" + new string('a', 2029), false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_whole_printable_web_and_mail_addresses_of_at_most_2048_characters_pass(string? url, bool allowed)
    {
        // Problem returns null for an accepted address and a reason otherwise, and IsAllowed must
        // give the same verdict.
        string? problem = LinkPolicy.Problem(url);

        Assert.Equal(allowed, problem is null);
        Assert.Equal(allowed, LinkPolicy.IsAllowed(url));
    }

    [Fact]
    public void A_broken_character_is_refused()
    {
        // Built here: a lone surrogate does not survive the test runner's serialisation of theory data.
        Assert.False(LinkPolicy.IsAllowed("https://example.org/" + (char)0xD800));
        // Here the low half comes first, followed by an ordinary letter, so a check of only the
        // final character would miss it.
        Assert.False(LinkPolicy.IsAllowed("https://example.org/" + (char)0xDC00 + "a"));
    }

    /// <summary>
    /// Field names are compared after percent-decoding and without regard to case, so %61ttach is
    /// caught. A value of "attach" stays, the question mark goes when no field is left, and web
    /// addresses come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("mailto:a@example.com?subject=Hi&attach=/home/u/.ssh/id_rsa", "mailto:a@example.com?subject=Hi")]
    [InlineData("mailto:a@example.com?ATTACHMENT=%2Fetc%2Fpasswd&body=x", "mailto:a@example.com?body=x")]
    [InlineData("mailto:a@example.com?%61ttach=x", "mailto:a@example.com")]
    [InlineData("mailto:a@example.com?attachments=x&attach=y&subject=s", "mailto:a@example.com?subject=s")]
    [InlineData("mailto:a@example.com?subject=attach", "mailto:a@example.com?subject=attach")]
    [InlineData("https://example.org/?attach=x", "https://example.org/?attach=x")]
    public void Mail_links_lose_their_attachments_and_nothing_else(string url, string expected) =>
        Assert.Equal(expected, LinkPolicy.WithoutAttachments(url));

    [Fact]
    public void An_address_for_the_log_is_escaped_and_cut_short()
    {
        string shown = LinkPolicy.ForLog("https://example.org/\u202E\n" + new string('x', 300));

        Assert.DoesNotContain('\n', shown);
        Assert.DoesNotContain('\u202E', shown);
        Assert.Contains("\\u202e", shown);
        // The input has 322 characters, so staying under 140 proves the cut even though escaping
        // lengthens some of them.
        Assert.True(shown.Length < 140);
    }
}
