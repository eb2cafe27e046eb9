using System.Collections;
using System.Text.Json.Nodes;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Blocks;

/// <summary>Writing the workspace as a block program and rebuilding one on it, a kind of block per frame.</summary>
public partial class BlockManager
{
    /// <summary>No block lies more than this many containers below its root: layout cost doubles with every level.</summary>
    public const int MaxNesting = 16;

    /// <summary>What the last read or shown program held that was refused or not known.</summary>
    public VadReadReport? LastReadReport;

    private HashSet<BlockUIBase>? _writing;
    private Routine? _rebuild;

    // ----- writing -----

    /// <summary>The workspace as the JSON text of a program: every view numbered by its place in <see cref="AllBlockUI"/>.</summary>
    public string CreatSaveBlockModleStr(byte[]? audioFiledata, string? audioKey)
    {
        StartWorkspace();
        _writing = new HashSet<BlockUIBase>(AllBlockUI);
        try
        {
            for (int i = 0; i < AllBlockUI.Count; i++)
            {
                var view = AllBlockUI[i];
                if (view.mBlockModle is null) view.CreatMSaveDataModel();
                view.SetMIndex(i);
            }
            var root = new SaveVisualEditorDatas { BgAudioData = audioFiledata ?? [], BgAudioKey = audioKey ?? "" };
            foreach (var view in AllBlockUI)
            {
                view.SaveDataToModel();
                switch (view.mBlockModle)
                {
                    case StartBlockModel m: root.startBmSaveData.Add(m); break;
                    case ActionBlockModel m: root.ActionBmSaveData.Add(m); break;
                    case ActionBlockChildModel m: root.ActionChildBmSaveData.Add(m); break;
                    case LoopBlockModel m: root.LoopBmSaveData.Add(m); break;
                    case SpecialBlockModel m: root.SpecialBmSaveData.Add(m); break;
                    case SingleCommandModel m: root.CommandBmSaveData.Add(m); break;
                    case IfBlockModel m: root.IfBmSaveData.Add(m); break;
                }
            }
            var json = JsonRecords.ToText(root);
            Log.Info("Block program: " + WithoutMusicBytes(json, root.BgAudioData.Length));
            return json;
        }
        finally { _writing = null; }
    }

    /// <summary>The text with the music's bytes (always the first key) shown as their count.</summary>
    private static string WithoutMusicBytes(string json, int length)
    {
        const string head = "{\"BgAudioData\":[";
        int end = json.StartsWith(head, StringComparison.Ordinal) ? json.IndexOf(']', head.Length) : -1;
        return end < 0 ? json : $"{{\"BgAudioData\":<{length} bytes>{json[(end + 1)..]}";
    }

    // ----- reading -----

    /// <summary>
    /// Reads a stored program and rebuilds it over the next frames. A file that is missing or does not
    /// hold a program leaves the workspace empty, does not call back and is reported failed; a key given
    /// twice is reported and its last value taken. The file itself is never touched.
    /// </summary>
    public void LoadAndShowBlockFromFile(string filePath, Action<string, byte[], string>? Result)
    {
        ClearEditorUI();
        var report = LastReadReport = new VadReadReport(filePath);
        SaveVisualEditorDatas? sved;
        try { sved = Read(filePath, report); }
        catch (Exception e)
        {
            // Whatever the reader did not foresee builds nothing, so leaving cannot save it over the file.
            Fail(report, $"the read failed: {e.GetType().Name}: {e.Message}");
            return;
        }
        if (sved is null) return;
        foreach (var line in report.Lines) Log.Warning($"Block program {filePath}: {line}");
        Result?.Invoke(filePath, sved.BgAudioData ?? [], sved.BgAudioKey ?? "");
        StartRebuild(sved);
    }

