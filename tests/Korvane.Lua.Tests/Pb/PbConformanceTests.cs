/*
 * Compares pb with Google.Protobuf and with the protoc program on the same bytes. In the
 * round-trip tests a message is built or parsed in C#, its bytes go through PbHarness.Decode into
 * a Lua table, and PbHarness.Encode, which is given only the type name, writes that table back, so
 * a Decode has to come first. The theories instead put crafted bytes or Lua tables straight into a
 * script and check the value or the error text. The int64 option is set to 'string' wherever
 * values must survive a round trip, because a Lua number cannot hold all 64-bit integers.
 */
using System.Diagnostics;
using Google.Protobuf;
using Korvane.Lua.Tests.Pb.Conf;
using Korvane.Lua.Tests.Pb.Conf2;

namespace Korvane.Lua.Tests.Pb;

/// <summary>
/// pb against Google's protobuf: wire samples written by Google.Protobuf (and by protoc) are read by
/// pb.decode and compared field by field; what pb.encode writes is read back by them and compared.
/// </summary>
public class PbConformanceTests
{
    private const string Top = "conf.Everything";

    [Fact]
    public void The_edge_sample_reads_as_protobuf_wrote_it_in_both_64_bit_modes()
    {
        Everything g = PbHarness.EdgeSample();
        byte[] bytes = g.ToByteArray();
        using var h = new PbHarness();
        PbHarness.AssertSame(g, h.Decode(Top, bytes), int64AsText: false);
        // The switch to text comes before the last Decode, so the table that Encode writes below
        // holds exact 64-bit values; a table decoded as numbers could have lost low digits.
        h.S.DoString("pb.option('int64', 'string')");
        PbHarness.AssertSame(g, h.Decode(Top, bytes), int64AsText: true);
        Assert.Equal(g, Everything.Parser.ParseFrom(h.Encode(Top)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // every value through the C interface, as on a library whose layout the state's check refused
    public void Random_messages_go_both_ways_unchanged(bool directStack)
    {
        using var h = new PbHarness();
        h.S.DirectStackReads = directStack;
        // Confirms that the setting took hold, since a run that silently stayed in the other mode
        // would test the same path twice.
        Assert.Equal(directStack, h.S.DirectStackReads);
        h.S.DoString("pb.option('int64', 'string')");
        // A fixed seed repeats the same 300 messages on each run, so the sample number in a
        // failure message is enough to find the message again.
        var rnd = new Random(20261227);
        for (int i = 0; i < 300; i++)
        {
            Everything g = PbHarness.RandomSample(rnd);
            byte[] bytes = g.ToByteArray();
            Dictionary<object, object?> t = h.Decode(Top, bytes);
            PbHarness.AssertSame(g, t, int64AsText: true);
            // The parsed messages are compared and not the bytes, because map entries may be
            // written in any order.
            Everything back = Everything.Parser.ParseFrom(h.Encode(Top));
            Assert.True(g.Equals(back), $"sample {i}: {g}\nback: {back}");
        }
    }

    [Fact]
    public void Decoding_while_the_collector_steps_and_its_finalisers_call_the_host()
    {
        // A collector that steps at almost every allocation, and garbage whose finalisers call a host function:
        // the decoder's tables and strings are made both below the collector's threshold and at it.
        Everything g = PbHarness.EdgeSample();
        byte[] bytes = g.ToByteArray();
        using var h = new PbHarness();
        // A pause of 100 starts a new cycle as soon as the last one ends, and the high step
        // multiplier makes each step do much work. newproxy(true) makes a userdata with its own
        // metatable, the kind of value whose __gc Lua 5.1 runs. The finaliser calls pb.option, so
        // the host may be entered again in the middle of a decode.
        h.S.DoString("""
            pb.option('int64', 'string')
            collectgarbage('setpause', 100)
            collectgarbage('setstepmul', 1000)
            FINALISED = 0
            function GARBAGE()
              for i = 1, 20 do
                getmetatable(newproxy(true)).__gc = function() FINALISED = FINALISED + 1; pb.option('defaults') end
              end
            end
            """);
        for (int i = 0; i < 40; i++)
        {
            // The garbage is made just before the decode, so that its finalisers can fall due
            // while the decoder is allocating.
            h.S.DoString("GARBAGE()");
            PbHarness.AssertSame(g, h.Decode(Top, bytes), int64AsText: true);
            Assert.Equal(g, Everything.Parser.ParseFrom(h.Encode(Top)));
        }
        // A full collection runs the finalisers still waiting, so the count is exact: 40 rounds of
        // 20 objects make 800, each finalised once.
        h.S.DoString("collectgarbage('collect')");
        Assert.Equal(800.0, h.S.DoString("return FINALISED")![0]);
    }

    [Fact]
    public void Encoded_fields_come_in_number_order_as_protobuf_writes_them()
    {
        // Walking a Lua table gives no promised order, so equal bytes mean the encoder itself put
        // the fields in number order. Byte comparison works here because the message has no map.
        var g = new Inner { A = 150, S = "x", R = { 1, 2 }, Child = new Inner { A = 1 } };
        using var h = new PbHarness();
        h.Decode("conf.Inner", g.ToByteArray());
        Assert.Equal(g.ToByteArray(), h.Encode("conf.Inner"));
    }

    [Fact]
    public void Long_nested_messages_move_their_bytes_for_a_longer_length()
    {
        // A nested length stands before a body whose size is known only once it is written. The
        // child's body is just over 127 bytes and needs a two-byte length; the outer one is over
        // 200,000 and needs three, so both sizes of shift are covered.
        var g = new Everything { Inner = new Inner { S = new string('y', 200_000), Child = new Inner { S = new string('z', 130) } } };
        using var h = new PbHarness();
        h.Decode(Top, g.ToByteArray());
        Assert.Equal(g.ToByteArray(), h.Encode(Top));
    }

    // ---- crafted inputs, one row per rule of protobuf's reading ----

    public static TheoryData<string, string, string, string> CraftedRows => new()
    {
        // type, wire bytes (hex), Lua check that must answer true, why
        { "conf.Maps", "6a 02 10 05", "return t.m_string_int[''] == 5", "a map entry without its key has the default key" },
        { "conf.Maps", "6a 03 0a 01 6b", "return t.m_string_int.k == 0", "a map entry without its value has the default value" },
        { "conf.Maps", "1a 02 08 07", "return type(t.m_uint32[7]) == 'table' and next(t.m_uint32[7]) == nil", "a message value left out reads as an empty message" },
        { "conf.Maps", "6a 00", "return t.m_string_int[''] == 0", "an empty entry is the default key and value" },
        { "conf.Maps", "0a 04 08 01 10 02 0a 04 08 01 10 03", "return t.m_int32[1] == 3", "a later entry for a key replaces it" },
        { "conf.Maps", "6a 06 10 09 18 01 0a 00", "return t.m_string_int[''] == 9", "unknown fields inside an entry are skipped" },
        { "conf.Everything", "2a 04 08 01 18 01 2a 05 12 01 78 18 02", "return t.inner.a == 1 and t.inner.s == 'x' and #t.inner.r == 2 and t.inner.r[2] == 2", "a message seen twice is merged" },
        { "conf.Everything", "2a 04 22 02 08 01 2a 04 22 02 10 00", "return t.inner.child.a == 1", "merging goes down into nested messages" },
        { "conf.Choice", "08 05 12 01 61", "return t.p_int == nil and t.p_str == 'a'", "of a oneof's members only the last stands" },
        { "conf.Choice", "12 01 61 08 05", "return t.p_str == nil and t.p_int == 5", "of a oneof's members only the last stands, either way" },
        { "conf.Choice", "1a 02 08 01 1a 02 10 02", "return t.p_inner.a == 1 and t.p_inner.s == nil and next(t.p_inner, next(t.p_inner)) == nil", "the same message member twice is merged" },
        { "conf.Scalars", "1a 02 01 02 72 01 6f", "return t.f_int32 == nil and t.f_string == 'o'", "a known number with an unexpected wire type is skipped" },
        { "conf.Scalars", "75 01 02 03 04 18 07", "return t.f_string == nil and t.f_int32 == 7", "a fixed32 where a string was expected is skipped" },
        { "conf.Scalars", "f8 01 05 18 07", "return t.f_int32 == 7", "unknown fields are skipped" },
        { "conf.Scalars", "a3 06 08 01 ab 06 0b 0c ac 06 a4 06 18 02", "return t.f_int32 == 2", "unknown groups are skipped, nested ones too" },
        { "conf.Repeats", "18 01 18 02 1a 02 03 04", "return #t.r_int32 == 4 and t.r_int32[4] == 4", "a packed list also takes unpacked elements" },
        { "conf.Repeats", "8a 01 02 05 06", "return #t.u_int32 == 2 and t.u_int32[2] == 6", "an unpacked list also takes a packed run" },
        { "conf.Scalars", "18 ff ff ff ff ff ff ff ff ff 01", "return t.f_int32 == -1", "a negative int32 as ten bytes" },
        { "conf.Scalars", "18 80 80 80 80 10", "return t.f_int32 == 0", "an int32 varint keeps its low 32 bits" },
        { "conf.Scalars", "80 01 2a", "return t.f_enum == 42", "an unknown enum number reads as the number" },
        { "conf.Scalars", "72 02 ff fe", "return t.f_string == '\\255\\254'", "the bytes of a string reach the script as sent" },
        { "conf.Scalars", "09 ff ff ff ff ff ff ff ff 15 01 00 c0 ff", "return t.f_double ~= t.f_double and t.f_float ~= t.f_float and type(t.f_double) == 'number'", "NaNs of any bit pattern read as NaN" },
    };

    /// <summary>
    /// Each row's bytes are decoded into t and its Lua check is run on the result. In "6a 02 10
    /// 05", 6a is 13 * 8 + 2, so field 13 with a length; the length is 2, and 10 05 is the entry's
    /// field 2 with the value 5. Field 1, the key, is missing, so the value must be found under ''.
    /// </summary>
    [Theory]
    [MemberData(nameof(CraftedRows))]
    public void Crafted_input_reads_by_protobufs_rules(string type, string hex, string check, string why)
    {
        using var h = new PbHarness();
        // The spaces are only there for reading and have to go before the hex is parsed. The byte
        // array reaches the script as a string of exactly those bytes.
        h.S.SetGlobal("BYTES", Convert.FromHexString(hex.Replace(" ", "")));
        object?[] r = h.S.DoString($"local t = pb.decode('{type}', BYTES) {check}")!;
        // Calling Equals on true turns null or a non-boolean answer into a plain failure that
        // shows the reason, where a cast would throw.
        Assert.True(true.Equals(r[0]), why);
    }

    /// <summary>
    /// The error names message and field when the number is known, and the message alone when it is
    /// not. In "f8 07 00 ff 07" the first tag is 1016, or 127 * 8 + 0, an unknown field that is
    /// skipped with its value; the next is 1023, or 127 * 8 + 7, whose wire type is invalid. For
    /// nested data the innermost message is named: the truncated list inside conf.Everything is
    /// reported as conf.Repeats.r_int32.
    /// </summary>
    public static TheoryData<string, string, string> MalformedRows => new()
    {
        // type, wire bytes (hex), what the error must name
        { "conf.Scalars", "72 05 61", "conf.Scalars.f_string: length 5 past the end" },
        { "conf.Scalars", "18", "conf.Scalars.f_int32: truncated" },
        { "conf.Scalars", "18 80 80 80 80 80 80 80 80 80 80 01", "conf.Scalars.f_int32: varint longer than 10 bytes" },
        { "conf.Scalars", "09 01 02", "conf.Scalars.f_double: truncated" },
        { "conf.Scalars", "1f 00", "conf.Scalars.f_int32: invalid wire type 7" },
        { "conf.Scalars", "f8 07 00 ff 07", "conf.Scalars: invalid wire type 7" },
        { "conf.Scalars", "00 00", "conf.Scalars: bad field number" },
        { "conf.Scalars", "a3 06 08 01", "conf.Scalars: group without its end" },
        { "conf.Scalars", "a3 06 ac 06", "conf.Scalars: mismatched end of group" },
        { "conf.Scalars", "0c", "conf.Scalars.f_double: unexpected end of group" },
        { "conf.Everything", "12 04 18 ff ff ff", "conf.Repeats.r_int32: truncated" },
        { "conf.Maps", "6a 03 0a 05 61", "conf.Maps.MStringIntEntry.key: length 5 past the end" },
    };

    [Theory]
    [MemberData(nameof(MalformedRows))]
    public void Malformed_input_is_a_script_error_naming_the_field(string type, string hex, string expected)
    {
        using var h = new PbHarness();
        h.S.SetGlobal("BYTES", Convert.FromHexString(hex.Replace(" ", "")));
        // pcall shows that the failure is an ordinary Lua error which a script can catch, not an
        // exception that tears through it.
        object?[] r = h.S.DoString($"return pcall(pb.decode, '{type}', BYTES)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("malformed " + expected, (string)r[1]!);
        // The state must still run scripts after the error.
        Assert.Equal(1.0, h.S.DoString("return 1")![0]);
    }

    /// <summary>
    /// The rows straddle the limit: 101 messages are one top message with 100 below it and are
    /// still read, while 102 are refused.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(102)]
    public void Nesting_is_allowed_as_deep_as_protobuf_allows(int levels)
    {
        var g = new Deep { V = 1 };
        // Builds from the inside out. The innermost message already counts as one, so the loop
        // starts at 1 and levels is the total number of messages.
        for (int i = 1; i < levels; i++) g = new Deep { Next = g };
        byte[] bytes = g.ToByteArray();
        bool googleReads;
        // Google's parser decides what the right answer is; pb has to agree with it in both
        // directions.
        try { Deep.Parser.ParseFrom(bytes); googleReads = true; }
        catch (InvalidProtocolBufferException) { googleReads = false; }

        using var h = new PbHarness();
        h.S.SetGlobal("BYTES", bytes);
        // Success returns the number of levels walked and the innermost v, failure returns false
        // and the error, so the type of the first result tells the two apart.
        object?[] r = h.S.DoString("""
            local ok, t = pcall(pb.decode, 'conf.Deep', BYTES)
            if not ok then return false, t end
            local n = 1
            while t.next do t = t.next; n = n + 1 end
            return n, t.v
            """)!;
        Assert.Equal(googleReads, r[0] is double);
        if (googleReads) Assert.Equal(new object?[] { (double)levels, 1.0 }, r);
        else Assert.Contains("nesting deeper than 100", (string)r[1]!);
        Assert.Equal(levels <= 101, googleReads); // protobuf's usual limit: 100 levels below the top message
    }

    // ---- the module options ----

    [Fact]
    public void Sixty_four_bit_integers_read_exactly_as_text_or_as_LuaJIT_integers()
    {
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold; the others
        // are the ends of the signed and unsigned ranges, 2^63, and the negative of the first.
        var g = new Scalars { FInt64 = 9007199254740993, FUint64 = ulong.MaxValue, FSint64 = long.MinValue, FFixed64 = 1UL << 63, FSfixed64 = -9007199254740993 };
        using var h = new PbHarness();
        h.S.SetGlobal("BYTES", g.ToByteArray());
        // The same bytes are read in three modes, so the order of the option calls matters. As a
        // number f_int64 drops to 9007199254740992; as text and as a LuaJIT integer it stays
        // exact, and only those two are encoded again and compared with the input. The LL and ULL
        // endings show that signedness follows the field's type.
        object?[] r = h.S.DoString("""
            local mode = pb.option('int64')
            local n = pb.decode('conf.Scalars', BYTES)
            pb.option('int64', 'string')
            local s = pb.decode('conf.Scalars', BYTES)
            pb.option('int64', 'integer')
            local i = pb.decode('conf.Scalars', BYTES)
            return mode, n.f_int64, s.f_int64, s.f_uint64, s.f_sint64, s.f_fixed64, s.f_sfixed64,
                   tostring(i.f_int64), tostring(i.f_uint64), tostring(i.f_sint64), tostring(i.f_fixed64), tostring(i.f_sfixed64),
                   pb.encode('conf.Scalars', i) == BYTES, pb.encode('conf.Scalars', s) == BYTES
            """)!;
        Assert.Equal(new object?[]
        {
            "number", 9007199254740992.0, "9007199254740993", "18446744073709551615", "-9223372036854775808", "9223372036854775808", "-9007199254740993",
            "9007199254740993LL", "18446744073709551615ULL", "-9223372036854775808LL", "9223372036854775808ULL", "-9007199254740993LL",
            true, true,
        }, r);
    }

    [Fact]
    public void The_defaults_option_fills_absent_fields_proto3_zeros_and_proto2_defaults()
    {
        using var h = new PbHarness();
        // The first decode runs before the option is set and must give an empty table; setting the
        // option returns its earlier value, false. With it on, o_int32 and the members of the
        // oneof stay nil, since their absence carries meaning, while a list becomes an empty
        // table. Decoding { i = 5 } shows that a value sent is kept and only the gaps are filled.
        object?[] r = h.S.DoString("""
            local before = pb.decode('conf.Scalars', '')
            local was = pb.option('defaults', true)
            local p3 = pb.decode('conf.Scalars', '')
            local p2 = pb.decode('conf2.Defaults', '')
            local c = pb.decode('conf.Choice', '')
            local set = pb.decode('conf2.Defaults', pb.encode('conf2.Defaults', { i = 5 }))
            return next(before) == nil, was, p3.f_int32, p3.f_string, p3.f_enum, p3.f_bool, p3.f_int64, p3.o_int32,
                   p2.i, p2.s, p2.d, p2.b, p2.mood, p2.raw, p2.big, p2.nf, p2.plain, p2.first, #p2.list,
                   c.p_int, c.p_str, c.p_inner, c.after, set.i, set.s
            """)!;
        // Enum defaults arrive as names. The largest unsigned default is read in number mode, so
        // the expected double is its rounded value, 2^64.
        Assert.Equal(new object?[]
        {
            true, false, 0.0, "", "COLOUR_NONE", false, 0.0, null,
            -7.0, "héllo", 2.5, true, "ANGRY", "a\u0001b", 18446744073709551615.0, double.NegativeInfinity, 0.0, "CALM", 0.0,
            null, null, null, 0.0, 5.0, "héllo",
        }, r);
    }

    // ---- encoding refuses what does not fit ----

    public static TheoryData<string, string, string> RefusedRows => new()
    {
        // type, Lua table, what the error must say
        { "conf.Scalars", "{ f_int32 = 2^31 }", "conf.Scalars.f_int32: 2147483648 is out of range for int32" },
        { "conf.Scalars", "{ f_int32 = -2^31 - 1 }", "conf.Scalars.f_int32: -2147483649 is out of range" },
        { "conf.Scalars", "{ f_int32 = 1.5 }", "conf.Scalars.f_int32: 1.5 has a fraction" },
        { "conf.Scalars", "{ f_int32 = 0/0 }", "conf.Scalars.f_int32: nan is not a finite number" },
        { "conf.Scalars", "{ f_sint32 = math.huge }", "conf.Scalars.f_sint32: inf is not a finite number" },
        { "conf.Scalars", "{ f_uint32 = -1 }", "conf.Scalars.f_uint32: -1 is out of range" },
        { "conf.Scalars", "{ f_fixed32 = 2^32 }", "conf.Scalars.f_fixed32: 4294967296 is out of range" },
        { "conf.Scalars", "{ f_uint64 = -1 }", "conf.Scalars.f_uint64: -1 is out of range" },
        { "conf.Scalars", "{ f_int64 = 2^63 }", "conf.Scalars.f_int64: 9.2233720368548e+18 is out of range" },
        { "conf.Scalars", "{ f_int64 = '9223372036854775808' }", "conf.Scalars.f_int64: 9223372036854775808 is out of range" },
        { "conf.Scalars", "{ f_int64 = 0.5 }", "conf.Scalars.f_int64: 0.5 has a fraction" },
        { "conf.Scalars", "{ f_sfixed32 = '1.25' }", "conf.Scalars.f_sfixed32: 1.25 has a fraction" },
        { "conf.Scalars", "{ f_enum = 2^40 }", "conf.Scalars.f_enum: 1099511627776 is out of range" },
        { "conf.Scalars", "{ f_string = 'a\\255b' }", "conf.Scalars.f_string: the text is not valid UTF-8" },
        { "conf.Scalars", "{ f_string = {} }", "conf.Scalars.f_string: expects a string, got table" },
        { "conf.Choice", "{ p_int = 1, p_str = 'a' }", "conf.Choice: 'p_int' and 'p_str' are members of one oneof" },
        { "conf.Repeats", "{ r_int32 = { 1, nil, 3 } }", "conf.Repeats.r_int32: the list has a hole" },
        { "conf.Repeats", "{ r_string = { 'a', x = 'b' } }", "conf.Repeats.r_string: the list has a hole or a key other than 1..n" },
        { "conf.Repeats", "{ r_inner = { [2] = {} } }", "conf.Repeats.r_inner: the list has a hole" },
        { "conf.Everything", "{ inner = { child = { r = { 1, 2^31 } } } }", "conf.Inner.r: 2147483648 is out of range" },
        { "conf.Maps", "{ m_int32 = { [1.5] = 1 } }", "conf.Maps.m_int32 key: 1.5 has a fraction" },
        { "conf.Maps", "{ m_string_int = { a = 'x' } }", "conf.Maps.m_string_int value: expects a number, got string" },
    };

    /// <summary>
    /// Many rows lie one step outside a range: 2^31 is one above the largest int32 and -2^31 - 1
    /// one below the smallest. Text is held to the same rules as numbers, so '9223372036854775808',
    /// which is 2^63, is refused for int64 and '1.25' for a whole-number field. Errors in nested
    /// tables name the inner message, as with conf.Inner.r.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRows))]
    public void Encoding_refuses_what_does_not_fit_naming_message_and_field(string type, string table, string expected)
    {
        using var h = new PbHarness();
        foreach (bool directStack in new[] { true, false })
        {
            h.S.DirectStackReads = directStack;
            // The odd brace pieces put literal braces into an interpolated string. The second
            // encode runs in the same script right after the failure. It expects tag 8 and then
            // 150 as a varint: 150 is 128 + 22, so the first byte is 22 + 128 = 150 and the second
            // is 1.
            object?[] r = h.S.DoString($"""
                local ok, e = pcall(pb.encode, '{type}', {table})
                return ok, e, pb.encode('conf.Inner', {"{"} a = 150 {"}"}) == '\8\150\1'

                """)!;
            Assert.Equal(false, r[0]);
            Assert.Contains(expected, (string)r[1]!, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(true, r[2]); // the next encode starts clean
            // A refused encode may stop deep inside nested tables, and whatever it had pushed by
            // then must be gone.
            Assert.Equal(0, Native.LuaApi.lua_gettop(h.S.L));
        }
    }

    [Fact]
    public void Encoding_takes_exact_64_bit_values_from_text_and_LuaJIT_integers()
    {
        using var h = new PbHarness();
        // A Lua number would round most of these values, so they are given as text or as LuaJIT
        // integers. The f_int32 given as '-5' shows that 32-bit fields take text too.
        h.S.DoString("""
            A = pb.encode('conf.Scalars', { f_int64 = '-9223372036854775808', f_uint64 = '18446744073709551615',
                                            f_fixed64 = 18446744073709551615ULL, f_sfixed64 = -9007199254740993LL, f_int32 = '-5' })
            """);
        // The result is fetched as raw bytes, because encoded output is not text and decoding it
        // as such could change it.
        var g = Scalars.Parser.ParseFrom(((LStr)h.Global("A")!).Bytes);
        Assert.Equal(new Scalars { FInt64 = long.MinValue, FUint64 = ulong.MaxValue, FFixed64 = ulong.MaxValue, FSfixed64 = -9007199254740993, FInt32 = -5 }, g);
        // An unsigned value above the int64 range has to be refused; taking its 64 bits as they
        // are would store -1.
        object?[] r = h.S.DoString("return pcall(pb.encode, 'conf.Scalars', { f_int64 = 18446744073709551615ULL })")!;
        Assert.Contains("conf.Scalars.f_int64: 18446744073709551615 is out of range", (string)r[1]!);
    }

    // ---- protoc, the reference compiler, as a second peer ----

    [Fact]
    public void Protoc_descriptor_set_and_text_samples_agree_with_pb()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Pb");
        string tmp = Directory.CreateTempSubdirectory("pbconf").FullName;
        try
        {
            string set = Path.Combine(tmp, "conf.pb");
            // --include_imports puts the imported files into the set as well, so the set can be
            // loaded by itself.
            Protoc(dir, null, "-o", set, "--include_imports", "conformance.proto", "conformance2.proto");
            // Several entries hold zero or empty values that still count as present: o_int32: 0,
            // the empty map key, an empty r_inner in a list and p_str: "" in a oneof. Dropping one
            // of them on the way would make the messages differ.
            const string text = """
                scalars { f_double: -2.5 f_int32: -2147483648 f_int64: 9007199254740993 f_uint64: 18446744073709551615
                          f_sint32: -3 f_string: "张三" f_bytes: "\000\377" f_enum: GREEN o_int32: 0 }
                repeats { r_int32: [1, -1] u_int32: [4, 5] r_inner { a: 1 } r_inner { } r_bool: [true, false] }
                maps { m_string_int { key: "" value: 0 } m_string_int { key: "k" value: 3 } m_uint32 { key: 0 value { s: "v" } }
                       m_bool { key: false value: "" } }
                choice { p_inner { child { a: 2 } } after: 1 }
                choices { p_str: "" }
                """;
            byte[] wire = Protoc(dir, System.Text.Encoding.UTF8.GetBytes(text), "--encode=conf.Everything", "conformance.proto");
            Everything g = Everything.Parser.ParseFrom(wire);

            // Here pb gets its types from protoc's own descriptor set and not from the harness's
            // default.
            using var h = new PbHarness(File.ReadAllBytes(set));
            h.S.DoString("pb.option('int64', 'string')");
            PbHarness.AssertSame(g, h.Decode(Top, wire), int64AsText: true);
            byte[] ours = h.Encode(Top);
            // protoc reads what pb wrote, and writes it again as the same message
            byte[] again = Protoc(dir, Protoc(dir, ours, "--decode=conf.Everything", "conformance.proto"), "--encode=conf.Everything", "conformance.proto");
            // The messages are compared after going through pb, protoc's text form and protoc's
            // encoder, so neither field order nor map order matters.
            Assert.Equal(g, Everything.Parser.ParseFrom(again));
        }
        finally { Directory.Delete(tmp, true); }
    }

    /// <summary>
    /// Runs protoc to its end with dir as the working folder, so the .proto names can stay
    /// relative, and returns its raw standard output. A non-zero exit code fails the test with the
    /// arguments and protoc's error text. Input may be null for calls that read only files.
    /// </summary>
    private static byte[] Protoc(string dir, byte[]? input, params string[] args)
    {
        string exe = File.Exists("/usr/bin/protoc") ? "/usr/bin/protoc" : "protoc";
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("protoc did not start (scripts/system-packages.sh installs protobuf-compiler)");
        var stdout = new MemoryStream();
        // Both outputs are drained before any input is written: if protoc filled a pipe nobody was
        // reading, it would stop, and the write below would wait for it for good.
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        Task<string> err = p.StandardError.ReadToEndAsync();
        if (input != null) p.StandardInput.BaseStream.Write(input);
        // Closing the input tells protoc that the message is complete; with --encode and --decode
        // it reads until then.
        p.StandardInput.Close();
        // The copy ends only when protoc closes its output, so stdout holds all bytes before it is
        // returned.
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "protoc " + string.Join(' ', args) + ": " + err.Result);
        return stdout.ToArray();
    }
}
