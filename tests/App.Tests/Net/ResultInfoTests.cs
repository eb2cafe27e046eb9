/*
 * Checks how JsonRecords.FromText turns a service reply into a ResultInfo. Each test feeds it one
 * JSON text and reads the record's fields: one sends almost nothing and looks at the defaults, one
 * sends nested records under exact key names, and one sends values of the wrong JSON kind.
 * Together they hold the rule that a list field can be walked without a null check, even when the
 * reply omits it or sends null.
 */
using System.Collections;
using System.Reflection;
using Companion.Net;
using Companion.Platform.Data;

namespace Companion.App.Tests.Net;

public sealed class ResultInfoTests
{
    [Fact]
    public void A_reply_of_code_and_msg_gives_all_fifteen_lists_present_and_empty()
    {
        var r = JsonRecords.FromText<ResultInfo>("{\"code\":106,\"msg\":\"ok\"}")!;

        // Reflection picks the public instance fields typed as a generic List, so a list field
        // added to ResultInfo changes the count below and has to start out empty as well.
        var lists = typeof(ResultInfo).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            .Select(f => (IList?)f.GetValue(r))
            .ToList();
        Assert.Equal(15, lists.Count);
        Assert.All(lists, l => Assert.Empty(l!));
        Assert.Equal(106, r.code);
        Assert.Null(r.vod_info);
        Assert.Null(r.version_code);
    }

    [Fact]
    public void Nested_records_lists_and_exact_key_names_are_read()
    {
        // noticelist differs from NoticeList only in case and must not be read into it, or n9
        // would not be the single notice. extra_key must not stop the rest from being read.
        const string reply = """
            {"code":212,"msg":"ok","extra_key":{"a":[1,2]},
             "vod_list":[{"video_id":"v1","download_count":4,"tag_list":[{"tag_name":"dance"}]},{"video_id":"v2"}],
             "NoticeList":[{"notice_id":"n9"}],"noticelist":[{"notice_id":"wrong"}],
             "GameList":[{"game_name":"L1","star_number":3}],"CostList":[{"action_name":"Jump","cost_number":2}],
             "ReName":1,"ChangeAudioFile":"UklGRg==","uperinfo":{"uper_id":"u5","follow":"3","auth_level":1},
             "course_list":[{"course_id":"c1","serial_number":7,"programming_type":"2"}],
             "test_list":[{"test_id":"t1","test_picture_list_url":["p1","p2"]}],
             "test_options_list":[{"option_id":"o1","answer_right":true},{"option_id":"o2"}]}
            """;
        var r = JsonRecords.FromText<ResultInfo>(reply)!;

        Assert.Equal(new[] { "v1", "v2" }, r.vod_list.Select(v => v.video_id));
        Assert.Equal("dance", r.vod_list[0].tag_list.Single().tag_name);
        // v2 has no tag_list and o2 no answer_right: a missing key leaves an empty list in a
        // nested record too, and false for a flag.
        Assert.Empty(r.vod_list[1].tag_list);
        Assert.Equal(4, r.vod_list[0].download_count);
        Assert.Equal("n9", r.NoticeList.Single().notice_id);
        Assert.Equal(3, r.GameList.Single().star_number);
        Assert.Equal("Jump", r.CostList.Single().action_name);
        Assert.Equal(1, r.ReName);
        Assert.Equal("UklGRg==", r.ChangeAudioFile);
        Assert.Equal("3", r.uperinfo!.follow);
        Assert.Equal(7, r.course_list.Single().serial_number);
        Assert.Equal(new[] { "p1", "p2" }, r.test_list.Single().test_picture_list_url);
        Assert.Equal(new[] { true, false }, r.test_options_list.Select(o => o.answer_right));
    }

    [Fact]
    public void A_field_of_the_wrong_kind_is_converted_or_left_at_its_default_and_the_rest_is_kept()
    {
        // The text "1000" becomes the number 1000 and the number 5 the text "5", while "x" is no
        // number and leaves 0. A null or an object in place of a list leaves that list empty.
        const string reply = """
            {"code":"1000","msg":5,"user_id":12345,"auth_level":"x","vip_level":"2",
             "vod_list":null,"NoticeList":{"notice_id":"n1"},"game_str_sum":4.5,"username":"小明"}
            """;
        var r = JsonRecords.FromText<ResultInfo>(reply)!;

        Assert.Equal(1000, r.code);
        Assert.Equal("5", r.msg);
        Assert.Equal("12345", r.user_id);
        Assert.Equal(0, r.auth_level);
        Assert.Equal(2, r.vip_level);
        Assert.NotNull(r.vod_list);
        Assert.Empty(r.vod_list);
        Assert.Empty(r.NoticeList);
        Assert.Equal("小明", r.username);
    }
}
