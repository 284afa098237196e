using Lexiquill.Sync;

namespace Lexiquill.Tests.Sync;

/// <summary>The checksum that ends every device log line never changes, so logs already written stay readable.</summary>
public sealed class LineChecksumTests
{
    // Lines as earlier builds wrote them, each checked against zlib's CRC-32 of its body: a change of
    // polynomial, of the bytes hashed or of the digits' form would refuse every log on every machine.
    [Theory]
    [InlineData("123456789", 0xcbf43926u)]
    [InlineData("", 0x00000000u)]
    [InlineData("1\tS\t4\t1780300800000\ttheme\t2", 0x85f292f3u)]
    [InlineData("1\tM\t2\t1780300860000\t5\tcaf\u00e9 \u0259", 0xf87d9369u)]
    public void A_lines_checksum_is_the_zip_and_png_crc_of_its_utf8_bytes(string body, uint expected) =>
        Assert.Equal(expected, LineChecksum.Of(body));

    [Fact]
    public void A_line_an_earlier_build_wrote_is_read_and_written_again_byte_for_byte()
    {
        var record = SyncRecords.Setting(4, 0, "theme", 2);
        const string Earlier = "1\tS\t4\t1780300800000\ttheme\t2\t85f292f3";

        Assert.Equal(Earlier, DeviceLogFormat.Write(record));
        Assert.Equal(LineProblem.None, DeviceLogFormat.Read(Earlier).Problem);
    }
}
