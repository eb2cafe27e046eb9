using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>
/// The date picker: three wheels (year, month, day) of five values each, the chosen one in the middle,
/// turned one step per 50 units of vertical drag. It opens on the stored date (today when there is
/// none) and offers no date after today: such values show blank and a wheel does not turn onto them.
/// Confirming hands "yyyy-MM-dd" to the callback, closing hands nothing; either way the plane destroys itself.
/// </summary>
public class DateTimeSelecter : PlaneBehaviour, IPointerDownHandler, IDragHandler
{
    public enum DragPlane { None = 0, Year = 1, Month = 2, Day = 3 }

    public const int OneListCount = 5;
    public const float rang = 50.0f;

    /// <summary>The calendar's limits: the year wheel does not turn past them.</summary>
    public const int MinYear = 1, MaxYear = 9999;

    public DragPlane dragTarget;
    public int year, month, day, maxDayNum;
    public int[] years = new int[OneListCount];
    public int[] months = new int[OneListCount];
    public int[] days = new int[OneListCount];
    // The wheels show numbers, not language texts.
    public Text[] yearTextList = [];
    public Text[] monthTextList = [];
    public Text[] dayTextList = [];
    public float distance;
    public Action<string>? SureBtnClick;

    public string CurrentDateTime => string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}-{2:00}", year, month, day);

    protected override void OnButton(Button button)
    {
        if (button.Node.Name == "DateSureBtn") OnSureBtnClick();
        else OnCloseBtnClick();
    }

    /// <summary>Opens on <paramref name="stored"/> ("yyyy-MM-dd", as the picker hands it) when it is a date up to today, else on today.</summary>
    public void Open(Action<string>? callback, string? stored = null)
    {
        SureBtnClick = callback;
        Localise();
        var today = Today;
        (year, month, day) = ParseDate(stored) is { } date && date <= today ? (date.Year, date.Month, date.Day) : (today.Year, today.Month, today.Day);
        maxDayNum = DateTime.DaysInMonth(year, month);
        ReckonUIData();
        UIUpDate();
    }

    /// <summary>The phone's date today: the latest a birthday can be.</summary>
    private static DateTime Today => DeviceServices.LocalNow.Date;

    /// <summary>"2001-07-15" (the year in plain decimal, month and day in one or two digits) as a date; null when it is none.</summary>
    public static DateTime? ParseDate(string? text)
    {
        var parts = (text ?? "").Split('-');
        if (parts.Length != 3) return null;
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(parts[0], digits, CultureInfo.InvariantCulture, out int y) || y is < MinYear or > MaxYear) return null;
        if (!int.TryParse(parts[1], digits, CultureInfo.InvariantCulture, out int m) || m is < 1 or > 12) return null;
        if (!int.TryParse(parts[2], digits, CultureInfo.InvariantCulture, out int d) || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateTime(y, m, d);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        distance = 0;
        dragTarget = DragPlane.None;
        for (var n = eventData.Hit; n is not null && n != Node; n = n.Parent)
        {
            dragTarget = n.Name switch { "YEAR" => DragPlane.Year, "MONTH" => DragPlane.Month, "DAY" => DragPlane.Day, _ => DragPlane.None };
            if (dragTarget != DragPlane.None) break;
        }
    }

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Delta.Y);

    /// <summary>One drag event's vertical movement: at most one step, the rest carried over.</summary>
    public void Drag(float deltaY)
    {
        distance += deltaY;
        if (MathF.Abs(distance) < rang) return;
        bool up = distance > 0;
        distance += up ? -rang : rang;
        var before = (year, month, day);
        // This year's month wheel ends at this month, and this month's day wheel at today: nothing turns round past them.
        if (up && AtTodaysEnd()) return;
        switch (dragTarget)
        {
            case DragPlane.Day: day = up ? (day >= maxDayNum ? 1 : day + 1) : (day <= 1 ? maxDayNum : day - 1); break;
            case DragPlane.Month: month = up ? (month >= 12 ? 1 : month + 1) : (month <= 1 ? 12 : month - 1); break;
            case DragPlane.Year: year = Math.Clamp(up ? year + 1 : year - 1, MinYear, MaxYear); break;
        }
        maxDayNum = DateTime.DaysInMonth(year, month);
        if (day > maxDayNum) day = maxDayNum;
        KeepUpToToday(before);
        ReckonUIData();
        UIUpDate();
    }

    // A step onto a date after today: a wheel that would pass today's value stays where it was; a
    // year or month step that only carries the rest past today lands on today.
    private void KeepUpToToday((int Year, int Month, int Day) before)
    {
        var today = Today;
        if (new DateTime(year, month, day) <= today) return;
        bool passes = year > today.Year
                      || (dragTarget == DragPlane.Month && month > today.Month)
                      || dragTarget == DragPlane.Day;
        if (passes) (year, month, day) = before;
        else
        {
            month = Math.Min(month, today.Month);
            if (month == today.Month) day = Math.Min(day, today.Day);
        }
        maxDayNum = DateTime.DaysInMonth(year, month);
    }

    // The dragged wheel stands on this year's month, or this month's day, of today.
    private bool AtTodaysEnd()
    {
        var today = Today;
        return year == today.Year && dragTarget switch
        {
            DragPlane.Month => month == today.Month,
            DragPlane.Day => month == today.Month && day == today.Day,
            _ => false,
        };
    }

    // Whether a wheel's place offset from its middle would be after today: its value
    // past today's with the other wheels as they stand, or a later place of this year's month wheel
    // (this month's day wheel) that turns round past today's.
    private bool AfterToday(DragPlane wheel, int value, int offset)
    {
        var today = Today;
        int unwrapped = wheel == DragPlane.Month ? month + offset : day + offset;
        return wheel switch
        {
            DragPlane.Year => value > today.Year,
            DragPlane.Month => year == today.Year && (value > today.Month || (offset > 0 && unwrapped > today.Month)),
            _ => year == today.Year && month == today.Month && (value > today.Day || (offset > 0 && unwrapped > today.Day)),
        };
    }

    public void ReckonUIData()
    {
        for (int i = 0; i < OneListCount; i++)
        {
            int offset = i - 2;
            years[i] = year + offset;
            months[i] = Wrap(month + offset, 12);
            days[i] = Wrap(day + offset, maxDayNum);
        }
    }

    private static int Wrap(int value, int count) => ((value - 1) % count + count) % count + 1;

    public void UIUpDate()
    {
        for (int i = 0; i < OneListCount; i++)
        {
            // Years beyond the calendar's ends and values that would make a date after today show nothing.
            int offset = i - 2;
            if (i < yearTextList.Length)
                yearTextList[i].Value = years[i] is >= MinYear and <= MaxYear && !AfterToday(DragPlane.Year, years[i], offset) ? years[i].ToString(CultureInfo.InvariantCulture) : "";
            if (i < monthTextList.Length) monthTextList[i].Value = AfterToday(DragPlane.Month, months[i], offset) ? "" : months[i].ToString("00", CultureInfo.InvariantCulture);
            if (i < dayTextList.Length) dayTextList[i].Value = AfterToday(DragPlane.Day, days[i], offset) ? "" : days[i].ToString("00", CultureInfo.InvariantCulture);
        }
    }

    public void OnSureBtnClick()
    {
        var callback = SureBtnClick;
        SureBtnClick = null;
        callback?.Invoke(CurrentDateTime);
        Node.Destroy(Node);
    }

    public void OnCloseBtnClick()
    {
        SureBtnClick = null;
        Node.Destroy(Node);
    }

    protected override void OnDestroy() => SureBtnClick = null;

    /// <summary>The plane's template: three wheel areas side by side, close and confirm below.</summary>
    public static Node BuildTemplate(Node parent)
    {
        var (root, panel) = UiKit.Panel("DateTimeSelecterPlane", parent, new Vector2(1200, 800));
        var plane = root.AddComponent<DateTimeSelecter>();
        plane.Texts.Add(UiKit.PlacedLabel("DateTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96)));
        Text[] Wheel(string name, float x)
        {
            var into = new List<Text>();
            var wheel = UiKit.Box(name, panel, Palette.Raised, new Vector2(0.5f, 0.5f), new Vector2(x, 40), new Vector2(320, 480));
            UiKit.Box(name + "Chosen", wheel, Palette.Primary.WithAlpha(0.35f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 96))
                .GetComponent<Image>()!.RaycastTarget = false;
            for (int i = 0; i < OneListCount; i++)
                into.Add(UiKit.PlacedLabel($"{name}Value{i}", wheel, i == 2 ? 36 : 30, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 192 - 96 * i), new Vector2(320, 96),
                    i == 2 ? null : Palette.TextSecondary));
            return into.ToArray();
        }
        plane.yearTextList = Wheel("YEAR", -352);
        plane.monthTextList = Wheel("MONTH", 0);
        plane.dayTextList = Wheel("DAY", 352);
        var close = UiKit.Button("DateCloseBtn", panel, "DateCloseBtnText", primary: false, new Vector2(0.5f, 0), new Vector2(-288, 96), new Vector2(480, 96));
        var sure = UiKit.Button("DateSureBtn", panel, "DateSureBtnText", primary: true, new Vector2(0.5f, 0), new Vector2(288, 96), new Vector2(480, 96));
        plane.Buttons.Add(close);
        plane.Buttons.Add(sure);
        plane.Texts.Add(close.Caption);
        plane.Texts.Add(sure.Caption);
        return root;
    }
}
