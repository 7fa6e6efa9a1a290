/*
 * Checks how an HCI record accepts or refuses a patient by postal code, age and waiting time,
 * along with its helpers for id, name, test status, days until a free date and copying.
 * IsAvailable takes the postal code, the birth year and the current year; besides its result it
 * leaves the reasons in the message fields, which the tests read after the call. The year is
 * passed in, so apart from one check of the shorter overload the outcomes do not depend on the
 * calendar.
 */
using App.API.ResponseObjects;

namespace App.Tests.Records;

public class HciTests
{
    private const int Year = 2026;

    /// <summary>
    /// Entries are separated by commas, and each is a code, a range or a pattern in which a star
    /// stands for one digit: 25** takes 2500 to 2599 but not 2600. A star alone takes 0 to 9999. A
    /// reversed range such as 2000-1000 matches nothing.
    /// </summary>
    [Theory]
    [InlineData("1000-1999,25**", 1500, true)]
    [InlineData("1000-1999,25**", 2599, true)]
    [InlineData("1000-1999,25**", 2500, true)]
    [InlineData("1000-1999,25**", 2600, false)]
    [InlineData("1000-1999,25**", 999, false)]
    [InlineData("*", 0, true)]
    [InlineData("*", 9999, true)]
    [InlineData("*", 10000, false)]
    [InlineData("10**", 1099, true)]
    [InlineData("10**", 1100, false)]
    [InlineData("1234", 1234, true)]
    [InlineData("1234", 1235, false)]
    [InlineData("1*3*", 1939, true)]
    [InlineData("1000 - 1999", 1500, true)]
    [InlineData("2000, 3000-3100", 3050, true)]
    [InlineData("2000-1000", 1500, false)]
    [InlineData("", 1500, false)]
    public void Postal_code_patterns(string accepted, int zip, bool competent)
    {
        var hci = new HCI { patient_zip_codes_accepted = accepted };
        Assert.Equal(competent, hci.IsAvailable(zip, Year - 30, Year));
        Assert.Equal(!competent, hci.message_is_not_territorially_competent);
    }

    /// <summary>
    /// Several entries would accept 1500 if read leniently: "1000-" as an open range, or
    /// "1000-2000-3000" by its first two numbers.
    /// </summary>
    [Theory]
    [InlineData("abcd")]
    [InlineData("12a4-2000")]
    [InlineData("-")]
    [InlineData("1000-")]
    [InlineData("1000-2000-3000")]
    [InlineData("12345")]
    [InlineData("x,,")]
    [InlineData("-5-10")]
    public void Unreadable_code_entries_accept_nothing_and_do_not_stop_later_entries(string bad)
    {
        var hci = new HCI { patient_zip_codes_accepted = bad };
        Assert.False(hci.IsAvailable(1500, Year - 30, Year));
        Assert.True(hci.message_is_not_territorially_competent);

        // The bad text alone was refused just above, so 1500 can only be accepted through the
        // added 15**.
        hci.patient_zip_codes_accepted = bad + ",15**";
        Assert.True(hci.IsAvailable(1500, Year - 30, Year));
    }

    /// <summary>
    /// Null and empty differ: a missing list accepts every code, while the empty text above accepts
    /// none.
    /// </summary>
    [Fact]
    public void Missing_code_list_counts_as_every_code() =>
        Assert.True(new HCI { patient_zip_codes_accepted = null }.IsAvailable(4000, Year - 30, Year));

    /// <summary>
    /// In the message fields -1 means no objection; otherwise they hold the limit that was broken,
    /// not the patient's age. Both limits are inclusive: with 18 to 65, ages 18 and 65 pass and 66
    /// reports 65. A maximum of null or 0 becomes 999, so 998 passes and 1000 reports 999.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10, -1, -1)]
    [InlineData(null, 0, 998, -1, -1)]
    [InlineData(null, 0, 1000, -1, 999)]
    [InlineData(18, null, 10, 18, -1)]
    [InlineData(18, 65, 18, -1, -1)]
    [InlineData(18, 65, 65, -1, -1)]
    [InlineData(18, 65, 66, -1, 65)]
    public void Age_limits(int? min, int? max, int age, int tooYoung, int tooOld)
    {
        var hci = new HCI { patient_age_min = min, patient_age_max = max };
        Assert.Equal(tooYoung == -1 && tooOld == -1, hci.IsAvailable(1000, Year - age, Year));
        Assert.Equal(tooYoung, hci.message_too_young);
        Assert.Equal(tooOld, hci.message_too_old);
        Assert.Equal(min ?? 0, hci.patient_age_min);
        Assert.Equal(max is null or 0 ? 999 : max, hci.patient_age_max);
    }

