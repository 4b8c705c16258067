/*
 * Pins down the data conversions in CommonTool: gzip, Base64, protocol messages, JSON, digests,
 * AES, little-endian integers and vector rounding. Most groups pair a round trip or a known
 * published value with broken input. Broken input is expected to give null, false or the unchanged
 * input, not an exception. Payloads come from a fixed random seed, and the corrupted gzip cases
 * are all derived from one good member, so each run sees the same bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Google.Protobuf;
using Protobuf;

namespace Tennis.Game.Tests.Foundation;

public class CommonToolEncodingTests
{
    /// <summary>
    /// Spaces are removed first, so test data can group its bytes for reading.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // ---- GZip ----

    private static readonly Dictionary<string, byte[]> GzipPayloadCases = new()
    {
        ["empty"] = [],
        ["random bytes"] = RandomBytes(100_000),
        ["recorded match"] = new RecordInfoForMatch
        {
            SceneID = 2,
            Matchresult = new MatchSettleResult { ScoreRed = 2, RedScoreLittle = { 4, 5 } },
            ListMatchMessage = { Enumerable.Range(0, 500).Select(i => new RoomMatchMessage { MessageID = MessageIDForMatch.Move, RealTime = i * 0.02f, MsgBase64 = "CgExEgA=" }) },
        }.ToByteArray(),
    };

    /// <summary>
    /// The theory receives only the case names and looks the bytes up in the dictionary, which
    /// keeps large arrays out of the test names.
    /// </summary>
    public static TheoryData<string> GzipPayloads => new(GzipPayloadCases.Keys);

    /// <summary>
    /// An empty payload must still produce a full member with header and trailer.
    /// </summary>
    [Theory]
    [MemberData(nameof(GzipPayloads))]
    public void Gzip_round_trip_is_one_standard_member(string name)
    {
        byte[] payload = GzipPayloadCases[name];
        byte[] packed = CommonTool.CompressBytes(payload);
        // 1F 8B is the gzip signature and 8 is the deflate method.
        Assert.Equal([0x1F, 0x8B, 8], packed[..3]);
        // The last four bytes hold the uncompressed length, little-endian. Matching the whole
        // payload length shows that the data was not split over several members.
        Assert.Equal((uint)payload.Length, BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packed.Length - 4)));
        Assert.Equal(payload, CommonTool.DecompressBytes(packed));
    }

    /// <summary>
    /// Eight MiB of zeros pack into under 20,000 bytes, so the packed size says little about the
    /// output. The limit has to hold for the bytes actually produced.
    /// </summary>
    [Fact]
    public void Decompression_bomb_is_refused_even_with_a_forged_size_trailer()
    {
        byte[] bomb = CommonTool.CompressBytes(new byte[8 * 1024 * 1024]);
        Assert.True(bomb.Length < 20_000);
        Assert.Null(CommonTool.DecompressBytes(bomb, maxOutputBytes: 1024 * 1024));

        // A trailer claiming a small size does not let the output grow past the cap.
        byte[] forged = (byte[])bomb.Clone();
        // The length field now claims 100 bytes while the data still inflates to 8 MiB.
        BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(forged.Length - 4), 100);
        Assert.Null(CommonTool.DecompressBytes(forged, maxOutputBytes: 1024 * 1024));

        // Within the cap the same member inflates.
        Assert.Equal(8 * 1024 * 1024, CommonTool.DecompressBytes(bomb, maxOutputBytes: 8 * 1024 * 1024)!.Length);
    }

    /// <summary>
    /// One byte above the default is the smallest output that must be refused when the caller
    /// passes no limit.
    /// </summary>
    [Fact]
    public void Default_cap_refuses_a_member_larger_than_the_default()
    {
        byte[] bomb = CommonTool.CompressBytes(new byte[CommonTool.DefaultMaxDecompressedBytes + 1]);
        Assert.Null(CommonTool.DecompressBytes(bomb));
    }

    public static TheoryData<string> BrokenGzip => new(BrokenGzipCases.Keys);

    /// <summary>
    /// Must stay above BrokenGzipCases: static field initializers run in textual order, and that
    /// dictionary slices this array.
    /// </summary>
    private static readonly byte[] GoodMember = CommonTool.CompressBytes(RandomBytes(50_000));

    /// <summary>
    /// A member has at least a 10-byte header and an 8-byte trailer, so 17 bytes cannot be
    /// complete. The trailer is four checksum bytes followed by four length bytes: Length - 6 falls
    /// in the checksum and Length - 3 in the length. Each flip therefore damages one known part and
    /// leaves the rest intact.
    /// </summary>
    private static readonly Dictionary<string, byte[]?> BrokenGzipCases = new()
    {
        ["missing"] = null,
        ["empty"] = [],
        ["shorter than header and trailer"] = GoodMember[..17],
        ["cut in the middle"] = GoodMember[..(GoodMember.Length / 2)],
        ["cut before the trailer"] = GoodMember[..^8],
        ["cut inside the trailer"] = GoodMember[..^4],
        ["checksum changed"] = Flip(GoodMember, GoodMember.Length - 6),
        ["size changed"] = Flip(GoodMember, GoodMember.Length - 3),
        ["deflate data changed"] = Flip(GoodMember, GoodMember.Length / 2),
        ["not gzip at all"] = Encoding.ASCII.GetBytes("this is plain text, not a gzip member"),
    };

    [Theory]
    [MemberData(nameof(BrokenGzip))]
    public void Corrupt_or_truncated_gzip_fails_cleanly(string name)
    {
        Assert.Null(CommonTool.DecompressBytes(BrokenGzipCases[name]));
    }

    // ---- Base64 ----

    [Theory]
    [InlineData("中", "5Lit")]
    [InlineData("网球 テニス 🎾", "572R55CDIOODhuODi+OCuSDwn46+")]
    [InlineData("", "")]
    public void Base64_of_non_ascii_text(string text, string base64)
    {
        Assert.Equal(base64, CommonTool.EncodeBase64(text));
        Assert.Equal(text, CommonTool.DecodeBase64(base64));
    }

    /// <summary>
    /// The fallback returns the argument itself, so callers cannot tell a failed decode from text
    /// that decoded to the same value.
    /// </summary>
    [Theory]
    [InlineData("5Li")]    // wrong padding
    [InlineData("5L!t")]   // not in the alphabet
    [InlineData("/w==")]   // decodes to 0xFF, which is not UTF-8
    public void DecodeBase64_returns_the_input_when_it_cannot_decode(string input)
    {
        Assert.Equal(input, CommonTool.DecodeBase64(input));
    }

    // ---- protocol messages ----

    [Fact]
    public void Proto_base64_round_trip_keeps_a_chinese_profile_byte_for_byte()
    {
        // Picks values that are easily lost: the largest unsigned id, a negative number, non-ASCII
        // text and an empty sub-message that must remain present rather than become null.
        var profile = new UserProfileForVS { UserID = ulong.MaxValue, NickName = "网球手", Cup = -5, Gameplayer = new GamePlayer() };
        string text = CommonTool.GetBase64FromProto(profile);
        Assert.Equal(Convert.ToBase64String(profile.ToByteArray()), text);
        var back = CommonTool.GetProtoFromBase64<UserProfileForVS>(text);
        Assert.Equal(profile, back);
        Assert.Equal(CommonTool.SerializeProto(profile), CommonTool.SerializeProtoToByte(back!));
    }

    /// <summary>
    /// The last case decodes to 0A 05 01 02: field 1 announces five bytes but only two follow.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("CAE")]        // wrong padding
    [InlineData("CgUBAg==")]   // valid Base64, truncated message
    public void GetProtoFromBase64_fails_cleanly(string? text)
    {
        Assert.Null(CommonTool.GetProtoFromBase64<UserProfileForVS>(text));
    }

    /// <summary>
    /// Null means no message, while zero bytes are a valid message with every field at its default.
    /// 0A 05 01 announces five bytes and supplies one, so it is malformed; 10 02 sets field 2 to 2.
    /// </summary>
    [Fact]
    public void DeserializeProto_tells_no_bytes_from_empty_and_malformed_bytes()
    {
        Assert.Null(CommonTool.DeserializeProto<CupMatchInfo>(null));
        Assert.Equal(new CupMatchInfo(), CommonTool.DeserializeProto<CupMatchInfo>([]));
        Assert.Null(CommonTool.DeserializeProto<CupMatchInfo>(Hex("0A05 01")));
        Assert.False(CommonTool.TryDeserializeProto<CupMatchInfo>(Hex("0A05 01"), out _));
        Assert.True(CommonTool.TryDeserializeProto<CupMatchInfo>(Hex("10 02"), out var cup));
        Assert.Equal(CourtType.CourtGrass, cup.CourtType);
    }

    [Fact]
    public void Proto_json_is_one_line_for_logs()
    {
        // The nickname contains a real line break, which must come out escaped for the log entry
        // to stay on one line.
        var json = CommonTool.GetJsonFromProto(new ChatNetUserInfo { UserID = 7, NickName = "网\n球" });
        Assert.DoesNotContain('\n', json);
        Assert.Contains("\"nickName\"", json);
    }

    // ---- JSON of plain objects ----

    [Fact]
    public void Skill_records_travel_as_compact_json_keyed_by_property_names()
    {
        var curve = new SkillParamCurve1
        {
            FCurveAngleSpeed = 12.5f,
            Vec3CurveRadium = CommonTool.ToVector3EX(1.5f, 0f, -2.25f),
            Vec3Velocity = CommonTool.ToVector3EX(3f, 4.1f, 1.03125f),
            FCurveRadim = 15f,
            IsRevertHand = true,
        };
        string? json = CommonTool.ToJson(curve);
        Assert.Equal(
            "{\"FCurveAngleSpeed\":12.5,\"Vec3CurveRadium\":{\"X\":1.5,\"Y\":0,\"Z\":-2.25},\"Vec3Velocity\":{\"X\":3,\"Y\":4.1,\"Z\":1.0312},\"FCurveRadim\":15,\"IsRevertHand\":true}",
            json);
        Assert.Equal(curve, CommonTool.ToObject<SkillParamCurve1>(json));

        var beluga = new SkillParamBelugaBack { FMoveTimeStep1 = 0.25f, Vec3VelocityStep3 = CommonTool.ToVector3EX(1, 2, 3) };
        string? belugaJson = CommonTool.ToJson(beluga);
        Assert.Contains("\"Vec3VelocityStep3\":{\"X\":1,\"Y\":2,\"Z\":3}", belugaJson);
        Assert.Equal(beluga, CommonTool.ToObject<SkillParamBelugaBack>(belugaJson));
    }

    /// <summary>
    /// JSON member names are strings, so the integer keys are written in quotes and must be parsed
    /// back to integers.
    /// </summary>
    [Fact]
    public void Seat_map_json_has_seat_numbers_as_member_names()
    {
        var seats = new Dictionary<int, string> { [0] = "1024", [1] = "2048" };
        string? json = CommonTool.ToJson(seats);
        Assert.Equal("{\"0\":\"1024\",\"1\":\"2048\"}", json);
        Assert.Equal(seats, CommonTool.ToObject<Dictionary<int, string>>(json));
    }

    /// <summary>
    /// Covers absent, empty and cut-off text, a word where a number belongs, and an array where an
    /// object is expected.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"FCurveAngleSpeed\":")]
    [InlineData("{\"FCurveAngleSpeed\":\"fast\"}")]
    [InlineData("[1,2,3]")]
    public void Malformed_skill_json_fails_cleanly(string? json)
    {
        Assert.Null(CommonTool.ToObject<SkillParamCurve1>(json));
    }

    /// <summary>
    /// An explicit null rejects the whole object instead of leaving the property unset. The second
    /// call shows that member names match regardless of case.
    /// </summary>
    [Fact]
    public void Json_null_for_a_text_property_fails_cleanly()
    {
        Assert.Null(CommonTool.ToObject<NetMessage_Drink>("{\"PlayerID\":null}"));
        Assert.Equal("3", CommonTool.ToObject<NetMessage_Drink>("{\"playerID\":\"3\"}")!.PlayerID);
    }

    /// <summary>
    /// JSON has no literal for NaN, so the result is null rather than text that a reader would
    /// reject.
    /// </summary>
    [Fact]
    public void Json_of_a_number_it_cannot_write_fails_cleanly()
    {
        Assert.Null(CommonTool.ToJson(new SkillParamCurve1 { FCurveAngleSpeed = float.NaN }));
    }

    // ---- digests ----

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("jk8ssl", "0000000018e6137ac2caab16074784a6")]
    [InlineData("密码", "a8105204604a0b11e916f3879aae3b0b")]
    public void MD5_as_lower_case_hex(string text, string digest)
    {
        Assert.Equal(digest, CommonTool.MD5String(text));
    }

    /// <summary>
    /// The hex form and the raw bytes must describe the same digest.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void SHA256_bytes_and_hex(string text, string digest)
    {
        Assert.Equal(digest, CommonTool.HashStringSHA256(text));
        Assert.Equal(Convert.FromHexString(digest), CommonTool.GetHash(text));
    }

    [Fact]
    public void MD5_of_a_file_and_of_a_missing_file()
    {
        string dir = Directory.CreateTempSubdirectory("md5").FullName;
        try
        {
            string path = Path.Combine(dir, "a.bin");
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CommonTool.MD5file(path));
            Assert.Null(CommonTool.MD5file(Path.Combine(dir, "missing.bin")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- AES ----

    [Fact]
    public void Aes_ecb_matches_the_standard_vector_and_round_trips()
    {
        byte[] key = Hex("000102030405060708090a0b0c0d0e0f");
        byte[] plain = Hex("00112233445566778899aabbccddeeff");
        byte[] cipher = CommonTool.Encrypt(plain, key)!;
        Assert.Equal(32, cipher.Length); // one data block and one block of padding
        // The first block depends only on the key and the first 16 plain bytes, so it can be
        // compared with the standard vector despite the padding block after it.
        Assert.Equal(Hex("69c4e0d86a7b0430d8cdb78070b4c55a"), cipher[..16]);
        Assert.Equal(plain, CommonTool.Decrypt(cipher, key));
    }

    /// <summary>
    /// AES keys are 16, 24 or 32 bytes long, so 15 and 20 are rejected. A wrong key of valid length
    /// must also give null, as must 15 bytes of cipher text, which is not a whole 16-byte block.
    /// </summary>
    [Fact]
    public void Aes_fails_cleanly_on_bad_keys_and_broken_data()
    {
        byte[] key = Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef");
        byte[] cipher = CommonTool.Encrypt(Encoding.UTF8.GetBytes("bundle bytes"), key)!;
        Assert.Null(CommonTool.Encrypt([1, 2, 3], new byte[15]));
        Assert.Null(CommonTool.Decrypt(cipher, new byte[20]));
        Assert.Null(CommonTool.Decrypt(cipher, Encoding.UTF8.GetBytes("fedcba9876543210fedcba9876543210")));
        Assert.Null(CommonTool.Decrypt(cipher[..15], key));
    }

    /// <summary>
    /// Comparing cipher texts works because equal data and equal effective keys give equal output.
    /// The short key is filled up to 32 bytes with spaces; anything after byte 32 has no effect.
    /// </summary>
    [Fact]
    public void AESEncrypt_pads_the_key_text_with_spaces_and_cuts_it_at_32_bytes()
    {
        string data = "账号 account";
        string cipher = CommonTool.AESEncrypt(data, "short key");
        Assert.Equal(cipher, CommonTool.AESEncrypt(data, "short key".PadRight(32)));
        Assert.Equal(data, CommonTool.AESDecrypt(cipher, "short key"));

        string long32 = "abcdefghijklmnopqrstuvwxyz012345";
        Assert.Equal(CommonTool.AESEncrypt(data, long32), CommonTool.AESEncrypt(data, long32 + "ignored"));

        Assert.Null(CommonTool.AESDecrypt("not base64!", "short key"));
        Assert.Null(CommonTool.AESDecrypt(cipher, "another key"));
    }

    /// <summary>
    /// Reads the key from the repository's assets folder, so it needs that folder somewhere above
    /// the test binaries. Only the length is checked.
    /// </summary>
    [Fact]
    public void Bundle_key_is_read_from_the_packaged_asset()
    {
        byte[]? key = CommonTool.LoadEncryptKey(FindAssetsRoot());
        Assert.NotNull(key);
        Assert.Contains(key.Length, new[] { 16, 24, 32 });
    }

    [Fact]
    public void Bundle_key_file_is_checked()
    {
        string root = Directory.CreateTempSubdirectory("keys").FullName;
        try
        {
            string file = Path.Combine(root, CommonTool.EncryptKeyAsset);
            Assert.Null(CommonTool.LoadEncryptKey(root));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The trailing line break must be dropped: with it the text would be 18 bytes, which
            // is no AES key length.
            File.WriteAllText(file, "0123456789abcdef\r\n");
            Assert.Equal(Encoding.UTF8.GetBytes("0123456789abcdef"), CommonTool.LoadEncryptKey(root));
            // Nine bytes are not a valid key length, so the existing file is refused just like a
            // missing one.
            File.WriteAllText(file, "too short");
            Assert.Null(CommonTool.LoadEncryptKey(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // ---- little-endian integers ----

    [Theory]
    [InlineData(0, "00000000")]
    [InlineData(0x01020304, "04030201")]
    [InlineData(-1, "FFFFFFFF")]
    [InlineData(41000, "28A00000")]
    public void Integers_as_little_endian_bytes(int value, string hex)
    {
        Assert.Equal(Hex(hex), CommonTool.IntToBitConverter(value));
        // The two extra bytes check that only the first four are read.
        Assert.Equal(value, CommonTool.ByteToIntConverter(Hex(hex + "0A0B")));
    }

    [Fact]
    public void Fewer_than_four_bytes_give_no_integer()
    {
        Assert.Null(CommonTool.ByteToIntConverter([1, 2, 3]));
        Assert.Null(CommonTool.ByteToIntConverter(null));
    }

    // ---- vectors ----

    [Theory]
    [InlineData(0.03125f, 0.0312f)]
    [InlineData(0.09375f, 0.0938f)]
    [InlineData(1.03125f, 1.0312f)]
    [InlineData(-1.03125f, -1.0312f)]
    [InlineData(12.34565f, 12.3456f)]   // the float holds 12.3456497...
    [InlineData(1.23456f, 1.2346f)]
    [InlineData(-0.0000399f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(1e17f, 1e17f)]
    public void Rounding_to_four_decimals_with_halves_to_even(float input, float expected)
    {
        Assert.Equal(expected, CommonTool.RoundTo4Decimals(input));
        Assert.Equal(expected, CommonTool.ToVector3EX(input, input, input).Z);
    }

    /// <summary>
    /// Negative zero keeps its sign bit but compares equal to 0, so the message treats the field as
    /// default and writes no bytes. NaN passes through rounding as NaN.
    /// </summary>
    [Fact]
    public void Tiny_negative_rounds_to_negative_zero_and_is_not_written()
    {
        var v = CommonTool.ToVector3EX(-0.00004f, 0f, 0f);
        Assert.True(float.IsNegative(v.X));
        Assert.Equal(0f, v.X);
        Assert.Empty(v.ToByteArray());
        Assert.True(float.IsNaN(CommonTool.RoundTo4Decimals(float.NaN)));
    }

    [Fact]
    public void Ground_plane_vectors_drop_y()
    {
        var fromVector = CommonTool.ToVector3EXWithoutY(new Vector3(1.03125f, 2f, 3f));
        // Building a protocol vector from a Vector3 also rounds, so X becomes 1.0312 while Y is
        // dropped.
        Assert.Equal((1.0312f, 0f, 3f), (fromVector.X, fromVector.Y, fromVector.Z));
        var fromMessage = CommonTool.ToVector3EXWithoutY(new VECTOR3EX { X = 1, Y = 2, Z = 3 });
        Assert.Equal(new VECTOR3EX { X = 1, Z = 3 }, fromMessage);
        Assert.Equal(new Vector3(1, 0, 3), CommonTool.GetVector3WithoutY(new VECTOR3EX { X = 1, Y = 2, Z = 3 }));
        Assert.Equal(new Vector3(1, 0, 3), CommonTool.GetVector3WithoutY(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// Rounding applies only on the way into a protocol vector; reading one keeps 1.2345678 as it
    /// is.
    /// </summary>
    [Fact]
    public void Protocol_vectors_convert_back_unchanged_and_absent_ones_as_zero()
    {
        Assert.Equal(new Vector3(1.2345678f, -2f, 3f), CommonTool.ToVector3(new VECTOR3EX { X = 1.2345678f, Y = -2f, Z = 3f }));
        Assert.Equal(Vector3.Zero, CommonTool.ToVector3(null));
        Assert.Equal(Vector3.Zero, CommonTool.GetVector3WithoutY((VECTOR3EX?)null));
    }

    // ---- helpers ----

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes for a given length within a run, so failures can be
        // repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on a copy because the good member is shared by the other cases. XOR with a non-zero
    /// value always changes the byte.
    /// </summary>
    private static byte[] Flip(byte[] data, int index)
    {
        var copy = (byte[])data.Clone();
        copy[index] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Walks up from the test output folder and takes the first "assets" folder that contains the
    /// key file, so an unrelated folder of that name is passed over. Reaching the root without a
    /// match throws.
    /// </summary>
    private static string FindAssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, CommonTool.EncryptKeyAsset)))
                return candidate;
        }
        throw new DirectoryNotFoundException("assets folder not found above " + AppContext.BaseDirectory);
    }
}
