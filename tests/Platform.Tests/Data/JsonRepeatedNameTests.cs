/*
 * Covers objects in which a name occurs more than once. The plain parse, the text reader and the
 * byte reader must all refuse such text with a log line, at any depth. Passing a list to ParseNode
 * changes the rule: the last value wins and the list receives the path of each repeated name.
 */
using System.Text;
using System.Text.Json.Nodes;
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

/// <summary>A name given twice in one object: broken for every reader, except where the caller asks for the last value.</summary>
public class JsonRepeatedNameTests : IDisposable
{
    private readonly TempFolder _log = new();
    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData("{\"S\":\"a\",\"S\":\"b\"}")]
    [InlineData("{\"S\":\"a\",\"\\u0053\":\"b\"}")]
    [InlineData("{\"Nested\":{\"JointData\":[1],\"JointData\":[2]}}")]
    [InlineData("{\"Li\":[1],\"Texts\":[\"x\"],\"I\":3,\"Extra\":[{\"k\":1,\"k\":2}]}")]
    public void A_repeated_name_anywhere_makes_the_text_broken_at_the_parse(string text)
    {
        Assert.Null(JsonRecords.ParseNode(text));
        Assert.Null(JsonRecords.FromText<Scalars>(text));
        Assert.Null(JsonRecords.FromBytes<Scalars>(Encoding.UTF8.GetBytes(text)));
        // One line for each of the three calls above, so none of them may fail silently or log
        // twice.
        Assert.Equal(3, _log.LogLines.Count(l => l.Contains("JSON: cannot", StringComparison.Ordinal)));
    }

    [Fact]
    public void Asked_for_the_last_value_the_parse_keeps_it_and_says_where_each_name_repeats()
    {
        const string text = "\uFEFF{\"S\":\"a\",\"Nested\":{\"JointData\":[1],\"JointData\":[2]},\"S\":\"b\",\"Bytes\":[1,2,3],\"S\":\"c\"," +
                            "\"Texts\":[\"x\",{\"k\":1,\"k\":2}]}";
        var repeated = new List<string>();
        var node = Assert.IsType<JsonObject>(JsonRecords.ParseNode(text, repeated));

        // S occurs three times but is listed once. Paths use dots for names and brackets for array
        // positions, and Nested.JointData comes first because its repeat is met before the second
        // S.
        Assert.Equal(["Nested.JointData", "S", "Texts[1].k"], repeated);
        // S keeps the place of its first occurrence although its value is that of the last one.
        Assert.Equal(["S", "Nested", "Bytes", "Texts"], node.Select(p => p.Key));
        Assert.Equal("c", (string)node["S"]!);
        Assert.Equal(2, (int)node["Nested"]!["JointData"]![0]!);
        Assert.Equal(2, (int)node["Texts"]![1]!["k"]!);
        var record = JsonRecords.FromNode<Scalars>(node)!;
        Assert.Equal("c", record.S);
        Assert.Equal([2], record.Nested.JointData);
        Assert.Equal([1, 2, 3], record.Bytes);

        // Without a repeat nothing is listed and the model is the plain parse's.
        repeated.Clear();
        var plain = JsonRecords.ParseNode("{\"S\":\"a\",\"Li\":[4,5]}", repeated)!;
        Assert.Empty(repeated);
        Assert.Equal(JsonRecords.NodeToText(JsonRecords.ParseNode("{\"S\":\"a\",\"Li\":[4,5]}")!), JsonRecords.NodeToText(plain));
        // The list excuses repeated names and nothing else: text cut short still gives null.
        Assert.Null(JsonRecords.ParseNode("{\"S\":", repeated));
    }
}
