/*
 * Checks which pairs of addresses SongTransfer.SameOrigin treats as one server.
 */
using SkylineBeat;

namespace Game.Tests.Songs;

public sealed class SongTransferTests
{
    /// <summary>
    /// Path and letter case of the host do not count, and a missing port means the scheme's
    /// default, 443 for https. Hosts compare whole, so a longer name with the same beginning
    /// differs, and text before an @ is user information, not the host.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/o/a", "http://127.0.0.1:8080/mirror/o/a", true)]
    [InlineData("http://Storage.Example.com/o/a", "http://storage.example.com/o/b", true)]
    [InlineData("https://storage.example.com/o/a", "https://storage.example.com:443/o/b", true)]
    [InlineData("http://127.0.0.1:8080/o/a", "http://localhost:8080/o/a", false)]
    [InlineData("http://127.0.0.1:8080/o/a", "http://127.0.0.1:8081/o/a", false)]
    [InlineData("https://storage.example.com/o/a", "http://storage.example.com/o/a", false)]
    [InlineData("http://storage.example.com/o/a", "http://storage.example.com.evil.net/o/a", false)]
    [InlineData("http://storage.example.com/o/a", "http://user@evil.net/o/a", false)]
    public void Only_the_same_scheme_host_and_port_count_as_the_same_server(string from, string to, bool same)
    {
        Assert.Equal(same, SongTransfer.SameOrigin(new Uri(from), new Uri(to)));
    }
}