    /// <summary>The program in a file as the workspace is rebuilt from it; null (reported failed) for a file that holds none.</summary>
    internal static SaveVisualEditorDatas? Read(string filePath, VadReadReport report)
    {
        if (!File.Exists(filePath))
        {
            Fail(report, "no such file");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(report, "cannot be read: " + e.Message);
            return null;
        }
        var repeated = new List<string>();
        if (JsonRecords.ParseNode(TextEncodings.DecodeUtf8(bytes), repeated) is not JsonObject node
            || JsonRecords.FromNode<SaveVisualEditorDatas>(node) is not { } sved)
        {
            Fail(report, "not a block program (no JSON object)");
            return null;
        }
        foreach (var place in repeated) report.Add($"repeated key \"{place}\": the last value counts");
        VadFileCheck.UnknownKeys(node, report);
        VadFileCheck.UnknownKinds(sved, report);
        return sved;
    }

    private static void Fail(VadReadReport report, string reason)
    {
        report.Failed = true;
        report.Add(reason);
        Log.Warning($"Block program {report.Source}: {reason}; nothing built.");
    }

    /// <summary>
    /// Clears the workspace and rebuilds the given program over the next frames; none only clears. What
    /// it shows is not the program the editor opened, so it counts as an edit.
    /// </summary>
    public void ShowSaveDataOnView(SaveVisualEditorDatas? sved)
    {
        ClearEditorUI();
        Changes.Edited();
        if (sved is null) return;
        LastReadReport = new VadReadReport("program");
        VadFileCheck.UnknownKinds(sved, LastReadReport);
        StartRebuild(sved);
    }

    private void StartRebuild(SaveVisualEditorDatas sved)
    {
        StopRebuild();
        _rebuild = StartRoutine(ShowBlocksFromSaveData(sved));
    }

    private void StopRebuild()
    {
        if (_rebuild is null) return;
        StopRoutine(_rebuild);
        _rebuild = null;
    }

    /// <summary>Whether a program is still being rebuilt on the workspace.</summary>
    public bool IsRebuilding => _rebuild is not null;

    /// <summary>The staged rebuild: one step per frame from the next one; the layout comes on the ninth.</summary>
    public IEnumerator ShowBlocksFromSaveData(SaveVisualEditorDatas sved)
    {
        yield return null;
        // A fresh record first: a program without a start record must not inherit the child list of the one before.
        startBlockUI?.CreatMSaveDataModel();
        foreach (var record in sved.startBmSaveData) startBlockUI?.SetMSaveDataModel(record);
        yield return null;
        Rebuild(BlockType.ActionBlock, sved.ActionBmSaveData);
        yield return null;
        Rebuild(BlockType.ActionBlockChild, sved.ActionChildBmSaveData);
        yield return null;
        Rebuild(BlockType.LoopBlock, sved.LoopBmSaveData);
        yield return null;
        Rebuild(BlockType.SpecialBlock, sved.SpecialBmSaveData);
        yield return null;
        Rebuild(BlockType.SingleCommand, sved.CommandBmSaveData);
        yield return null;
        Rebuild(BlockType.IfBlock, sved.IfBmSaveData);
        yield return null;
        LinkViews(LastReadReport ?? new VadReadReport("program"));
        yield return null;
        foreach (var view in AllBlockUI.ToArray())
            if (view.ParentBlock is null) view.UpDateUI();
        _rebuild = null;
    }

    private void Rebuild<T>(BlockType kind, List<T> records) where T : BlockModelBase
    {
        foreach (var record in records)
        {
            if (record is null) continue;
            var view = CreatBlockUI(kind);
            if (view is null) continue;
            view.SetMSaveDataModel(record);
            AllBlockUI.Add(view);
        }
    }

