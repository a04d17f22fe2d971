/*
 * Checks that the embedded keys have the lengths their layout table declares, that a malformed
 * keys file raises an error naming the file and the problem, and that the clock helper returns
 * seconds since the Unix epoch.
 */
namespace Orrery.Tests.app;

public class BuildKeysTests
{
    [Fact]
    public void The_compiled_in_keys_have_the_declared_lengths()
    {
        var keys = BuildKeys.Embedded();
        foreach (var (name, length) in BuildKeys.Layout)
            Assert.Equal(length, keys[name].Length);
    }

    /// <summary>
    /// The cases fail at successive stages: parsing, key lookup, hex decoding, length. "0011"
    /// decodes to 2 bytes, hence "found 2".
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("{}", "has no hex string \"LUA_KEY\"")]
    [InlineData("{\"LUA_KEY\":\"zz\"}", "\"LUA_KEY\" is not a hex string")]
    [InlineData("{\"LUA_KEY\":\"0011\"}", "\"LUA_KEY\" must be 32 bytes, found 2")]
    public void A_bad_keys_file_is_refused_naming_the_file_and_key(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() =>
            BuildKeys.Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), "keys.json"));
        Assert.Contains("keys.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Now_counts_seconds_since_the_epoch_with_a_fraction()
    {
        double a = TimeUtil.Now();
        Thread.Sleep(5);
        double b = TimeUtil.Now();
        // The lower bound sits under the 5 ms sleep to leave room for clock granularity.
        Assert.InRange(b - a, 0.004, 1.0);
        Assert.InRange(a, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
    }
}
