/*
 * Tests the date picker and the sex picker that ViewToolsCanvasScript opens over the main scene.
 * The date tests open the picker on a harness, mostly put a date in with Set, make a wheel the
 * drag target with PointAt and call the picker's Drag themselves, which keeps the distance exact;
 * one turns a wheel with real pointer moves instead. A wheel steps once its drag reaches 50, and
 * the middle of its five slots, Value2, holds the chosen value. The sex test taps toggles and
 * collects what the confirm passes back.
 */
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.App.Tests.Account;

public class PickerTests
{
    /// <summary>
    /// The callback gets the confirmed date as text. A frame runs before the lookup so that the
    /// opened plane is there to be found.
    /// </summary>
    private static DateTimeSelecter OpenDate(AppHarness h, Action<string> done)
    {
        ViewToolsCanvasScript.Instance!.OpenAndSelectDate(done);
        h.Frame();
        return UiQuery.Find("DateTimeSelecterPlane")!.GetComponent<DateTimeSelecter>()!;
    }

    /// <summary>
    /// The press makes the wheel the picker's dragTarget, and that choice outlasts the release, so
    /// a later picker.Drag turns this wheel. Down and up each get a frame of their own to be
    /// handled in.
    /// </summary>
    private static void PointAt(AppHarness h, string wheel)
    {
        var at = UiQuery.ScreenCenter(UiQuery.Find(wheel)!);
        Input.PostPointer(4, PointerPhase.Down, at);
        h.Frame();
        Input.PostPointer(4, PointerPhase.Up, at);
        h.Frame();
    }

    private static void Set(DateTimeSelecter picker, int year, int month, int day)
    {
        (picker.year, picker.month, picker.day) = (year, month, day);
        // The fields are written directly, so the month's length has to be brought in line by
        // hand. It comes before ReckonUIData because the day wheel wraps at that length; UIUpDate
        // then shows the result.
        picker.maxDayNum = DateTime.DaysInMonth(year, month);
        picker.ReckonUIData();
        picker.UIUpDate();
    }

    [Fact]
    public void The_date_picker_opens_on_today_and_steps_once_per_event_carrying_the_rest()
    {
        using var h = AppHarness.Start(SceneNames.Main);
        Companion.Platform.Device.DeviceServices.TimeZone = TimeZoneInfo.Utc;
        h.UseClockDates(new DateTimeOffset(2024, 12, 20, 12, 0, 0, TimeSpan.Zero)); // so that the month can step up
        string? result = null;
        var picker = OpenDate(h, d => result = d);
        var today = new DateTime(2024, 12, 20);
        Assert.Equal((today.Year, today.Month, today.Day), (picker.year, picker.month, picker.day));
        Assert.Equal(today.Month.ToString("00", System.Globalization.CultureInfo.InvariantCulture), h.Text("MONTHValue2"));

        // In a year before this one the month wheel turns round its year's end.
        Set(picker, 2023, 12, 20);
        PointAt(h, "MONTH");
        Assert.Equal(DateTimeSelecter.DragPlane.Month, picker.dragTarget);
        int month = picker.month;
        // 120 is enough for two steps, yet one call takes only one: December becomes 12 % 12 + 1 =
        // 1, and 120 - 50 = 70 is carried. Drag(0) adds nothing but still spends 50 of the rest,
        // giving month 13 % 12 + 1 = 2 and leaving 20.
        picker.Drag(120);
        Assert.Equal(month % 12 + 1, picker.month);
        Assert.Equal(70, picker.distance);
        picker.Drag(0);
        Assert.Equal((month + 1) % 12 + 1, picker.month);
        Assert.Equal(20, picker.distance);

        Set(picker, 2024, 3, 7);
        Assert.Equal("2024-03-07", picker.CurrentDateTime);
        h.Tap("DateSureBtn");
        Assert.Equal("2024-03-07", result);
        // Holds whether the plane was removed or only hidden.
        Assert.Null(UiQuery.Find("DateTimeSelecterPlane") is { } n && UiQuery.IsShown(n) ? n : null);
    }

    /// <summary>
    /// In this year the month wheel ends at this month, and in this month the day wheel at today: no
    /// later one shows after it, and a step up there stays (in other years the wheels turn round).
    /// </summary>
    [Theory]
    [InlineData(31, "10,11,12,,", "29,30,31,,")]
    [InlineData(20, "10,11,12,,", "18,19,20,,")]
    public void This_years_wheels_offer_nothing_after_today(int today, string months, string days)
    {
        using var h = AppHarness.Start(SceneNames.Main);
        Companion.Platform.Device.DeviceServices.TimeZone = TimeZoneInfo.Utc;
        h.UseClockDates(new DateTimeOffset(2024, 12, today, 12, 0, 0, TimeSpan.Zero));
        var picker = OpenDate(h, _ => { });
        // Reads the five slots as one string. Trimming zeros turns "01" into "1", while a slot
        // with nothing to offer stays blank and leaves the trailing commas.
        string Wheel(string name) => string.Join(",", Enumerable.Range(0, 5).Select(i => h.Text($"{name}Value{i}").TrimStart('0')));
        Assert.Equal(months, Wheel("MONTH"));
        Assert.Equal(days, Wheel("DAY"));
        PointAt(h, "MONTH");
        // December and today are the last values on offer, so 50, a whole step on any other value,
        // must leave both wheels where they are.
        picker.Drag(50);
        PointAt(h, "DAY");
        picker.Drag(50);
        Assert.Equal((2024, 12, today), (picker.year, picker.month, picker.day));

        // A year back the wheels turn round again.
        PointAt(h, "YEAR");
        picker.Drag(-50);
        Assert.Equal("10,11,12,1,2", Wheel("MONTH"));
        PointAt(h, "MONTH");
        picker.Drag(50);
        // December 2023 steps on to January 2023: the month wheel wraps without carrying into the
        // year.
        Assert.Equal((2023, 1), (picker.year, picker.month));
    }

