/*
 * Checks a block cipher on single blocks, on whole texts and at an offset inside a buffer,
 * together with a one-byte XOR. Texts go through StrEncrypt, which returns one character per
 * enciphered byte, and Enciphered turns that into the byte array ByteDecrypt expects. Whole 8-byte
 * blocks are enciphered and a tail of up to seven bytes stays plain, so the length never changes;
 * many test lengths are picked around that boundary.
 */
using System.Buffers.Binary;
using System.Text;
using Velquin.Game;

namespace Velquin.Game.Tests.Data;

public class BlackTortoiseTests
{
    private static readonly uint[] s_zeroKey = new uint[4];

    /// <summary>
    /// Latin-1 maps characters 0 to 255 onto the same byte values. UTF-8 would turn those from 128
    /// up into two bytes and break the block layout.
    /// </summary>
    private static byte[] Enciphered(string text) => Encoding.Latin1.GetBytes(BlackTortoise.StrEncrypt(text));

    [Fact]
    public void Tea_matches_the_published_vector_for_the_zero_key()
    {
        var block = new uint[2];
        BlackTortoise.Encrypt(block, s_zeroKey);
        Assert.Equal(new uint[] { 0x41EA3A0A, 0x94BAA940 }, block);

        BlackTortoise.Decrypt(block, s_zeroKey);
        Assert.Equal(new uint[2], block);
    }

    [Fact]
    public void Decrypt_inverts_encrypt_for_other_keys_and_blocks()
    {
        var key = new uint[] { 0x01234567, 0x89ABCDEF, 0xFEDCBA98, 0x76543210 };
        var block = new uint[] { 0xDEADBEEF, 0x00000001 };
        // Encrypt overwrites the array it is given, so the expected words are written out again
        // below instead of being compared with this variable.
        BlackTortoise.Encrypt(block, key);
        Assert.NotEqual(new uint[] { 0xDEADBEEF, 0x00000001 }, block);
        BlackTortoise.Decrypt(block, key);
        Assert.Equal(new uint[] { 0xDEADBEEF, 0x00000001 }, block);
    }

    [Fact]
    public void First_block_is_tea_of_big_endian_words_under_the_build_key()
    {
        // Worked out independently of the class: key words little-endian from settings, block words big-endian.
        var keyBytes = BuildSettings.Current.TableCipherKeyBytes();
        var key = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            key[i] = BinaryPrimitives.ReadUInt32LittleEndian(keyBytes.AsSpan(i * 4));
        }
        // Ten bytes make one full block and the two-byte tail "ij", which must come through
        // unchanged.
        var plain = Encoding.UTF8.GetBytes("ABCDEFGHij");
        var block = new[] { BinaryPrimitives.ReadUInt32BigEndian(plain), BinaryPrimitives.ReadUInt32BigEndian(plain.AsSpan(4)) };
        BlackTortoise.Encrypt(block, key);

        var file = Enciphered("ABCDEFGHij");

