/*
 * Runs randomly generated Program records through JsonRecords and checks that writing, reading and
 * writing again ends in identical text. The text and pose generators feed the one for whole
 * records, and the test samples that one along two routes: bytes with a byte order mark, and
 * indented text.
 */
using CsCheck;
using Companion.Platform.Data;

namespace Companion.Platform.Tests.Data;

public class JsonRecordsPropertyTests : IDisposable
{
    private readonly TempFolder _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Mixes quotes, backslash, control characters, markup signs and non-ASCII letters, so both
    /// what JSON must escape and what may stay as it is turn up, along with the empty string.
    /// </summary>
    private static readonly Gen<string> Text = Gen.String[Gen.Char["aZ9 中文+<>&'\"\\/\n\t\u0001\u00e9"], 0, 12];

    private static readonly Gen<Pose> GenPose =
        Gen.Select(Gen.Int.Array[0, 6], Gen.Byte.Array[0, 12], (joints, pic) => new Pose { JointData = joints, PicData = pic });

    private static readonly Gen<Program> GenProgram = Gen.Select(
        Gen.Select(Gen.Float, Gen.Int, Text, Gen.Int.List[0, 5]),
        Gen.Select(Gen.Byte.Array[0, 40], Text, Gen.Enum<Kind>(), Gen.Long, Gen.Double, Gen.Bool),
        Gen.Select(GenPose.List[0, 3], Text.Array[0, 4], Gen.Int.Nullable()),
        (a, b, c) => new Program
        {
            LocalPosX = a.Item1, Id = a.Item2, Speed = a.Item3, childIds = a.Item4,
            BgAudioData = b.Item1, BgAudioKey = b.Item2, Mode = b.Item3, Big = b.Item4, Ratio = b.Item5, Loop = b.Item6,
            Poses = c.Item1, Names = c.Item2, Maybe = c.Item3,
        });

    [Fact]
    public void Any_record_reads_back_to_the_same_text_with_or_without_a_mark()
    {
        GenProgram.Sample(program =>
        {
            string text = JsonRecords.ToText(program);
            var back = JsonRecords.FromBytes<Program>(JsonRecords.ToBytes(program, bom: true))!;
            Assert.Equal(text, JsonRecords.ToText(back));
            // Equal text could hide a value that both writes distort alike, so some fields are
            // also compared directly.
            Assert.Equal(program.BgAudioData, back.BgAudioData);
            Assert.Equal(program.Big, back.Big);
            Assert.Equal(program.LocalPosX, back.LocalPosX); // NaN equals NaN here
            Assert.Equal(text, JsonRecords.ToText(JsonRecords.FromText<Program>(JsonRecords.ToText(program, indented: true))!));
        });
    }
}
