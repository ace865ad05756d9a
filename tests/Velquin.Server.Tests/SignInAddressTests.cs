/*
 * Pins the text SignInThrottle.Key makes from an address, using a table of addresses and expected
 * keys.
 */
using System.Net;
using Velquin.Server.Admin;

namespace Velquin.Server.Tests;

/// <summary>Which addresses share one count of failed sign-ins.</summary>
public sealed class SignInAddressTests
{
    /// <summary>
    /// The second row is the first row's IPv4 address mapped into IPv6 and must share its key; the
    /// last row differs in the fourth group, 3 against 2, so it is counted apart.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void An_IPv6_subscriber_counts_as_one_address_by_its_64_bit_prefix_and_IPv4_as_itself(string address, string key)
    {
        Assert.Equal(key, SignInThrottle.Key(IPAddress.Parse(address)));
    }
}