    [Theory]
    [InlineData(18, null)]
    [InlineData(null, 10)]
    [InlineData(65, 99)]
    public void An_unknown_birth_year_is_not_judged_by_the_age_limits(int? min, int? max)
    {
        var hci = new HCI { patient_age_min = min, patient_age_max = max };
        // Birth year 0 stands for unknown. Taken literally it would give an age of 2026 and break
        // the maximum of 10.
        Assert.True(hci.IsAvailable(1000, 0, Year));
        Assert.Equal((-1, -1), (hci.message_too_young, hci.message_too_old));
    }

    [Fact]
    public void Queue_too_long_refuses_and_a_new_check_resets_earlier_messages()
    {
        var hci = new HCI { next_date_too_far_in_future = 3, patient_age_min = 18 };
        Assert.False(hci.IsAvailable(1000, Year - 10, Year));
        Assert.True(hci.message_queue_full);
        // Both reasons are set by the same call, so the check does not stop at the first refusal.
        Assert.Equal(18, hci.message_too_young);

        hci.next_date_too_far_in_future = null;
        Assert.True(hci.IsAvailable(1000, Year - 20, Year));
        Assert.False(hci.message_queue_full);
        Assert.Equal(-1, hci.message_too_young);
        Assert.True(new HCI().IsAvailable(1000, DateTime.Now.Year - 20));
    }

    [Theory]
    [InlineData(7, 3, 7)]
    [InlineData(0, 3, 3)]
    [InlineData(-1, 3, 3)]
    public void Identifier_prefers_the_offer_id(int id, int placeId, int expected) =>
        Assert.Equal(expected, new HCI { id = id, place_id = placeId }.GetId());

    /// <summary>
    /// If the last name is null too, null is returned, so callers must be ready for it.
    /// </summary>
    [Theory]
    [InlineData("D", "P", "N", "D")]
    [InlineData("", "P", "N", "P")]
    [InlineData(null, "", "N", "N")]
    [InlineData("", "", null, null)]
    public void Name_falls_back_past_empty_texts(string? display, string? place, string? name, string? expected) =>
        Assert.Equal(expected, new HCI { display_name = display, place_name = place, name = name }.GetName());

    [Theory]
    [InlineData("test", 0, true)]
    [InlineData("open", 1, true)]
    [InlineData("open", 0, false)]
    [InlineData(null, 0, false)]
    public void Test_places(string? status, int placeTest, bool expected)
    {
        var hci = new HCI { status = status, place_test = placeTest };
        Assert.Equal(expected, hci.IsTest());
        Assert.Equal(expected, new Examination { place = hci }.IsTest());
        // An examination without a place is not a test, and asking must not throw.
        Assert.False(new Examination().IsTest());
    }

    /// <summary>
    /// The result is the number of whole days ahead plus one: 23 hours give 1, 24 hours give 2, and
    /// five and a quarter days give 6. An offset is converted first, so 13:00+02:00 is 11:00 UTC
    /// and gives 1; text without an offset gives the same as with Z. Missing or unreadable text
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("", -1)]
    [InlineData("not a date", -1)]
    [InlineData("2026-05-10 12:00:00", 1)]
    [InlineData("2026-05-11 11:00:00", 1)]
    [InlineData("2026-05-11 12:00:00", 2)]
    [InlineData("2026-05-15 18:00:00", 6)]
    [InlineData("2026-05-08 12:00:00", -1)]
    [InlineData("2026-05-11T13:00:00+02:00", 1)]
    [InlineData("2026-05-11T12:00:00Z", 2)]
    public void Days_until_available(string? next, int expected)
    {
        var now = new DateTime(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, new HCI { next_date_available = next }.AvailableAfterDays(now));
    }

    [Fact]
    public void Defaults_copy_and_clickable_flag()
    {
        var hci = new HCI();
        Assert.Equal((-1, -1, "*", 0), (hci.message_too_young, hci.message_too_old, hci.patient_zip_codes_accepted, hci.too_far_in_future));
        Assert.False(hci.clickableHCIListItem);
        hci.clickableHCIListItem = true;
        Assert.True(hci.clickableHCIListItem);
        hci.clickableHCIListItem = false;
        hci.is_private = true;
        // The flag was set to false just before, so the true comes from is_private.
        Assert.True(hci.clickableHCIListItem);

        hci.examination = new Examination();
        var copy = hci.ShallowCopy();
        Assert.NotSame(hci, copy);
        // The copy shares the examination object, so a change inside it shows in both records,
        // while plain fields such as message_too_old are separate.
        Assert.Same(hci.examination, copy.examination);
        copy.message_too_old = 5;
        Assert.Equal(-1, hci.message_too_old);
    }
}
