/*
 * Pins down the JSON form that JsonRecords gives to plain classes with public fields, and how
 * forgiving it is when reading. The small record types declared first serve as subjects: Program
 * for the full written form, Scalars for conversions field by field, Chain and WithObjectField for
 * cycles and refused types. Tests compare against exact text, so a change in field order, escaping
 * or the treatment of null shows at once. Reading has two levels of failure: an unusable value
 * costs its own field, while text that is not a JSON object costs the whole record.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

public enum Kind { Zero, One, Two }

public class BlockBase
{
    public float LocalPosX;
    public int Id = -1;
    public int Hidden => Id * 2; // properties are not part of the record
}

public class ActionBlock : BlockBase
{
    public string Speed = "30";
    public List<int> childIds = new();
}

public class Pose
{
    public int[] JointData = [];
    public byte[]? PicData;
}

/// <summary>
/// Sits at the end of a three-level chain so that field order can be checked: LocalPosX and Id come
/// first, then Speed and childIds, then the fields declared here.
/// </summary>
public class Program : ActionBlock
{
    public byte[]? BgAudioData;
    public string? BgAudioKey;
    public Kind Mode = Kind.One;
    public long Big;
    public double Ratio;
    public bool Loop;
    public List<Pose> Poses = new();
    public string[]? Names;
    public Dictionary<string, int> Counts = new();
    public int? Maybe;
    /// <summary>
    /// From here down to Shared, the fields marked as not stored, the readonly one and the static
    /// one must all stay out of the text; SampleText has none of them.
    /// </summary>
    [NonSerialized] public string Secret = "kept in memory";
    [JsonIgnore] public int Cache = 5;
    public readonly int Fixed = 9;
    public static int Shared = 3;
}

public class Scalars
{
    public int I = 7;
    public long L = 7;
    public float F = 7;
    public string S = "init";
    public bool B = true;
    public Kind E = Kind.One;
    public List<int> Li = new() { 1 };
    public byte[] Bytes = [9];
    public Pose Nested = new() { JointData = [1] };
    public List<string> Texts = new();
}

public class Chain { public string Name = ""; public Chain? Next; }

/// <summary>
/// A field typed object gives the reader no type to build, which makes this the example of a record
/// that is refused.
/// </summary>
public class WithObjectField { public object? Anything; }

public class JsonRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log lines seen through
    /// this field belong to that case alone.
    /// </summary>
    private readonly TempFolder _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Big is 2^53 + 1, which a double cannot hold: a detour through double would turn
    /// 9007199254740993 into 9007199254740992. Secret and Cache are given values other than their
    /// start values, so a reader that stored them would be noticed.
    /// </summary>
    private static Program Sample() => new()
    {
        LocalPosX = 1.5f, Id = 3, Speed = "中+<>&'", childIds = { 4, 5 },
        BgAudioData = [0, 127, 255], BgAudioKey = null, Mode = Kind.Two, Big = 9007199254740993, Ratio = 0.1,
        Loop = true, Poses = { new Pose { JointData = [90, -45], PicData = null } }, Names = null,
        Counts = { ["a"] = 1 }, Maybe = null, Secret = "s", Cache = 6,
    };

    /// <summary>
    /// Shows how null is written by type: a null string becomes \"\", a null array becomes [], and
    /// a null int? stays null. The enum goes out as its number, Two as 2, and bytes as a list of
    /// numbers rather than base64.
    /// </summary>
    private const string SampleText =
        "{\"LocalPosX\":1.5,\"Id\":3,\"Speed\":\"中+<>&'\",\"childIds\":[4,5],\"BgAudioData\":[0,127,255],\"BgAudioKey\":\"\"," +
        "\"Mode\":2,\"Big\":9007199254740993,\"Ratio\":0.1,\"Loop\":true,\"Poses\":[{\"JointData\":[90,-45],\"PicData\":[]}]," +
        "\"Names\":[],\"Counts\":{\"a\":1},\"Maybe\":null}";

    [Fact]
    public void Records_are_written_base_fields_first_with_numbers_for_bytes_and_nothing_escaped()
    {
        Assert.Equal(SampleText, JsonRecords.ToText(Sample()));
    }

    [Fact]
    public void Bytes_with_a_byte_order_mark_round_trip()
    {
        byte[] bytes = JsonRecords.ToBytes(Sample(), bom: true);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{' }, bytes[..4]);
        Assert.Equal(SampleText, TextEncodings.DecodeUtf8(bytes));
        Assert.Equal((byte)'{', JsonRecords.ToBytes(Sample(), bom: false)[0]);

        var back = JsonRecords.FromBytes<Program>(bytes)!;
        Assert.Equal(SampleText, JsonRecords.ToText(back));
        Assert.Equal([0, 127, 255], back.BgAudioData);
        Assert.Equal(9007199254740993, back.Big);
        Assert.Equal("kept in memory", back.Secret); // not stored, so it keeps its start value
        Assert.Equal(5, back.Cache);
        // Text may carry the mark too, as the character U+FEFF in front of the brace, and must
        // read the same.
        Assert.Equal(SampleText, JsonRecords.ToText(JsonRecords.FromText<Program>("\uFEFF" + SampleText)!));
    }

    [Fact]
    public void A_large_record_streamed_into_a_file_is_the_same_bytes_as_the_text_form()
    {
        var record = Sample();
        // The cast wraps modulo 256, so i = 37 gives 259 and is stored as 3. Three million bytes
        // written as decimal numbers make a text far larger than one write buffer should hold.
        record.BgAudioData = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7)).ToArray();
        for (int p = 0; p < 40; p++) record.Poses.Add(new Pose { JointData = [p, -p], PicData = Enumerable.Range(0, 40_000).Select(i => (byte)(i + p)).ToArray() });
        using var stream = new CountingStream();

        JsonRecords.WriteTo(stream, record, bom: true);

        Assert.Equal(JsonRecords.ToBytes(record, bom: true), stream.ToArray());
        // It went out in pieces as it was made, not held whole until the end.
        Assert.True(stream.Writes > 5, $"{stream.Writes} writes");
    }

    /// <summary>
    /// Overrides both the array and the span form of Write, since the writer may use either and a
    /// missed one would leave the count too low.
    /// </summary>
    private sealed class CountingStream : MemoryStream
    {
        public int Writes;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Writes++;
            base.Write(buffer);
        }
    }

    [Fact]
    public void Indented_text_is_the_request_body_form()
    {
        var text = JsonRecords.ToText(new Pose { JointData = [1] }, indented: true);
        Assert.Equal("{\n  \"JointData\": [\n    1\n  ],\n  \"PicData\": []\n}", text);

        var body = new JsonObject { ["user_id"] = "中文+", ["cost_number"] = 3 };
        Assert.Equal("{\n  \"user_id\": \"中文+\",\n  \"cost_number\": 3\n}", JsonRecords.NodeToText(body));
        Assert.Equal("{\"user_id\":\"中文+\",\"cost_number\":3}", JsonRecords.NodeToText(body, indented: false));
        Assert.Equal((byte)'{', JsonRecords.NodeToBytes(body)[0]);
        // Options must also work when handed straight to a JsonNode. Splitting
        // {\"user_id\":\"中文+\",...} at the quotes puts the first value at index 3, and it has to
        // come out unescaped.
        Assert.Equal("中文+", body.ToJsonString(JsonRecords.Options).Split('"')[3]);
    }

    [Fact]
    public void Reading_skips_unknown_keys_and_keeps_start_values_for_absent_and_unusable_ones()
    {
        // Puts unknown, null, mistyped and forbidden values into one object, so the asserts also
        // show that none of them stops the fields after it from being read.
        const string json = "{\"Id\":12,\"unknown\":{\"deep\":[1,{\"x\":2}]},\"Speed\":55,\"childIds\":null," +
                            "\"Poses\":[{\"JointData\":[\"10\",20.0,\"x\"]},null],\"Names\":null,\"Mode\":\"1\",\"Big\":\"-42\"," +
                            "\"Loop\":\"true\",\"Ratio\":{\"wrong\":1},\"Counts\":{\"b\":\"2\"},\"Maybe\":4,\"Secret\":\"leak\"}";

        var p = JsonRecords.FromText<Program>(json)!;

        Assert.Equal(12, p.Id);
        Assert.Equal(0f, p.LocalPosX);         // absent
        Assert.Equal("55", p.Speed);           // number read as its text
        Assert.Empty(p.childIds);              // null list stays an empty list
        Assert.NotNull(p.Names);
        Assert.Empty(p.Names);
        Assert.Null(p.BgAudioData);            // absent: its start value, none
        Assert.Equal(2, p.Poses.Count);
        // An element that cannot be read becomes 0 instead of being dropped, so later elements
        // keep their index: \"10\", 20.0, \"x\" gives 10, 20, 0.
        Assert.Equal([10, 20, 0], p.Poses[0].JointData);
        Assert.Empty(p.Poses[1].JointData);    // a null element becomes a fresh record
        Assert.Equal(Kind.One, p.Mode);
        Assert.Equal(-42, p.Big);
        Assert.True(p.Loop);
        Assert.Equal(0, p.Ratio);              // an object for a number: start value, the rest still read
        Assert.Equal(2, p.Counts["b"]);
        Assert.Equal(4, p.Maybe);
        Assert.Equal("kept in memory", p.Secret);
    }

    /// <summary>
    /// The columns are the field of Scalars, the raw JSON value and the expected result as Show
    /// prints it. Text holding a number is converted, and 1e3 is accepted for an int because it is
    /// whole, while 12.5 and 3000000000 (above 2147483647) leave the 7. Null empties a list but
    /// leaves a scalar or nested record as it was, and a value of the wrong kind leaves a list
    /// alone. List elements out of range, such as 300 or -1 for a byte, become 0. The nested row
    /// with only PicData ends with empty joints, so a new Pose replaces the start one rather than
    /// being merged into it.
    /// </summary>
    [Theory]
    [InlineData("I", "12", "12")]
    [InlineData("I", "\"12\"", "12")]
    [InlineData("I", "\" -3 \"", "-3")]
    [InlineData("I", "1e3", "1000")]
    [InlineData("I", "\"4.0\"", "4")]
    [InlineData("I", "12.5", "7")]
    [InlineData("I", "3000000000", "7")]
    [InlineData("I", "\"x\"", "7")]
    [InlineData("I", "\"\"", "7")]
    [InlineData("I", "true", "7")]
    [InlineData("I", "null", "7")]
    [InlineData("L", "\"9223372036854775807\"", "9223372036854775807")]
    [InlineData("F", "\"2.5\"", "2.5")]
    [InlineData("F", "\"NaN\"", "NaN")]
    [InlineData("F", "\"2,5\"", "7")]
    [InlineData("S", "1.50", "1.50")]
    [InlineData("S", "-7", "-7")]
    [InlineData("S", "false", "false")]
    [InlineData("S", "null", "init")]
    [InlineData("S", "[\"a\"]", "init")]
    [InlineData("B", "false", "False")]
    [InlineData("B", "\"False\"", "False")]
    [InlineData("B", "\"yes\"", "True")]
    [InlineData("B", "0", "True")]
    [InlineData("E", "2", "Two")]
    [InlineData("E", "\"2\"", "Two")]
    [InlineData("E", "\"Zero\"", "Zero")]
    [InlineData("E", "\"Many\"", "One")]
    [InlineData("Li", "[1,\"2\",\"x\",null]", "1,2,0,0")]
    [InlineData("Li", "null", "")]
    [InlineData("Li", "\"x\"", "1")]
    [InlineData("Li", "{}", "1")]
    [InlineData("Bytes", "[1,\"2\",300,-1]", "1,2,0,0")]
    [InlineData("Bytes", "null", "")]
    [InlineData("Bytes", "\"AQI=\"", "9")]
    [InlineData("Nested", "{\"PicData\":[5]}", "")]
    [InlineData("Nested", "null", "1")]
    [InlineData("Nested", "3", "1")]
    [InlineData("Texts", "[1,true,\"a\",null]", "1,true,a,")]
    public void A_value_of_another_kind_is_converted_or_leaves_only_its_own_field_alone(string field, string value, string expected)
    {
        // Builds for instance {\"I\":12,\"S\":\"seen\"}, where S comes after the tested field to
        // prove that reading went on. When S is itself under test, the second entry becomes the
        // unknown key x, because a repeated name would make the whole text broken.
        var r = JsonRecords.FromText<Scalars>($"{{\"{field}\":{value},\"S\":\"seen\"}}".Replace("\"S\":\"seen\"", field == "S" ? "\"x\":0" : "\"S\":\"seen\""))!;

        Assert.Equal(expected, Show(typeof(Scalars).GetField(field)!.GetValue(r)));
        if (field != "S") Assert.Equal("seen", r.S); // the rest of the record is still read
    }

    /// <summary>
    /// The order of the arms matters: a string is also enumerable and would be split into
    /// characters without the exclusion. Enums and numbers go through IFormattable in the invariant
    /// culture, so 2.5 prints alike on any machine, while bool is not IFormattable and prints as
    /// True or False. A null element prints as nothing, which is why one expected value ends in a
    /// comma.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        Pose pose => string.Join(",", pose.JointData),
        System.Collections.IEnumerable list and not string => string.Join(",", list.Cast<object?>().Select(Show)),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };

    /// <summary>
    /// The last three rows are valid JSON with a root that is not an object, and they are refused
    /// like the broken ones. The row with two closing braces shows that anything after the object
    /// counts as broken too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\uFEFF")]
    [InlineData("not json")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"code\":")]
    [InlineData("{\"code\":1}}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("42")]
    public void Text_that_is_not_a_json_object_gives_no_record_and_a_log_line(string? text)
    {
        Assert.Null(JsonRecords.FromText<Scalars>(text));
        Assert.False(JsonRecords.TryFromText<Scalars>(text, out var record));
        Assert.Null(record);
        Assert.NotEmpty(_log.LogLines);
    }

    [Fact]
    public void Broken_bytes_give_no_record_and_never_throw()
    {
        Assert.Null(JsonRecords.FromBytes<Scalars>(null));
        Assert.Null(JsonRecords.FromBytes<Scalars>([0xEF, 0xBB, 0xBF]));
        // The byte 0xFF cannot occur in UTF-8, so the text inside the quotes is undecodable and
        // the record is refused instead of being read with a replacement character.
        Assert.Null(JsonRecords.FromBytes<Scalars>(new byte[] { (byte)'{', (byte)'"', (byte)'S', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}' }));
        // A hundred nested arrays must end in null like other unusable text, not in an exception
        // about depth.
        Assert.Null(JsonRecords.FromText<Scalars>(new string('[', 100) + new string(']', 100)));
        Assert.Null(JsonRecords.ParseNode("{"));
        Assert.Equal(3, (int)JsonRecords.ParseNode("\uFEFF{\"a\":3}")!["a"]!);
    }

    [Fact]
    public void A_record_that_refers_to_its_own_type_round_trips_and_a_cycle_is_refused()
    {
        var chain = new Chain { Name = "a", Next = new Chain { Name = "b" } };
        Assert.Equal("{\"Name\":\"a\",\"Next\":{\"Name\":\"b\",\"Next\":null}}", JsonRecords.ToText(chain));
        Assert.Equal("b", JsonRecords.FromText<Chain>(JsonRecords.ToText(chain))!.Next!.Name);

        // Closes the loop from a to b and back to a. The writer has to notice this and throw,
        // since endless recursion would overflow the stack, which .NET code cannot catch.
        chain.Next.Next = chain;
        Assert.Throws<InvalidOperationException>(() => JsonRecords.ToText(chain));
    }

    [Fact]
    public void A_field_type_records_cannot_hold_is_named_in_the_error()
    {
        var e = Assert.Throws<NotSupportedException>(() => JsonRecords.ToText(new WithObjectField()));
        Assert.Contains("System.Object", e.Message);
        // The text has no key for the field, yet reading still throws: the record type is refused
        // as a whole, whatever the text holds.
        Assert.Throws<NotSupportedException>(() => JsonRecords.FromText<WithObjectField>("{}"));
        Assert.Equal("{\"Name\":\"\",\"Next\":null}", JsonRecords.ToText(new Chain())); // other types unaffected
    }

    [Fact]
    public void Non_finite_floats_are_written_as_text_and_read_back()
    {
        // JSON has no number for infinity, so it goes out as the string \"Infinity\", which the
        // reader accepts for a float.
        var text = JsonRecords.ToText(new Scalars { F = float.PositiveInfinity, I = 0 });
        Assert.Contains("\"F\":\"Infinity\"", text);
        Assert.Equal(float.PositiveInfinity, JsonRecords.FromText<Scalars>(text)!.F);
    }
}
