using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Velquin.Game;

/// <summary>
/// Enciphers and deciphers the data table texts so they are not readable inside the shipped bundles: TEA on whole
/// 8-byte blocks of the UTF-8 text, a trailing partial block left plain, no header and no padding. Also a one-byte
/// XOR scrambler. Shares scratch buffers between calls, so it is for one thread at a time.
/// </summary>
public static class BlackTortoise
{
    private const uint kDelta = 0x9E3779B9;
    private const uint kDecryptSum = 0xC6EF3720;
    private const int kCycles = 32;
    private const int kBlockSize = 8;

    // The key is a build setting, so the asset builder and the game read the same one.
    private static readonly uint[] TEA_KEY = KeyWords(BuildSettings.Current.TableCipherKeyBytes());
    private static readonly uint[] s_block = new uint[2];
    private static readonly Encoding s_encoding8 = new UTF8Encoding(false);
    // No scrambler key is built in: it is 0 (no change) until a caller sets one.
    private static byte s_xor_key;
    private static byte[]? s_strDecryptByte;

    /// <summary>TEA encipherment of one block (two words, in place) with four key words.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Encrypt(uint[] v, uint[] k)
    {
        uint l = v[0], r = v[1], sum = 0;
        for (var i = 0; i < kCycles; i++)
        {
            sum += kDelta;
            l += ((r << 4) + k[0]) ^ (r + sum) ^ ((r >> 5) + k[1]);
            r += ((l << 4) + k[2]) ^ (l + sum) ^ ((l >> 5) + k[3]);
        }
        v[0] = l;
        v[1] = r;
    }

    /// <summary>TEA decipherment of one block (two words, in place) with four key words.</summary>
    public static void Decrypt(uint[] v, uint[] k)
    {
        uint l = v[0], r = v[1];
        DecryptBlock(ref l, ref r, k[0], k[1], k[2], k[3]);
        v[0] = l;
        v[1] = r;
    }

    /// <summary>Enciphers bytes 0..7 of the buffer in place with the table key.</summary>
    public static void ByteEncrypt(byte[] buff)
    {
        Pack(buff, 0);
        Encrypt(s_block, TEA_KEY);
        Unpack(buff, 0);
    }

    /// <summary>Deciphers the 8 bytes at <paramref name="index"/> in place with the table key.</summary>
    public static void ByteDecrypt(byte[] buff, int index)
    {
        Pack(buff, index);
        Decrypt(s_block, TEA_KEY);
        Unpack(buff, index);
    }

    /// <summary>Copies one block of 8 bytes.</summary>
    public static void Byte2Byte(byte[] src, byte[] tar, int srcIndex, int tarIndex) =>
        Buffer.BlockCopy(src, srcIndex, tar, tarIndex, kBlockSize);

    /// <summary>Deciphers a whole table file into its text.</summary>
    // Not marked for optimised compiling at first call: that would keep it out of the precompiled image of a
    // published build and compile it while the player waits for the first table.
    public static string ByteDecrypt(byte[] srcBytes)
    {
        var n = srcBytes.Length;
        if (s_strDecryptByte is null || s_strDecryptByte.Length < n)
        {
            s_strDecryptByte = new byte[n];
        }
        var buffer = s_strDecryptByte;
        Buffer.BlockCopy(srcBytes, 0, buffer, 0, n);
        // The same steps as ByteDecrypt(buffer, offset) per block, with the key in locals and no scratch block. Blocks
        // are independent, so four go through the rounds together: one block's rounds are a chain of dependent steps
        // that leaves most of the processor idle, and a table of a few thousand rows is tens of thousands of blocks.
        uint k0 = TEA_KEY[0], k1 = TEA_KEY[1], k2 = TEA_KEY[2], k3 = TEA_KEY[3];
        var blocks = buffer.AsSpan(0, n - n % kBlockSize);
        var offset = 0;
        for (; offset + 4 * kBlockSize <= blocks.Length; offset += 4 * kBlockSize)
        {
            DecryptFourBlocks(blocks.Slice(offset, 4 * kBlockSize), k0, k1, k2, k3);
        }
        for (; offset < blocks.Length; offset += kBlockSize)
        {
            var block = blocks.Slice(offset, kBlockSize);
            var l = BinaryPrimitives.ReadUInt32BigEndian(block);
            var r = BinaryPrimitives.ReadUInt32BigEndian(block[4..]);
            DecryptBlock(ref l, ref r, k0, k1, k2, k3);
            BinaryPrimitives.WriteUInt32BigEndian(block, l);
            BinaryPrimitives.WriteUInt32BigEndian(block[4..], r);
        }
        return s_encoding8.GetString(buffer, 0, n);
    }

