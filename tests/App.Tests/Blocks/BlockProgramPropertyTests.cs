/*
 * Generates random valid programs, shows each on a workspace, writes it back and compares the two
 * trees. The generator first collects records with their parents and target lists, then numbers
 * them, and only then fills in parent ids and child lists, because those need the final numbers.
 * Both sides are reduced to a text without ids, so the comparison rests on structure, values and
 * the places of free blocks. One fixture serves all samples, so each program also replaces the one
 * before it.
 */
using System.Globalization;
using System.Text;
using Companion.Blocks;
using Companion.Platform.Data;
using Companion.RobotLink;
using CsCheck;

namespace Companion.App.Tests.Blocks;

/// <summary>Random programs, shown on the workspace and written again, keep their tree, values and free blocks.</summary>
public class BlockProgramPropertyTests
{
    [Fact]
    public void Random_programs_read_back_to_the_same_tree()
    {
        using var f = new BlockFixture();
        // The seed alone decides the program, so a failing seed rebuilds the same one. Samples run
        // on one thread because they share the fixture's workspace.
        Gen.Int[0, int.MaxValue].Sample(seed =>
        {
            var program = RandomProgram(new Random(seed));
            var shape = Shape(program);
            f.Show(JsonRecords.ToText(program));
            var written = JsonRecords.FromText<SaveVisualEditorDatas>(f.M.CreatSaveBlockModleStr(program.BgAudioData, program.BgAudioKey))!;
            Assert.Equal(shape, Shape(written));
            Assert.Equal(program.BgAudioData, written.BgAudioData);
            // A generated program must draw no report line, so the generator may only produce
            // links and values the reader accepts.
            Assert.Empty(f.M.LastReadReport!.Lines);
        }, iter: 40, threads: 1);
    }

    /// <summary>A program with ids in kind order, as the writer numbers it, so that parents and lists agree.</summary>
    private static SaveVisualEditorDatas RandomProgram(Random r)
    {
        var tree = new List<(BlockModelBase Record, BlockModelBase? Parent, List<int>? List)>();
        var pending = new List<Action>(); // containers fill their lists after their own record joined the tree
        var start = new StartBlockModel { LocalPosY = 160 };
        tree.Add((start, null, null));

        void Children(BlockModelBase parent, List<int> list, int depth, bool joints)
        {
            // Up to three children, but at most one below depth 3, which keeps the trees small.
            int n = r.Next(0, depth > 3 ? 2 : 4);
            var used = new HashSet<int>();
            for (int i = 0; i < n; i++)
            {
                BlockModelBase child;
                if (joints)
                {
                    int joint = r.Next(0, 24);
                    // A joint already used in this action is skipped, not drawn again, so an
                    // action may end with fewer than n joints.
                    if (!used.Add(joint)) continue;
                    child = new ActionBlockChildModel { jointNum = (RobotJointName)joint, moveNum = r.Next(-190, 191).ToString(CultureInfo.InvariantCulture) };
                }
                else child = RandomBlock(depth);
                tree.Add((child, parent, list));
            }
        }

        BlockModelBase RandomBlock(int depth)
        {
            // Beyond depth 4 only commands and special blocks can be drawn, which ends the
            // recursion. Containers therefore occupy depths 0 to 4 at most, well under the
            // reader's limit of 16 levels.
            switch (r.Next(depth > 4 ? 2 : 5))
            {
                case 0: return new SingleCommandModel { MCommandType = (CommandType)r.Next(10), UseTime = r.Next(2) == 0, Duration = r.Next(1, 11).ToString(CultureInfo.InvariantCulture) };
                case 1: return new SpecialBlockModel { ActionKey = new[] { "Bow", "WaveHand", "Cheer", "鞠躬" }[r.Next(4)] };
                case 2:
                    var action = new ActionBlockModel { Speed = r.Next(1, 101).ToString(CultureInfo.InvariantCulture), Delay = r.Next(0, 101).ToString(CultureInfo.InvariantCulture) };
                    pending.Add(() => Children(action, action.childIds, depth + 1, joints: true));
                    return action;
                case 3:
                    var loop = new LoopBlockModel { LoopTimes = r.Next(2, 21).ToString(CultureInfo.InvariantCulture) };
                    pending.Add(() => Children(loop, loop.childIds, depth + 1, joints: false));
                    return loop;
                default:
                    var ifBlock = new IfBlockModel { CommandIndex = r.Next(3) };
                    // Both branches have the same parent, so only the list stored with each child
                    // tells which branch it belongs to.
                    pending.Add(() => Children(ifBlock, ifBlock.ifChildsId, depth + 1, joints: false));
                    pending.Add(() => Children(ifBlock, ifBlock.elseChildsId, depth + 1, joints: false));
                    return ifBlock;
            }
        }

        Children(start, start.childIds, 0, joints: false);
        for (int i = 0, free = r.Next(0, 3); i < free; i++)
        {
            // Starting at depth 3 lets a free block hold a small tree of its own. It gets no
            // parent, so its parent id stays at the default -1 by which Shape finds it.
            var block = RandomBlock(3);
            // Halves are exact in a float, so the position can be compared as text after the round
            // trip.
            block.LocalPosX = r.Next(-900, 900) + 0.5f;
            block.LocalPosY = r.Next(-900, 900);
            tree.Add((block, null, null));
        }
        // Running an entry may queue more, so the loop tests the count afresh each time; it ends
        // because every nested container is one level deeper.
        while (pending.Count > 0)
        {
            var next = pending[0];
            pending.RemoveAt(0);
            next();
        }

        // Number in the reader's kind order, then fill the parents' lists in tree order.
        var program = new SaveVisualEditorDatas { BgAudioData = r.Next(3) == 0 ? [1, 2, 255] : [], BgAudioKey = r.Next(2) == 0 ? "" : "录音" };
        // OrderBy is stable, so blocks of one kind keep their tree order, and the start block, the
        // only one of kind 0, gets id 0.
        var order = tree.OrderBy(t => KindOrder(t.Record)).ToList();
        for (int i = 0; i < order.Count; i++) order[i].Record.Id = i;
        // Needs every id to be set already: a loop is numbered after an action it holds, so
        // numbering and linking in one pass would store wrong parent ids.
        foreach (var (record, parent, list) in tree)
        {
            if (parent is null) continue;
            record.ParentBlockId = parent.Id;
            list!.Add(record.Id);
        }
        foreach (var (record, _, _) in order)
        {
            switch (record)
            {
                case StartBlockModel m: program.startBmSaveData.Add(m); break;
                case ActionBlockModel m: program.ActionBmSaveData.Add(m); break;
                case ActionBlockChildModel m: program.ActionChildBmSaveData.Add(m); break;
                case LoopBlockModel m: program.LoopBmSaveData.Add(m); break;
                case SpecialBlockModel m: program.SpecialBmSaveData.Add(m); break;
                case SingleCommandModel m: program.CommandBmSaveData.Add(m); break;
                case IfBlockModel m: program.IfBmSaveData.Add(m); break;
            }
        }
        return program;
    }