        Assert.Equal(10, file.Length);
        Assert.Equal(block[0], BinaryPrimitives.ReadUInt32BigEndian(file));
        Assert.Equal(block[1], BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4)));
        Assert.Equal("ij"u8.ToArray(), file[8..]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("1234567")]
    [InlineData("12345678")]
    [InlineData("123456789")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdefg")]
    [InlineData("一心一意")]
    [InlineData("画蛇添足，守株待兔。")]
    [InlineData("coins 🪙 and 红包 🧧!")]
    [InlineData("{\"dataList\":[{\"id\":1,\"content\":\"1,6,一心一意\",\"slatNum\":2}]}")]
    public void Any_text_survives_encipher_then_decipher(string text)
    {
        var file = Enciphered(text);

        // The count is in UTF-8 bytes: four Chinese characters take 12, one block and a plain tail
        // of four. The block edge cuts through the third character, so bytes must be deciphered
        // before they are decoded as text.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), file.Length);
        Assert.Equal(text, BlackTortoise.ByteDecrypt(file));
    }

    [Fact]
    public void Every_length_around_the_four_block_groups_deciphers_back()
    {
        // Whole files decipher four blocks at a time, then single blocks, then the plain tail.
        var text = string.Concat(Enumerable.Range(0, 120).Select(i => (char)('!' + i % 90)));
        // Lengths 0 to 120 reach 15 blocks, which covers every tail of 0 to 7 bytes and every
        // remainder of 0 to 3 blocks after the groups of four.
        for (var length = 0; length <= text.Length; length++)
        {
            Assert.Equal(text[..length], BlackTortoise.ByteDecrypt(Enciphered(text[..length])));
        }
    }

    [Fact]
    public void Enciphered_text_is_not_readable()
    {
        var file = Enciphered("{\"dataList\":[]}");
        // The text has 15 bytes, so the last seven stay plain; the name is hidden because the
        // first block covers its first six letters.
        Assert.DoesNotContain("dataList", Encoding.Latin1.GetString(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_shorter_than_a_block_passes_through()
    {
        Assert.Equal("hello", BlackTortoise.ByteDecrypt("hello"u8.ToArray()));
    }

    [Fact]
    public void Twenty_bytes_decipher_two_blocks_and_pass_the_tail()
    {
        var file = Enciphered("0123456789abcdefWXYZ");
        Assert.Equal("WXYZ"u8.ToArray(), file[16..]);
        Assert.NotEqual("0123456789abcdef"u8.ToArray(), file[..16]);
        Assert.Equal("0123456789abcdefWXYZ", BlackTortoise.ByteDecrypt(file));
    }

    [Fact]
    public void A_short_file_after_a_longer_one_decodes_only_its_own_bytes()
    {
        var longText = new string('长', 34); // 102 bytes
        var shortText = "short-ten!";
        Assert.Equal(longText, BlackTortoise.ByteDecrypt(Enciphered(longText)));
        // Text left over from the 102-byte decode would show up here if decoding ran past the ten
        // bytes of this file.
        Assert.Equal(shortText, BlackTortoise.ByteDecrypt(Enciphered(shortText)));
        Assert.Equal("abc", BlackTortoise.ByteDecrypt("abc"u8.ToArray()));
        Assert.Equal(longText, BlackTortoise.ByteDecrypt(Enciphered(longText)));
    }

    [Fact]
    public void ByteDecrypt_leaves_the_callers_bytes_alone()
    {
        var file = Enciphered("0123456789abcdef");
        var copy = (byte[])file.Clone();
        BlackTortoise.ByteDecrypt(file);
        Assert.Equal(copy, file);
    }

    [Fact]
    public void Block_operations_work_in_place_at_an_offset()
    {
        var buffer = "xx12345678yy"u8.ToArray();
        // A range on an array makes a copy, so the buffer changes only when the enciphered block
        // is copied back.
        var block = buffer[2..10];
        BlackTortoise.ByteEncrypt(block);
        Buffer.BlockCopy(block, 0, buffer, 2, 8);

        // This overload changes the caller's buffer, one block from index 2; the letters on both
        // sides show that it stays within those eight bytes.
        BlackTortoise.ByteDecrypt(buffer, 2);

        Assert.Equal("xx12345678yy"u8.ToArray(), buffer);
    }

    [Theory]
    [InlineData(0x00)]
    [InlineData(0x5A)]
    [InlineData(0xFF)]
    public void Xor_twice_restores_the_bytes(byte key)
    {
        // The UTF-8 form includes a zero byte and bytes above 127, so the XOR is tried on more
        // than plain ASCII.
        var original = "table 表 \u0000\u00ff"u8.ToArray();
        var bytes = (byte[])original.Clone();

        var once = BlackTortoise.XOREncrypt(bytes, key);
        Assert.Same(bytes, once);
        if (key == 0)
        {
            Assert.Equal(original, bytes);
        }
        else
        {
            Assert.All(bytes.Zip(original), p => Assert.Equal((byte)(p.Second ^ key), p.First));
        }

        BlackTortoise.XORDecrypt(bytes, key);
        Assert.Equal(original, bytes);
    }

    [Fact]
    public void The_xor_key_is_held_for_callers()
    {
        // The key is static and outlives the test, so it is put back in the finally block even
        // when the assertion fails.
        var before = BlackTortoise.GetKey();
        try
        {
            BlackTortoise.RefreshKey(0x3C);
            Assert.Equal(0x3C, BlackTortoise.GetKey());
        }
        finally
        {
            BlackTortoise.RefreshKey(before);
        }
    }
}
