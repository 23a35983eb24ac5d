/*
 * Checks the packet codec Protocal, mostly by running Lua chunks and comparing the bytes left in
 * its static buffers. A write starts with WriteBegin, which puts a four-byte type at the front, so
 * the tests usually compare the hex from offset 4 with Written. A read starts with Receive, which
 * places a whole packet, and goes on from behind the type. Buffers, positions and types are static
 * and carry over from call to call, so a test that writes again first calls WriteBegin to return
 * to the start.
 */
using Client.LuaBindings;
using Client.Net;

namespace Client.Tests;

/// <summary>The packet writer and reader as the scripts use them, byte for byte.</summary>
public sealed class ProtocalTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public ProtocalTests()
    {
        LuaBinder.Bind(_f.Lua);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Takes the bytes from the given offset up to the current write length, so bytes further on in
    /// the buffer go unseen. An offset of 4 skips the type.
    /// </summary>
    private static string Written(int from = 0) =>
        Convert.ToHexString(Protocal.g_write_msg, from, Protocal.g_cur_write_length - from).ToLowerInvariant();

    /// <summary>The chunk's results with every number as a double (the bridge hands integers over either way).</summary>
    private object?[] Run(string chunk) => [.. _f.Lua.DoString(chunk).Select(v => v is long or int or double ? Convert.ToDouble(v) : v)];

    private double Num(string expression) => Convert.ToDouble(_f.Eval(expression));

    /// <summary>
    /// The hex has to include the four type bytes, because reading starts behind them. The position
    /// is kept in g_read_msg_length, which counts bytes read and not the packet's size.
    /// </summary>
    private static void Receive(string hex) => Protocal.PlaceReceived(Convert.FromHexString(hex), clearPrevious: true);

    [Fact]
    public void A_new_run_starts_the_codec_afresh()
    {
        // Each call moves one part of the state off its starting value, so the comparison after
        // the new run means something.
        _f.Lua.DoString("Protocal.WriteBegin(9) Protocal.WriteInt(5) Protocal.StartEncode() Protocal.SetFileSaveFormate('png')");
        Receive("0700000001");
        // Held to show that the new run swaps the array for another one and does not just clear
        // it.
        byte[] written = Protocal.g_write_msg;

        _f.Roots.NewRun();
        Assert.Equal((0, 0, 0u, false, "tmp"),
            (Protocal.g_cur_write_length, Protocal.g_read_msg_type, Protocal.g_write_msg_type, Protocal.EncodeEnabled, Protocal.g_cur_savefile_format));
        Assert.NotSame(written, Protocal.g_write_msg);
        Assert.All(Protocal.g_read_msg[..8], b => Assert.Equal(0, b));
    }

    [Fact]
    public void WriteBegin_puts_the_type_first_and_sets_both_types()
    {
        Assert.Equal(0, Num("Protocal.WriteBegin(258)"));
        // 258 is 0x0102, and the low byte goes first: 02 01 00 00.
        Assert.Equal("02010000", Written());
        Assert.Equal((258u, 258, 4), (Protocal.g_write_msg_type, Protocal.g_read_msg_type, Protocal.g_cur_write_length));
        Assert.Equal(258, Num("Protocal.g_read_msg_type"));
    }

    /// <summary>
    /// Each row gives the format, the Lua values, the bytes behind the type and the returned count
    /// of format characters walked. So 'is8' returns 3, and 'iii' with one value stops at 1.
    /// Numbers are cut, not rounded or refused: 3.5 gives 3, -3.9 gives -3 and 256 in one byte
    /// gives 00. A text too long for its field writes nothing yet is counted, while an unknown
    /// letter or a missing width ends the walk.
    /// </summary>
    [Theory]
    [InlineData("is8", "7, 'ab'", "070000006162000000000000", 3)]
    [InlineData("iii", "1", "01000000", 1)]
    [InlineData("C", "256", "00", 1)]
    [InlineData("c", "-1", "ff", 1)]
    [InlineData("i", "3.5", "03000000", 1)]
    [InlineData("i", "2.5", "02000000", 1)]
    [InlineData("i", "-3.9", "fdffffff", 1)]
    [InlineData("I", "-1", "ffffffff", 1)]
    [InlineData("L", "-1", "ffffffffffffffff", 1)]
    [InlineData("l", "-2", "feffffffffffffff", 1)]
    [InlineData("H", "65537", "0100", 1)]
    [InlineData("f", "1.5", "0000c03f", 1)]
    [InlineData("d", "'2'", "0000000000000040", 1)]
    [InlineData("i", "'x'", "00000000", 1)]
    [InlineData("s2", "'abc'", "", 2)]
    [InlineData("i?i", "1, 2", "01000000", 1)]
    [InlineData("s", "'x'", "", 0)]
    public void WriteFMT_truncates_and_walks_the_format(string format, string values, string hex, double result)
    {
        _f.Lua.DoString("Protocal.WriteBegin(1)");
        Assert.Equal(result, Num($"Protocal.WriteFMT('{format}', {values})"));
        Assert.Equal(hex, Written(4));
    }

    /// <summary>
    /// In 'hs3C' the text 'ab' fills two of its three bytes and the third stays aa. A text field
    /// thus writes no padding of its own; the zeros seen in other tests come from the buffer.
    /// </summary>
    [Theory]
    [InlineData("Ci", "1, 2", "01" + "02000000")]
    [InlineData("hs3C", "-1, 'ab', 5", "ffff" + "6162aa" + "05")]
    [InlineData("dfl", "1, 2, 3", "000000000000f03f" + "00000040" + "0300000000000000")]
    [InlineData("iii", "7", "07000000")]
    public void A_format_write_changes_no_byte_past_its_fields(string format, string values, string hex)
    {
        // Bytes the scripts left in a replaced buffer stay as they were around the fields.
        byte[] buffer = new byte[40];
        Array.Fill(buffer, (byte)0xaa);
        Protocal.g_write_msg = buffer;
        // Set by hand because WriteBegin is not called here; the four bytes in front must stay aa
        // as well.
        Protocal.g_cur_write_length = 4;
        _f.Lua.DoString($"Protocal.WriteFMT('{format}', {values})");
        string expected = "aaaaaaaa" + hex;
        // Forty bytes are 80 hex digits, so padding the expectation with 'a' compares the whole
        // rest of the buffer too.
        Assert.Equal(expected + new string('a', 80 - expected.Length), Convert.ToHexString(buffer).ToLowerInvariant());
    }

    [Fact]
    public void Formats_keep_their_own_layout_when_many_are_in_use()
    {
        // More formats than a lookup keeps at hand, several alike at their ends and middles.
        string[] formats = [.. Enumerable.Range(1, 150).Select(i => "i" + new string('C', i % 7) + "s" + i + "h")];
        // The first round records count and bytes for each format, and the second must repeat them
        // after all the other formats have been used in between.
        var first = new Dictionary<string, string>();
        for (int round = 0; round < 2; round++)
        {
            foreach (string format in formats)
            {
                _f.Lua.DoString("Protocal.WriteBegin(1)");
                double result = Num($"Protocal.WriteFMT('{format}', 1, 2, 3, 4, 5, 6, 7, 8)");
                string written = result + ":" + Written(4);
                if (round == 0) first[format] = written;
                else Assert.Equal(first[format], written);
            }
        }
        // Format 10 has 10 % 7 = 3 letters C and the width 10. Value 1 fills the int, 2 to 4 the
        // bytes, 5 becomes the text "5" (0x35) with nine zeros behind it, and 6 the short. The
        // result 8 is the format's length in characters.
        Assert.Equal("8:01000000" + "020304" + "35000000000000000000" + "0600", first["iCCCs10h"]);
    }

    /// <summary>
    /// The fixed seeds repeat the same formats on each run, so a failing row can be run again.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 40)]
    [InlineData(3, 90)]
    public void Formats_of_any_length_and_mix_write_and_read_the_bytes_each_letter_gives(int seed, int fields)
    {
        // Long runs of numbers, many texts and wide texts, each checked against bytes and values built here.
        var random = new Random(seed);
        const string letters = "cChHiIlLfd";
        for (int round = 0; round < 8; round++)
        {
            var format = new System.Text.StringBuilder();
            var values = new List<string>();
            var bytes = new List<byte>();
            var read = new List<object>();
            for (int k = 0; k < fields; k++)
            {
                // Even rounds hold numbers alone. Odd rounds have three more picks beyond the ten
                // letters, and each of those gives a text field.
                int pick = random.Next(round % 2 == 0 ? letters.Length : letters.Length + 3);
                if (pick >= letters.Length)
                {
                    // Widths are 1 to 4 or 10 to 39, so the format parser meets numbers of one and
                    // of two digits.
                    int width = random.Next(1, 3) == 1 ? random.Next(1, 5) : random.Next(10, 40);
                    // The length goes from empty up to the full width, at most 6, so the text
                    // never exceeds its field, which would write nothing.
                    string text = new('a', random.Next(0, Math.Min(width, 6) + 1));
                    format.Append('s').Append(width);
                    values.Add("'" + text + "'");
                    bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(text));
                    bytes.AddRange(new byte[width - text.Length]);
                    read.Add(text);
                    continue;
                }
                char letter = letters[pick];
                format.Append(letter);
                if (letter is 'f' or 'd')
                {
                    // Halves of this size are exact in a float as well as a double, so the value
                    // read back can be compared for equality.
                    double d = random.Next(-1000, 1000) + 0.5;
                    values.Add(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    bytes.AddRange(letter == 'f' ? BitConverter.GetBytes((float)d) : BitConverter.GetBytes(d));
                    read.Add(d);
                    continue;
                }
                // The range exceeds 32 bits, so the narrower fields have to cut the value, yet it
                // stays below 2^53 and passes through a double unchanged.
                long n = random.NextInt64(-(1L << 40), 1L << 40);
                values.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
                byte[] all = BitConverter.GetBytes(n);
                // The low bytes alone are expected, as many as the letter's width: the cut a
                // narrowing cast makes.
                bytes.AddRange(all.AsSpan(0, Protocal.FieldWidth(letter)).ToArray());
                // The casts give what the reader should return after that cut. The double arms
                // make the whole switch a double, which is the type Run hands back.
                read.Add(letter switch
                {
                    'c' => (double)(sbyte)n,
                    'C' => (byte)n,
                    'h' => (short)n,
                    'H' => (ushort)n,
                    'i' => (int)n,
                    'I' => (uint)n,
                    'L' => (double)(ulong)n,
                    _ => (double)n,
                });
            }
            string expected = Convert.ToHexString([.. bytes]).ToLowerInvariant();
            // The first write finds the format's plan, the second the code kept for it.
            for (int again = 0; again < 2; again++)
            {
                _f.Lua.DoString("Protocal.WriteBegin(1)");
                Assert.Equal(format.Length, Num($"Protocal.WriteFMT('{format}', {string.Join(", ", values)})"));
                Assert.Equal(expected, Written(4));
                // The four zero bytes stand in the type's place, so the first field starts at
                // offset 4 as it did in the write.
                Receive("00000000" + expected);
                Assert.Equal(read, Run($"return Protocal.ReadFMT('{format}')"));
                Assert.Equal(4 + bytes.Count, Protocal.g_read_msg_length);
            }
        }
    }

    [Fact]
    public void Formats_made_on_the_fly_stop_adding_code_types_and_still_write()
    {
        // Each width is a layout of its own; past the bound the writes go on through emitted code.
        int width = 1000;
        // The count is static, so chains made by earlier tests are included. The loop ends because
        // each new width adds to it.
        while (PacketChain.Made < PacketChain.MaxChains)
        {
            _f.Lua.DoString($"Protocal.WriteBegin(1) Protocal.WriteFMT('is{width++}', 1, 'a')");
        }
        int made = PacketChain.Made;
        string format = $"hs{width}C";
        for (int round = 0; round < 2; round++)
        {
            _f.Lua.DoString("Protocal.WriteBegin(1)");
            Assert.Equal(format.Length, Num($"Protocal.WriteFMT('{format}', -2, 'ab', 7)"));
            // The text takes two bytes of its field, and the other width - 2 are zeros of two hex
            // digits each.
            Assert.Equal("feff" + "6162" + new string('0', 2 * (width - 2)) + "07", Written(4));
        }
        Assert.Equal(made, PacketChain.Made);
    }

    [Fact]
    public void A_text_wider_than_a_million_bytes_still_writes_whole()
    {
        _f.Lua.DoString("Protocal.WriteBegin(1)");
        // The format is ten characters long, and its fields take 1000000 + 4 + 2 bytes, which
        // still fit the 1048576-byte buffer behind the type.
        Assert.Equal(10, Num("Protocal.WriteFMT('s1000000ih', 'ab', 7, 8)"));
        Assert.Equal(4 + 1000000 + 6, Protocal.g_cur_write_length);
        Assert.Equal("6162", Written(4)[..4]);
        Assert.Equal("070000000800", Written(4 + 1000000));
    }

    /// <summary>
    /// Unlike WriteFMT, this call rounds, with halves going to the even number (3.5 gives 4, 2.5
    /// gives 2), and refuses values out of range. A refused field takes up no bytes: 'Ci' with -1
    /// and 7 writes the int alone, right behind the type. The returned count still covers the
    /// refused field. The last column tells whether a log line is expected.
    /// </summary>
    [Theory]
    [InlineData("i", "3.5", "04000000", 1, false)]
    [InlineData("i", "2.5", "02000000", 1, false)]
    [InlineData("i", "'12'", "0c000000", 1, false)]
    [InlineData("i", "true", "01000000", 1, false)]
    [InlineData("ii", "nil, 5", "0000000005000000", 2, false)]
    [InlineData("C", "256", "", 1, true)]
    [InlineData("Ci", "-1, 7", "07000000", 2, true)]
    [InlineData("i", "'x'", "", 1, true)]
    [InlineData("s4", "5", "", 2, true)]
    [InlineData("is", "1, 'a'", "01000000", 2, true)]
    [InlineData("F", "'none.bin'", "", 1, true)]
    public void WriteFmt_converts_strictly_and_leaves_out_failing_fields_with_a_log(string format, string values, string hex, double result, bool fails)
    {
        _f.Lua.DoString("Protocal.WriteBegin(9)");
        Assert.Equal(result, Num($"Protocal.WriteFmt('{format}', {values})"));
        Assert.Equal(hex, Written(4));
        Assert.Equal(fails, _f.Log.Contains("WriteFmt Exception, msg_type 9, index", StringComparison.Ordinal));
    }

    [Fact]
    public void A_too_long_text_writes_nothing_and_the_next_field_takes_its_place()
    {
        _f.Lua.DoString("Protocal.WriteBegin(1)");
        // Six characters do not fit a field of four, so the call returns 0 and the write position
        // stays. The next text therefore starts right behind the type.
        Assert.Equal(0, Num("Protocal.WriteString('abcdef', 4)"));
        Assert.Equal(1, Num("Protocal.WriteString('ab', 4)"));
        Assert.Equal(1, Num("Protocal.WriteUchar(5)"));
        Assert.Equal("6162000005", Written(4));
    }

    [Fact]
    public void ReadFMT_returns_each_field_and_moves_the_position()
    {
        Receive("07000000" + "6162000000000000" + "feff" + "ffffffffffffffff" + "ffffffffffffffff");
        // A read of one field returns one value, so b is nil, and the position becomes 4 + 8 = 12.
        // The unsigned 64-bit field reaches Lua as a float, where 2^64 - 1 rounds to 2^64, while
        // the signed one stays an integer.
        object?[] r = Run(
            "local a, b = Protocal.ReadFMT('s8') local p = Protocal.g_read_msg_length local c = Protocal.ReadFMT('h') " +
            "local d, e = Protocal.ReadFMT('lL') return a, b, p, c, d, e, math.type(d), math.type(e)");
        Assert.Equal(["ab", null, 12.0, -2.0, -1.0, Math.Pow(2, 64), "integer", "float"], r);
        // The last value read of a type also stays in a static field.
        Assert.Equal(-2, Protocal.m_reader_Int16);
    }

    [Fact]
    public void Every_field_kind_round_trips_and_a_value_of_another_kind_still_converts()
    {
        // One field of each numeric letter and a text: twelve characters for eleven values, since
        // the width 4 is a character too.
        const string all = "cChHiIlLfds4";
        const string values = "-1, 255, -2, 65535, -3, 4000000000, -4, -5, 1.5, 2.5, 'ab'";
        const string hex = "ff" + "ff" + "feff" + "ffff" + "fdffffff" + "00286bee" + "fcffffffffffffff" + "fbffffffffffffff"
            + "0000c03f" + "0000000000000440" + "61620000";
        // The second round sends the same format again, so a repeated write is held to the same
        // bytes as the first.
        for (int round = 0; round < 2; round++)
        {
            _f.Lua.DoString("Protocal.WriteBegin(1)");
            Assert.Equal(all.Length, Num($"Protocal.WriteFMT('{all}', {values})"));
            Assert.Equal(hex, Written(4));
        }
        // A float for an integer field and an integer for a float field, in the same format.
        _f.Lua.DoString("Protocal.WriteBegin(1)");
        Assert.Equal(2, Num("Protocal.WriteFMT('id', 2.9, 3)"));
        Assert.Equal("02000000" + "0000000000000840", Written(4));

        Receive("00000000" + hex);
        object?[] r = Run($"return Protocal.ReadFMT('{all}')");
        // 2^64 - 5 has no exact double, and both sides round to the same one, so the comparison
        // holds.
        Assert.Equal([-1.0, 255.0, -2.0, 65535.0, -3.0, 4000000000.0, -4.0, Math.Pow(2, 64) - 5, 1.5, 2.5, "ab"], r);
        Assert.Equal((-1, (byte)255, (short)-2, (ushort)65535), (Protocal.m_reader_SByte, Protocal.m_reader_byte, Protocal.m_reader_Int16, Protocal.m_reader_UInt16));
        Assert.Equal(4 + hex.Length / 2, Protocal.g_read_msg_length);
    }

    [Fact]
    public void An_unknown_letter_ends_the_read_and_ReadFmt_keeps_one_slot_per_letter()
    {
        Receive("0100000005000000060000000700000008000000");
        Assert.Equal(1, Num("select('#', Protocal.ReadFMT('i?i'))"));
        // Moves back behind the type so that the same packet can be read once more.
        Protocal.g_read_msg_length = 4;
        // The width digit takes no slot, so i, ?, s and i give four. The first int is 5, and the
        // read ends at the unknown letter, which leaves the slots after it null.
        object?[] r = Run("local a, n = Protocal.ReadFmt('i?s4i') return n, a.Length, a[0], a[1], a[2]");
        Assert.Equal([4.0, 4.0, 5.0, null, null], r);
        Assert.Null(_f.Eval("Protocal.ReadFmt('is')"));
        Assert.Contains("ERROR: pwrite_fmt param s has error format", _f.Log);
    }

    [Fact]
    public void Number_reads_give_each_type_and_strict_reads_refuse_arguments()
    {
        // The same all-ones bytes are read as signed and as unsigned types, so a mixed-up sign
        // would show. The last four bytes are the float 1.
        Receive("00000000ff" + "ff" + "ffff" + "ffffffff" + "ffffffff" + "0000803f");
        object?[] r = Run("return Protocal.ReadChar(), Protocal.ReadUchar(), Protocal.ReadUshort(), Protocal.ReadUint(), Protocal.ReadInt(), Protocal.ReadFloat()");
        Assert.Equal([-1.0, 255.0, 65535.0, 4294967295.0, -1.0, 1.0], r);
        // A refused call returns no value at all, not even nil, which is why the results are
        // counted with select.
        Assert.Equal(0, Num("select('#', Protocal.ReadInt(5))"));
        Assert.Contains("invalid arguments to method: Protocal.ReadInt", _f.Log);
        Assert.Equal(0, Num("select('#', Protocal.New(1))"));
        Assert.Equal(1, Num("Protocal.EncodeSupported()"));
    }

    [Fact]
    public void No_field_passes_the_end_of_a_buffer()
    {
        // Two bytes are left, too few for an int: the read gives 0 and must not move the position.
        Protocal.g_read_msg_length = Protocal.BufferSize - 2;
        Assert.Equal(0, Num("Protocal.ReadInt()"));
        Assert.Equal(Protocal.BufferSize - 2, Protocal.g_read_msg_length);
        Assert.Equal(0, Num("select('#', Protocal.ReadFMT('s8'))"));

        _f.Lua.DoString("Protocal.WriteBegin(1)");
        // Three bytes are left, so the int of four and the double of eight are both refused and
        // the length stays.
        Protocal.g_cur_write_length = Protocal.BufferSize - 3;
        _f.Lua.DoString("Protocal.WriteInt(5) Protocal.WriteFMT('d', 1)");
        Assert.Equal(Protocal.BufferSize - 3, Protocal.g_cur_write_length);
        Assert.Contains("passes the end of the 1048576-byte buffer, refused", _f.Log);

        // A buffer the scripts replaced with a small one is bounded the same way.
        Protocal.g_write_msg = new byte[6];
        _f.Lua.DoString("Protocal.WriteBegin(1) Protocal.WriteInt(5) Protocal.WriteShort(5)");
        Assert.Equal(6, Protocal.g_cur_write_length);
    }

    [Fact]
    public void File_fields_are_saved_inside_the_writable_root_under_distinct_names()
    {
        _f.Lua.DoString("Protocal.SetFileSavePath('inbox') Protocal.SetFileSaveFormate('bin')");
        // A file field is a four-byte length followed by the content. The fields take 7, 6 and 4
        // bytes behind the type, so the position ends at 21.
        Receive("00000000" + "03000000616263" + "020000007879" + "05000000");
        object?[] r = Run("local a, b, c = Protocal.ReadFMT('FFi') return a, b, c, Protocal.g_read_msg_length");
        string first = Assert.IsType<string>(r[0]);
        string second = Assert.IsType<string>(r[1]);
        Assert.NotEqual(first, second);
        Assert.Matches(@"^file_\d+\.bin$", first);
        Assert.Equal((5.0, 21.0), ((double)r[2]!, (double)r[3]!));
        string inbox = Path.Combine(_f.Roots.Writable, "inbox");
        Assert.Equal("abc", File.ReadAllText(Path.Combine(inbox, first)));
        Assert.Equal("xy", File.ReadAllText(Path.Combine(inbox, second)));

        // A folder outside the root, set directly or absolute, receives nothing.
        foreach (string outside in new[] { "Protocal.g_cur_savefile_path = '" + _f.Roots.Root + "'", "Protocal.SetFileSavePath('../elsewhere')" })
        {
            _f.Lua.DoString(outside);
            Receive("00000000020000007879");
            // The refused file gives an empty name, but its 4 + 2 bytes are still passed over, so
            // a field behind it would be read from the right place.
            Assert.Equal("", _f.Eval("Protocal.ReadFileHelp()"));
            Assert.Equal(10, Protocal.g_read_msg_length);
        }
        Assert.False(Directory.Exists(Path.Combine(_f.Roots.Root, "elsewhere")));
        Assert.Empty(Directory.GetFiles(_f.Roots.Root, "file_*"));
    }

    [Fact]
    public void WriteFileHelp_sends_only_files_of_the_writable_root()
    {
        File.WriteAllText(Path.Combine(_f.Roots.Writable, "a.txt"), "hey");
        File.WriteAllText(Path.Combine(_f.Roots.Root, "secret.txt"), "no");
        _f.Lua.DoString("Protocal.WriteBegin(1) Protocal.WriteFileHelp('a.txt') Protocal.WriteFileHelp('../secret.txt') Protocal.WriteFileHelp('missing')");
        // A file outside the root and a missing one each leave a zero length, so the packet keeps
        // one field per call.
        Assert.Equal("03000000686579" + "00000000" + "00000000", Written(4));
    }
}