    /// <summary>
    /// Builds the tree from the child lists. A link is refused, and the block left free, when it names
    /// the start block, the container or an ancestor of it, a block already listed, a kind the container
    /// cannot hold, or nests too deep; parents come from the lists, never from a parent id alone.
    /// </summary>
    private void LinkViews(VadReadReport report)
    {
        var byId = new Dictionary<int, BlockUIBase>();
        foreach (var view in AllBlockUI)
            if (view.mBlockModle is { } m) byId.TryAdd(m.Id, view);
        var listed = new HashSet<BlockUIBase>();

        void Link(BlockUIBase container, List<int> ids, List<BlockUIBase> into, string listName)
        {
            foreach (var id in ids)
            {
                string where = $"block {container.mBlockModle!.Id} ({container.selfType}) {listName}: child {id}";
                if (!byId.TryGetValue(id, out var child)) { Refuse(report, where, "names no block"); continue; }
                if (child == startBlockUI) { Refuse(report, where, "is the start block"); continue; }
                if (!child.CanParent(container.selfType)) { Refuse(report, where, $"is a {child.selfType}, which a {container.selfType} cannot hold"); continue; }
                if (child == container || container.HasAncestor(child)) { Refuse(report, where, "holds this block: the link would make a cycle"); continue; }
                if (listed.Contains(child)) { Refuse(report, where, "is already listed by another block"); continue; }
                if (NestsTooDeep(container, child)) { Refuse(report, where, TooDeep); continue; }
                child.ParentBlock = container;
                into.Add(child);
                listed.Add(child);
            }
        }

        foreach (var view in AllBlockUI.ToArray())
        {
            switch (view.mBlockModle)
            {
                case StartBlockModel m when view is StartBlockUI: Link(view, m.childIds, view.childBlocks, "childIds"); break;
                case ActionBlockModel m when view is ActionBlockUI: Link(view, m.childIds, view.childBlocks, "childIds"); break;
                case LoopBlockModel m when view is LoopBlockUI: Link(view, m.childIds, view.childBlocks, "childIds"); break;
                case IfBlockModel m when view is IfBlockUI ifView:
                    Link(view, m.ifChildsId, ifView.IFChilds, "ifChildsId");
                    Link(view, m.elseChildsId, ifView.ElseChilds, "elseChildsId");
                    // A stored else branch shows in its open area, where it is laid out.
                    if (ifView.ElseChilds.Count > 0) ifView.ShowElseArea();
                    break;
            }
        }

        foreach (var view in AllBlockUI)
        {
            if (view.mBlockModle is not { } m) continue;
            int holder = view.ParentBlock?.mBlockModle?.Id ?? -1;
            if (m.ParentBlockId != holder)
                report.Add($"block {m.Id} ({view.selfType}): parent id {m.ParentBlockId}, but " +
                           (holder == -1 ? "no block lists it; it stays free" : $"block {holder} lists it"));
        }
    }

    private static void Refuse(VadReadReport report, string where, string reason)
    {
        var line = $"{where} {reason}; link dropped, the block stays free";
        report.Add(line);
        Log.Warning("Block program: " + line);
    }

    /// <summary>Why a link or a drop is refused that <see cref="NestsTooDeep"/> finds.</summary>
    internal static readonly string TooDeep = $"would nest blocks deeper than {MaxNesting}";

    /// <summary>Whether <paramref name="container"/> holding <paramref name="child"/> puts a block more than <see cref="MaxNesting"/> containers below its root.</summary>
    internal static bool NestsTooDeep(BlockUIBase container, BlockUIBase child) => DepthOf(container) + 1 + HeightOf(child) > MaxNesting;

    private static int DepthOf(BlockUIBase view)
    {
        int depth = 0;
        for (var p = view.ParentBlock; p is not null; p = p.ParentBlock) depth++;
        return depth;
    }

    private static int HeightOf(BlockUIBase view)
    {
        int height = 0;
        foreach (var child in ChildrenOf(view)) height = Math.Max(height, 1 + HeightOf(child));
        return height;
    }

    internal static IEnumerable<BlockUIBase> ChildrenOf(BlockUIBase view) =>
        view is IfBlockUI ifView ? ifView.IFChilds.Concat(ifView.ElseChilds) : view.childBlocks;
}
