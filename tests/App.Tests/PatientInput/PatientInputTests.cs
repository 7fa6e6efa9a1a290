/*
 * Tests the parts used to enter a patient: the TAJ number check, the postal code lookup, the name
 * search and the calendar. Most of these are engine components, so a test starts a host first,
 * adds the component to a new GameObject and calls its methods directly, without frames or clicks.
 * Results are read from raised events, text fields or the calendar's own date. The search is a
 * plain static function and needs no host.
 */
using App.Main;
using App.Tests.AppState;
using App.Tests.Boot;
using Engine;
using Engine.UI;
using TestSupport;

namespace App.Tests.PatientInput;

[Collection(AppStaticStateCollection.Name)]
public sealed class PatientInputTests
{
    /// <summary>
    /// Fewer than nine characters, none included, are Invalid. From nine on, a wrong check digit or
    /// a character that is no digit gives InvalidNotEmpty.
    /// </summary>
    [Theory]
    [InlineData("123456788", TAJNumberCheck.Result.Valid)]         // 3·(1+3+5+7) + 7·(2+4+6+8) = 188 -> 8
    [InlineData("123456789", TAJNumberCheck.Result.InvalidNotEmpty)]
    [InlineData("12345678", TAJNumberCheck.Result.Invalid)]        // too short
    [InlineData("", TAJNumberCheck.Result.Invalid)]
    [InlineData("1234567880", TAJNumberCheck.Result.Valid)]        // only the first nine digits count
    [InlineData("000000000", TAJNumberCheck.Result.Valid)]
    [InlineData("111111110", TAJNumberCheck.Result.Valid)]         // 3·4 + 7·4 = 40 -> 0
    [InlineData("111111111", TAJNumberCheck.Result.InvalidNotEmpty)]
    [InlineData("12345678a", TAJNumberCheck.Result.InvalidNotEmpty)] // letters are a wrong number, not a crash
    [InlineData("1234 5678", TAJNumberCheck.Result.InvalidNotEmpty)]
    public void TAJ_check_digit(string text, TAJNumberCheck.Result expected)
    {
        using var app = TestHost.WithScenes();
        var check = new GameObject("taj").AddComponent<TAJNumberCheck>();
        var raised = new List<TAJNumberCheck.Result>();
        // Each event records its own result, so the list shows which ones were raised and how
        // often.
        check.OnValid.AddListener(() => raised.Add(TAJNumberCheck.Result.Valid));
        check.OnInvalid.AddListener(() => raised.Add(TAJNumberCheck.Result.Invalid));
        check.OnInvalidNotEmpty.AddListener(() => raised.Add(TAJNumberCheck.Result.InvalidNotEmpty));
        check.CheckTaj(text);
        // Exactly one event per check: a second one, or none, fails as surely as the wrong one.
        Assert.Equal([expected], raised);
    }

    [Theory]
    [InlineData(1011, "Budapest I. kerület")]
    [InlineData(1085, "Budapest VIII. kerület")]
    [InlineData(1239, "Budapest XXIII. kerület")]
    [InlineData(4032, "Debrecen")]
    [InlineData(6720, "Szeged")]
    [InlineData(7621, "Pécs")]
    [InlineData(8900, "Zalaegerszeg")]
    [InlineData(999, "")]      // three digits never resolve
    [InlineData(0, "")]
    [InlineData(1000, "")]     // not a code of the table
    public void Postal_codes_resolve_to_places(int code, string place)
    {
        using var app = TestHost.WithScenes();
        // No reference is kept because the lookup is static; the component is added beforehand, as
        // the lookup works for the app.
        new GameObject("codes").AddComponent<PostalCodeResolver>();
        Assert.Equal(place, PostalCodeResolver.GetPlaceNameByCode(code));
    }

    [Fact]
    public void The_postal_code_table_covers_every_Budapest_district_and_county_town_once()
    {
        using var app = TestHost.WithScenes();
        var text = File.ReadAllText(PostalCodeResolver.TablePath);
        var table = App.API.RecordJson.Deserialize<PostalCodeResolver.PostalCodes>(text)!.data;
        // No code may occur twice, since one code has to lead to one place.
        Assert.Equal(table.Count, table.Select(e => e.c).Distinct().Count());
        Assert.All(table, e => Assert.InRange(e.c, 1000, 9999));
        // The space after the name limits the count to entries with a district. Several codes can
        // share a district, so the names are made distinct before they are counted.
        var districts = table.Where(e => e.p!.StartsWith("Budapest ", StringComparison.Ordinal)).Select(e => e.p).Distinct().Count();
        Assert.Equal(23, districts);
        string[] towns = ["Békéscsaba", "Debrecen", "Dunaújváros", "Eger", "Érd", "Győr", "Hódmezővásárhely", "Kaposvár", "Kecskemét", "Miskolc",
            "Nagykanizsa", "Nyíregyháza", "Pécs", "Salgótarján", "Sopron", "Szeged", "Székesfehérvár", "Szekszárd", "Szolnok", "Szombathely",
            "Tatabánya", "Veszprém", "Zalaegerszeg"];
        Assert.All(towns, t => Assert.Contains(table, e => e.p == t));
    }