    /// <summary>
    /// Each row is wheel, start date, drag and expected date. Days wrap within the month (31
    /// January up gives the 1st), a shorter month pulls the day back (31 January up gives 28
    /// February, or 29 in 2024), and years stop at 1 and 9999 instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("DAY", 2023, 1, 31, 50, 2023, 1, 1)]
    [InlineData("DAY", 2023, 1, 1, -50, 2023, 1, 31)]
    [InlineData("MONTH", 2023, 1, 31, 50, 2023, 2, 28)]
    [InlineData("MONTH", 2024, 1, 31, 50, 2024, 2, 29)]
    [InlineData("MONTH", 2024, 12, 15, 50, 2024, 1, 15)]
    [InlineData("YEAR", 2024, 2, 29, -50, 2023, 2, 28)]
    [InlineData("YEAR", 9999, 5, 5, 50, 9999, 5, 5)]
    [InlineData("YEAR", 1, 5, 5, -50, 1, 5, 5)]
    public void A_wheel_step_wraps_and_keeps_the_day_within_its_month(string wheel, int y, int m, int d, float drag, int y2, int m2, int d2)
    {
        using var h = AppHarness.Start(SceneNames.Main);
        var picker = OpenDate(h, _ => { });
        Set(picker, y, m, d);
        PointAt(h, wheel);
        picker.Drag(drag);
        Assert.Equal((y2, m2, d2), (picker.year, picker.month, picker.day));
    }

    [Fact]
    public void Wheels_show_the_neighbours_wrapped_and_a_real_drag_turns_the_wheel_under_it()
    {
        using var h = AppHarness.Start(SceneNames.Main);
        var picker = OpenDate(h, _ => { });
        Set(picker, 2023, 12, 30);
        Assert.Equal([10, 11, 12, 1, 2], picker.months);
        Assert.Equal([28, 29, 30, 31, 1], picker.days);
        Set(picker, 2023, 11, 1);
        // The days before the 1st are November's own last two, 29 and 30, not October's 30 and 31:
        // the wheel wraps within the chosen month.
        Assert.Equal([29, 30, 1, 2, 3], picker.days);
        Assert.Equal(["2021", "2022", "2023", "2024", "2025"], Enumerable.Range(0, 5).Select(i => h.Text($"YEARValue{i}")));

        var at = UiQuery.ScreenCenter(UiQuery.Find("DAY")!);
        Input.PostPointer(4, PointerPhase.Down, at);
        h.Frame();
        // A move of 60 passes the 50 a step needs only once, so the day goes from 1 to 2.
        Input.PostPointer(4, PointerPhase.Move, at + new System.Numerics.Vector2(0, 60));
        h.Frame();
        Input.PostPointer(4, PointerPhase.Up, at + new System.Numerics.Vector2(0, 60));
        h.Frame();
        Assert.Equal(2, picker.day);
        Assert.Equal("02", h.Text("DAYValue2"));

        string? result = null;
        // Replaces the callback given on opening, so a close that wrongly confirmed would show up
        // in result.
        picker.SureBtnClick = d => result = d;
        h.Tap("DateCloseBtn");
        Assert.Null(result);
    }

    [Fact]
    public void The_sex_toggles_exclude_each_other_and_a_confirm_without_a_choice_calls_nothing()
    {
        using var h = AppHarness.Start(SceneNames.Main);
        var results = new List<(int, string)>();
        ViewToolsCanvasScript.Instance!.OpenAndSelectSex((i, s) => results.Add((i, s)));
        h.Frame();
        var picker = UiQuery.Find("SelectSexPlane")!.GetComponent<SelectSexScript>()!;
        h.Tap("MaleToggle");
        h.Tap("FemaleToggle");
        Assert.Equal((false, true, false), (picker.MaleToggle!.IsOn, picker.FemaleToggle!.IsOn, picker.SecrecyToggle!.IsOn));
        // A second tap on the chosen toggle switches it off, which leaves no choice. The confirm
        // then still closes the plane but must not call back.
        h.Tap("FemaleToggle");
        Assert.False(picker.MaleToggle.IsOn || picker.FemaleToggle.IsOn || picker.SecrecyToggle.IsOn);
        h.Tap("SetSexConfirmButton");
        Assert.Empty(results);
        Assert.False(h.IsShown("SetSexConfirmButton"));

        ViewToolsCanvasScript.Instance!.OpenAndSelectSex((i, s) => results.Add((i, s)));
        h.Frame();
        h.Tap("SecrecyToggle");
        h.Tap("SetSexConfirmButton");
        // The callback gets the option's number and its text in the current language; Secrecy is
        // number 0, so a real choice of 0 must not be taken for no choice.
        Assert.Equal([(0, I18nTextDatas.GetTextStr("Secrecy"))], results);
    }
}