    /// <summary>
    /// Enciphers a text into a string with one character per byte (codes 0 to 255); writing each character's code as
    /// one byte gives the table file that <see cref="ByteDecrypt(byte[])"/> reads.
    /// </summary>
    public static string StrEncrypt(string str)
    {
        var bytes = s_encoding8.GetBytes(str);
        var work = new byte[kBlockSize];
        for (var offset = 0; offset + kBlockSize <= bytes.Length; offset += kBlockSize)
        {
            Byte2Byte(bytes, work, offset, 0);
            ByteEncrypt(work);
            Byte2Byte(work, bytes, 0, offset);
        }
        return string.Create(bytes.Length, bytes, static (chars, b) =>
        {
            for (var i = 0; i < b.Length; i++)
            {
                chars[i] = (char)b[i];
            }
        });
    }

    /// <summary>Replaces each byte by itself XOR <paramref name="key"/>, in place.</summary>
    public static byte[] XOREncrypt(byte[] bodys, byte key)
    {
        for (var i = 0; i < bodys.Length; i++)
        {
            bodys[i] ^= key;
        }
        return bodys;
    }

    /// <summary>The same operation as <see cref="XOREncrypt"/>.</summary>
    public static byte[] XORDecrypt(byte[] bodys, byte key) => XOREncrypt(bodys, key);

    public static void RefreshKey(byte key) => s_xor_key = key;

    public static byte GetKey() => s_xor_key;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DecryptBlock(ref uint l, ref uint r, uint k0, uint k1, uint k2, uint k3)
    {
        uint sum = kDecryptSum;
        for (var i = 0; i < kCycles; i++)
        {
            r -= ((l << 4) + k2) ^ (l + sum) ^ ((l >> 5) + k3);
            l -= ((r << 4) + k0) ^ (r + sum) ^ ((r >> 5) + k1);
            sum -= kDelta;
        }
    }

    /// <summary>Deciphers four consecutive blocks in place, their rounds interleaved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DecryptFourBlocks(Span<byte> four, uint k0, uint k1, uint k2, uint k3)
    {
        uint l0 = BinaryPrimitives.ReadUInt32BigEndian(four), r0 = BinaryPrimitives.ReadUInt32BigEndian(four[4..]);
        uint l1 = BinaryPrimitives.ReadUInt32BigEndian(four[8..]), r1 = BinaryPrimitives.ReadUInt32BigEndian(four[12..]);
        uint l2 = BinaryPrimitives.ReadUInt32BigEndian(four[16..]), r2 = BinaryPrimitives.ReadUInt32BigEndian(four[20..]);
        uint l3 = BinaryPrimitives.ReadUInt32BigEndian(four[24..]), r3 = BinaryPrimitives.ReadUInt32BigEndian(four[28..]);
        uint sum = kDecryptSum;
        for (var i = 0; i < kCycles; i++)
        {
            r0 -= ((l0 << 4) + k2) ^ (l0 + sum) ^ ((l0 >> 5) + k3);
            r1 -= ((l1 << 4) + k2) ^ (l1 + sum) ^ ((l1 >> 5) + k3);
            r2 -= ((l2 << 4) + k2) ^ (l2 + sum) ^ ((l2 >> 5) + k3);
            r3 -= ((l3 << 4) + k2) ^ (l3 + sum) ^ ((l3 >> 5) + k3);
            l0 -= ((r0 << 4) + k0) ^ (r0 + sum) ^ ((r0 >> 5) + k1);
            l1 -= ((r1 << 4) + k0) ^ (r1 + sum) ^ ((r1 >> 5) + k1);
            l2 -= ((r2 << 4) + k0) ^ (r2 + sum) ^ ((r2 >> 5) + k1);
            l3 -= ((r3 << 4) + k0) ^ (r3 + sum) ^ ((r3 >> 5) + k1);
            sum -= kDelta;
        }
        BinaryPrimitives.WriteUInt32BigEndian(four, l0);
        BinaryPrimitives.WriteUInt32BigEndian(four[4..], r0);
        BinaryPrimitives.WriteUInt32BigEndian(four[8..], l1);
        BinaryPrimitives.WriteUInt32BigEndian(four[12..], r1);
        BinaryPrimitives.WriteUInt32BigEndian(four[16..], l2);
        BinaryPrimitives.WriteUInt32BigEndian(four[20..], r2);
        BinaryPrimitives.WriteUInt32BigEndian(four[24..], l3);
        BinaryPrimitives.WriteUInt32BigEndian(four[28..], r3);
    }

    private static uint[] KeyWords(byte[] key)
    {
        if (key.Length != 16)
        {
            throw new InvalidDataException("the table cipher key must be 16 bytes");
        }
        var words = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(i * 4, 4));
        }
        return words;
    }

    private static void Pack(byte[] buff, int index)
    {
        s_block[0] = (uint)(buff[index] << 24 | buff[index + 1] << 16 | buff[index + 2] << 8 | buff[index + 3]);
        s_block[1] = (uint)(buff[index + 4] << 24 | buff[index + 5] << 16 | buff[index + 6] << 8 | buff[index + 7]);
    }

    private static void Unpack(byte[] buff, int index)
    {
        for (var i = 0; i < 4; i++)
        {
            buff[index + i] = (byte)(s_block[0] >> (24 - 8 * i));
            buff[index + 4 + i] = (byte)(s_block[1] >> (24 - 8 * i));
        }
    }
}