    [Fact]
    public void A_typed_postal_code_fills_the_place_and_text_that_is_not_a_number_is_ignored()
    {
        using var app = TestHost.WithScenes();
        var resolver = new GameObject("codes").AddComponent<PostalCodeResolver>();
        var canvas = Factory.Canvas();
        var place = Factory.InputField(canvas, "city");
        resolver.placeInput = place;
        // Empty text, a letter among digits, a number too large for an int, a negative one and a
        // blank: none may throw or write to the place field.
        foreach (var typed in new[] { "", "12a4", "99999999999", "-100", " " })
        {
            resolver.SetPlaceNameTextByCode(typed);
            Assert.Equal("", place.text);
        }
        resolver.SetPlaceNameTextByCode("6720");
        Assert.Equal("Szeged", place.text);
    }

    /// <summary>
    /// Accents and case are ignored on both sides, so a capital with an accent also matches. The
    /// search text may be any part of the name, and an empty one matches every patient.
    /// </summary>
    [Theory]
    [InlineData("Kovács Béla", "kovacs", true)]
    [InlineData("Kovács Béla", "KOV", true)]
    [InlineData("Kovács Béla", "BÉLA", true)]
    [InlineData("Őri Ödön", "ori odon", true)]
    [InlineData("Szűts Ürsula", "szuts", true)]
    [InlineData("Kiss Anna", "kovacs", false)]
    [InlineData("Kiss Anna", "", true)]
    public void Search_ignores_accents_and_letter_case(string name, string search, bool found) =>
        Assert.Equal(found, AddAndSelectPatient.SearchIgnoreAccents(name, search));

    [Theory]
    [InlineData(2026, 2, 6)]   // 1 February 2026 is a Sunday: six blanks, day 1 in the seventh column
    [InlineData(2026, 6, 0)]   // 1 June 2026 is a Monday
    [InlineData(2026, 1, 3)]   // Thursday
    public void Calendar_weeks_start_on_Monday(int year, int month, int blanks)
    {
        using var app = TestHost.WithScenes();
        var calendar = new GameObject("calendar").AddComponent<CalendarController>();
        // Sets the month directly, without opening the calendar, because the labels depend on this
        // date.
        calendar._dateTime = new DateTime(year, month, 1);
        var labels = calendar.CellLabels();
        Assert.All(labels.Take(blanks), l => Assert.Equal("", l));
        Assert.Equal("1", labels[blanks]);
        // The last day sits at blanks + days - 1: for February 2026 that is 6 + 28 - 1 = 33.
        // Together with day 1 this pins both ends of the month.
        Assert.Equal(DateTime.DaysInMonth(year, month).ToString(System.Globalization.CultureInfo.InvariantCulture), labels[blanks + DateTime.DaysInMonth(year, month) - 1]);
    }

    [Fact]
    public void A_fixed_year_opens_in_June_and_keeps_every_step_inside_that_year()
    {
        using var app = TestHost.WithScenes();
        var canvas = Factory.Canvas();
        var calendar = new GameObject("calendar").AddComponent<CalendarController>();
        calendar._yearNumText = Factory.Text(canvas, "year", "");
        calendar._monthNumText = Factory.Text(canvas, "month", "");
        var target = Factory.Text(canvas, "target", "");
        // Must be set before ShowCalendar, which picks the opening month from it.
        calendar.fixedYear = 1980;
        calendar.ShowCalendar(target);
        Assert.Equal(new DateTime(1980, 6, 1), calendar._dateTime);

        // Five steps lead from June to January; the other three are refused and must not slip into
        // 1979.
        for (var i = 0; i < 8; i++) calendar.MonthPrev();
        Assert.Equal(new DateTime(1980, 1, 1), calendar._dateTime);
        calendar.YearPrev(); // acts as a month step with a fixed year, and is refused at the year's edge
        Assert.Equal(new DateTime(1980, 1, 1), calendar._dateTime);
        // Eleven steps lead from January to December, and the remaining three are refused at that
        // edge.
        for (var i = 0; i < 14; i++) calendar.YearNext();
        Assert.Equal(new DateTime(1980, 12, 1), calendar._dateTime);

        string? chosen = null;
        calendar.dateSelected.AddListener(d => chosen = d);
        calendar.OnDateItemClick("24");
        // The clicked day is combined with the month shown, and the same year-month-day text goes
        // to the listeners and to the target field.
        Assert.Equal("1980-12-24", chosen);
        Assert.Equal("1980-12-24", target.text);
        calendar.OnDateItemClick("32"); // no such day: nothing changes
        Assert.Equal("1980-12-24", target.text);
    }
}