    /// <summary>
    /// Follows the order in which the rebuild creates the kinds, with if blocks last through the
    /// default arm. A new kind of block needs its own arm here and in the switch that fills the
    /// program.
    /// </summary>
    private static int KindOrder(BlockModelBase m) => m switch
    {
        StartBlockModel => 0, ActionBlockModel => 1, ActionBlockChildModel => 2, LoopBlockModel => 3,
        SpecialBlockModel => 4, SingleCommandModel => 5, _ => 6,
    };

    /// <summary>The program's tree from the start record and its free blocks with their places, independent of ids.</summary>
    private static string Shape(SaveVisualEditorDatas p)
    {
        var all = new List<BlockModelBase>();
        all.AddRange(p.startBmSaveData); all.AddRange(p.ActionBmSaveData); all.AddRange(p.ActionChildBmSaveData);
        all.AddRange(p.LoopBmSaveData); all.AddRange(p.SpecialBmSaveData); all.AddRange(p.CommandBmSaveData); all.AddRange(p.IfBmSaveData);
        // Throws if two records share an id, so the written program is also checked for unique
        // ids.
        var byId = all.ToDictionary(m => m.Id);

        string Of(BlockModelBase m) => m switch
        {
            StartBlockModel s => "S" + Kids(s.childIds),
            ActionBlockModel a => $"A({a.Speed},{a.Delay})" + Kids(a.childIds),
            ActionBlockChildModel j => $"J({(int)j.jointNum},{j.moveNum})",
            LoopBlockModel l => $"L({l.LoopTimes})" + Kids(l.childIds),
            SpecialBlockModel s => $"B({s.ActionKey})",
            SingleCommandModel c => $"C({(int)c.MCommandType},{c.UseTime},{c.Duration})",
            IfBlockModel i => $"I({i.CommandIndex})" + Kids(i.ifChildsId) + Kids(i.elseChildsId),
            _ => "?",
        };
        // Keeps list order, so swapped children change the text. An id without a record throws,
        // and a cycle would recurse without end, so this suits well-formed programs only.
        string Kids(List<int> ids) => "[" + string.Join(" ", ids.Select(id => Of(byId[id]))) + "]";

        var text = new StringBuilder(Of(p.startBmSaveData.Single()));
        // Positions count only for free blocks, since the layout moves attached ones. A free
        // command might read "300.5:-200=C(6,True,4)"; sorting these texts makes the result
        // independent of record order.
        foreach (var free in all.Where(m => m.ParentBlockId == -1 && m is not StartBlockModel).Select(m => $"{m.LocalPosX}:{m.LocalPosY}={Of(m)}").Order())
            text.Append(" | ").Append(free);
        return text.ToString();
    }
}
