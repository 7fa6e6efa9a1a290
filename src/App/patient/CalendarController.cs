/*
 * Shows one month as a grid of day buttons and writes the clicked day as a date into a text.
 * ShowCalendar sets that target and opens the panel, the step methods move _dateTime, and
 * CreateCalendar redraws the cells and the year and month labels from it. A click works the other
 * way: OnDateItemClick rebuilds the date from those labels and the cell's own text. CreateCalendar
 * therefore has to follow each change of _dateTime, or a click would give the month drawn before.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// A month calendar for picking a date: 42 day cells in 7 columns (weeks start on Monday), month and
    /// year steps, and a fixed year that keeps the steps inside one year.
    /// </summary>
    public class CalendarController : MonoBehaviour
    {
        public const int _totalDateNum = 42;
        public const string DATE_FORMAT = "yyyy-MM-dd";

        public static CalendarController? _calendarInstance { get => AppRuntime.Current.Calendar; private set => AppRuntime.Current.Calendar = value; }

        public readonly UIEvent<string> dateSelected = new();
        public GameObject? _calendarPanel;
        public Text? _yearNumText;
        public Text? _monthNumText;
        /// <summary>The 42 day cells, each a button with a label; made by the screen.</summary>
        public List<Button> _dateItems = new();
        public List<GameObject> hideItemsAtFixedYear = new();
        /// <summary>
        /// In force only from 1901 to 9999; other values, such as 0, leave the year free. After a
        /// change FixedYearInit must run, because until then _dateTime may lie in another year and
        /// MoveMonth refuses its steps.
        /// </summary>
        public int fixedYear;
        public Text? _target;
        public InputField? inputField;
        /// <summary>The first day of the month shown.</summary>
        public DateTime _dateTime = new(DateTime.Today.Year, DateTime.Today.Month, 1);

        protected override void Awake()
        {
            _calendarInstance = this;
            foreach (var item in _dateItems)
            {
                var cell = item;
                // The label is read at click time because the same button stands for different
                // days as the month changes. Only cells already in the list at this point get a
                // listener.
                cell.onClick.AddListener(() => OnDateItemClick(cell.GetComponentInChildren<Text>(true)?.text ?? ""));
            }
        }

        protected override void Start()
        {
            _dateTime = new DateTime(DateTime.Today.Year, DateTime.Today.Month, 1);
            FixedYearInit();
            _calendarPanel?.SetActive(false);
        }

        protected override void OnDestroy()
        {
            // Clears the shared reference only while it still points here, so a calendar that has
            // since replaced this one stays registered.
            if (_calendarInstance == this) _calendarInstance = null;
        }

        public void FixedYearInit()
        {
            var fixedOn = fixedYear > 1900 && fixedYear <= 9999;
            // A fixed year opens in June, with five steps back and six forward inside it. Without
            // one, the month last shown is kept.
            if (fixedOn) _dateTime = new DateTime(fixedYear, 6, 1);
            foreach (var go in hideItemsAtFixedYear) go?.SetActive(!fixedOn);
            CreateCalendar();
        }

        /// <summary>Leading blank cells before a month that starts on this weekday (Monday first).</summary>
        public static int GetDays(DayOfWeek day) => day switch
        {
            DayOfWeek.Sunday => 6,
            DayOfWeek.Monday => 0,
            DayOfWeek.Tuesday => 1,
            DayOfWeek.Wednesday => 2,
            DayOfWeek.Thursday => 3,
            DayOfWeek.Friday => 4,
            DayOfWeek.Saturday => 5,
            _ => 0,
        };

        /// <summary>The label of each of the 42 cells for the shown month ("" = blank).</summary>
        public string[] CellLabels()
        {
            var first = new DateTime(_dateTime.Year, _dateTime.Month, 1);
            var blanks = GetDays(first.DayOfWeek);
            var days = DateTime.DaysInMonth(first.Year, first.Month);
            var labels = new string[_totalDateNum];
            for (var i = 0; i < _totalDateNum; i++)
            {
                // A month starting on Wednesday has 2 blanks, so cell 2 gives day 1 and, with 31
                // days, cell 32 gives day 31. Even 6 blanks and 31 days need just 37 of the 42
                // cells.
                var day = i - blanks + 1;
                labels[i] = day >= 1 && day <= days ? day.ToString(CultureInfo.InvariantCulture) : "";
            }
            return labels;
        }

        public void CreateCalendar()
        {
            var labels = CellLabels();
            for (var i = 0; i < _dateItems.Count && i < _totalDateNum; i++)
            {
                var item = _dateItems[i];
                var shown = labels[i].Length > 0;
                item.gameObject.SetActive(shown);
                var text = item.GetComponentInChildren<Text>(true);
                if (text != null) text.text = labels[i];
            }
            if (_yearNumText != null) _yearNumText.text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
            if (_monthNumText != null) _monthNumText.text = _dateTime.Month.ToString(CultureInfo.InvariantCulture);
        }

        private bool Fixed => fixedYear > 1900 && fixedYear <= 9999;

        public void YearPrev()
        {
            if (Fixed) { MonthPrev(); return; }
            // Year 1 is the floor, since AddYears throws when the result is outside the DateTime
            // range.
            if (_dateTime.Year > 1) _dateTime = _dateTime.AddYears(-1);
            CreateCalendar();
        }

        public void YearNext()
        {
            if (Fixed) { MonthNext(); return; }
            if (_dateTime.Year < 9999) _dateTime = _dateTime.AddYears(1);
            CreateCalendar();
        }

        public void MonthPrev() => MoveMonth(-1);

        public void MonthNext() => MoveMonth(1);

        private void MoveMonth(int months)
        {
            // Stops at both ends of the DateTime range, where AddMonths would throw.
            if (_dateTime.Year == 1 && _dateTime.Month == 1 && months < 0 || _dateTime.Year == 9999 && _dateTime.Month == 12 && months > 0) return;
            var next = _dateTime.AddMonths(months);
            // In a fixed year, a step back from January or on from December leaves the month as it
            // is.
            if (Fixed && next.Year != fixedYear) return;
            _dateTime = next;
            CreateCalendar();
        }

        public void ShowCalendar(Text target)
        {
            FixedYearInit();
            _calendarPanel?.SetActive(true);
            _target = target;
        }

        /// <summary>A day cell was chosen: the date goes into the target text (and the input, when there is one).</summary>
        public void OnDateItemClick(string day)
        {
            // A missing label falls back to _dateTime. A blank cell's empty text fails to parse
            // and ends the click with nothing changed. The range checks on year and month come
            // before DaysInMonth, which throws on values outside them.
            if (!int.TryParse(_yearNumText?.text ?? _dateTime.Year.ToString(CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture, out var year)
                || !int.TryParse(_monthNumText?.text ?? _dateTime.Month.ToString(CultureInfo.InvariantCulture), NumberStyles.None, CultureInfo.InvariantCulture, out var month)
                || !int.TryParse(day, NumberStyles.None, CultureInfo.InvariantCulture, out var d)
                || year < 1 || year > 9999 || month < 1 || month > 12 || d < 1 || d > DateTime.DaysInMonth(year, month))
                return;
            var text = new DateTime(year, month, d).ToString(DATE_FORMAT, CultureInfo.InvariantCulture);
            // Listeners run before the target and input are filled, so they must use the date
            // passed to them.
            dateSelected.Invoke(text);
            if (_target != null) _target.text = text;
            if (inputField != null) inputField.text = _target?.text ?? text;
            _calendarPanel?.SetActive(false);
        }
    }
}
