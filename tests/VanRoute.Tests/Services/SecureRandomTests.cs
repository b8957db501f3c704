using VanRoute.Platform.Services;

namespace VanRoute.Tests.Services;

/// <summary>The random bytes behind registration tokens and installation ids.</summary>
public sealed class SecureRandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void Hex_ids_are_lower_case_two_characters_a_byte_and_never_repeat(int bytes)
    {
        var first = SecureRandom.HexLower(bytes);
        Assert.Matches("^[0-9a-f]{" + (bytes * 2) + "}$", first);
        if (bytes >= 8)
        {
            Assert.NotEqual(first, SecureRandom.HexLower(bytes));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(257)]
    public void A_count_outside_one_to_256_bytes_is_refused(int bytes) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SecureRandom.HexLower(bytes));

    [Fact]
    public void A_large_buffer_is_filled_to_its_end()
    {
        // The kernel may hand out fewer bytes than asked for a large request; the rest must still be filled.
        var buffer = new byte[1 << 22];
        SecureRandom.Fill(buffer);
        Assert.Contains(buffer.AsSpan(buffer.Length - 64).ToArray(), b => b != 0);
        Assert.Contains(buffer.AsSpan(0, 64).ToArray(), b => b != 0);
    }
}
