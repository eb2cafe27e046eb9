/*
 * Covers how language tables are parsed, looked up, chosen and stored. Small tables in the
 * "key<=>value" form are loaded into the static I18nTextDatas, and the checks read its current
 * table, its base table and the choice file under the data folder. The first table loaded is the
 * base, and the chosen one is looked in before it. Because this state is static, each test relies
 * on the fresh statics of the base class, and Restart stands for a new process. The last test
 * applies the same rules to the shipped files.
 */
using Companion.Foundation;
using Companion.Platform.Data;

namespace Companion.App.Tests.Foundation;

public class LanguageTablesTests : FoundationTestBase
{
    /// <summary>
    /// The only table with "onlyBase", so a lookup of that key under another language must go
    /// through the base.
    /// </summary>
    private const string Chinese = "name<=>简体中文\nindex<=>0\nhello<=>你好\nonlyBase<=>基础\n";
    private const string English = "name<=>English\nindex<=>1\nhello<=>Hello\n";
    private const string Japanese = "name<=>日本語\nindex<=>2\nhello<=>こんにちは\n";

    /// <summary>
    /// Holds just the name of the chosen language, not its index.
    /// </summary>
    private string ChoicePath => DataPath("/Language/la.text");

    [Theory]
    [InlineData("a<=>1\na<=>2", "a", "2")]
    [InlineData("d<=><=>3", "d", "3")]
    [InlineData("k <=> v\r\n", "k ", " v\r")]
    public void Lines_become_entries_as_written(string text, string key, string value)
    {
        var table = new OneLanguageTextData(text);
        // Nothing is trimmed: the space after "k" and the carriage return before the line feed
        // stay. A repeated key takes its last value, and empty pieces are skipped, so "d<=><=>3"
        // still gives d = 3.
        Assert.Equal(value, table.language[key]);
        Assert.Single(table.language);
    }

    [Fact]
    public void Malformed_lines_add_nothing_and_missing_name_and_index_have_their_stand_ins()
    {
        // An entry needs exactly two non-empty pieces. "b<=>" and "<=>x" have one, "c<=>1<=>2" has
        // three, and the plain line has no separator.
        var table = new OneLanguageTextData("b<=>\n<=>x\nc<=>1<=>2\n\n<=>\nplain line");
        Assert.Empty(table.language);
        Assert.Equal("Undefined", table.Name);
        Assert.Equal("-1", table.Index);
    }

    [Fact]
    public void Lookup_falls_back_from_current_to_base_to_the_key_with_one_log_line_each()
    {
        I18nTextDatas.LoadTables([Chinese, English], "English");
        // Drops whatever loading logged, so the lines compared below come from the lookups alone.
        LogLines.Clear();

        Assert.Equal("Hello", I18nTextDatas.GetTextStr("hello"));
        Assert.Empty(LogLines);

        Assert.Equal("基础", I18nTextDatas.GetTextStr("onlyBase"));
        Assert.Equal("nowhere", I18nTextDatas.GetTextStr("nowhere"));
        // A key found in the base is logged just like one found nowhere, since both were missing
        // from the current table.
        Assert.Equal(["W 找不到:onlyBase", "W 找不到:nowhere"], LogLines);
    }

    [Fact]
    public void Without_tables_every_lookup_returns_its_key()
    {
        // No table is loaded in this test, so there is neither a current nor a base table to ask.
        Assert.Equal("UpDateApp", I18nTextDatas.GetTextStr("UpDateApp"));
    }

    [Fact]
    public void First_start_chooses_the_default_language_and_stores_it_with_a_byte_order_mark()
    {
        I18nTextDatas.LoadTables([Chinese, English, Japanese], "English");

        Assert.Equal("English", I18nTextDatas.CurrentLanguageTextData!.Name);
        Assert.Same(I18nTextDatas.mI18nTextDatas[0], I18nTextDatas.BaseLangaugeTextData);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "English"u8.ToArray()], File.ReadAllBytes(ChoicePath));
    }

    [Fact]
    public void The_choice_survives_a_restart_and_a_second_load_in_the_process_changes_nothing()
    {
        I18nTextDatas.LoadTables([Chinese, English, Japanese], "English");
        I18nTextDatas.SetCurrentLauguage("日本語");
        // Offers a single table on purpose: had the second load taken effect, the count below
        // would be 1 instead of 3.
        I18nTextDatas.LoadTables([English], "English");
        Assert.Equal(3, I18nTextDatas.mI18nTextDatas.Count);

        // A new process: statics back to their start, the data folder kept.
        Restart();
        I18nTextDatas.LoadTables([Chinese, English, Japanese], "English");

        // The default passed in is still English, so Japanese can only have come from the stored
        // file.
        Assert.Equal("こんにちは", I18nTextDatas.GetTextStr("hello"));
        Assert.Equal("2", I18nTextDatas.CurrentLanguageTextData!.Index);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("")]
    [InlineData("english")]
    public void An_unknown_stored_name_selects_the_base_table_and_is_replaced_by_its_name(string stored)
    {
        // The file has to exist before the first load, and its folder does not exist yet in a
        // fresh data folder.
        Directory.CreateDirectory(DataPath("/Language"));
        File.WriteAllText(ChoicePath, stored);

        I18nTextDatas.LoadTables([Chinese, English, Japanese], "English");

        // The default name applies only when nothing is stored. An unknown stored name leads to
        // the base table instead, and "english" counts as unknown because the match is
        // case-sensitive.
        Assert.Same(I18nTextDatas.mI18nTextDatas[0], I18nTextDatas.CurrentLanguageTextData);
        Assert.Same(I18nTextDatas.mI18nTextDatas[0], I18nTextDatas.BaseLangaugeTextData);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "简体中文"u8.ToArray()], File.ReadAllBytes(ChoicePath));
    }

    [Fact]
    public void Choosing_keeps_the_first_table_as_the_base()
    {
        I18nTextDatas.LoadTables([Chinese, English, Japanese], "English");
        I18nTextDatas.SetCurrentLauguage("日本語");
        I18nTextDatas.SetCurrentLauguage("English");

        // "onlyBase" lives only in the first table; it must still be found after two changes.
        Assert.Equal("基础", I18nTextDatas.GetTextStr("onlyBase"));
        Assert.Same(I18nTextDatas.mI18nTextDatas[0], I18nTextDatas.BaseLangaugeTextData);
    }

    [Fact]
    public void The_shipped_files_load_in_base_first_order_with_the_same_keys_in_all_four()
    {
        I18nTextDatas.LoadTablesFromContent(InternationalizationControl.ShippedLanguageFiles, "English");

        var tables = I18nTextDatas.mI18nTextDatas;
        // The index inside each file must equal its place in the load order, which also makes "0"
        // the base table.
        Assert.Equal(["0", "1", "2", "3"], tables.Select(t => t.Index));
        Assert.Equal("English", tables[1].Name);
        Assert.Equal(4, tables.Select(t => t.Name).Distinct().Count());
        var keys = tables[0].language.Keys.ToHashSet();
        foreach (var table in tables)
        {
            // Both key lists are sorted before comparing, so the order within a file is free, but
            // a key missing from or added to just one file fails.
            Assert.Equal(keys.Order(), table.language.Keys.Order());
            Assert.All(table.language, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
        }
    }
}
