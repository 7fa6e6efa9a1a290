using System.Globalization;
using System.Text.Json.Serialization;

namespace App.API.ResponseObjects;

/// <summary>One health-care institution (place) offering an examination.</summary>
public class HCI
{
    public int place_id;
    /// <summary>Server id of the offer; preferred by <see cref="GetId"/>.</summary>
    public int id;
    public string? name;
    public string? place_name;
    public string? display_name;
    public string? address;
    public string? project;
    /// <summary>Offer status; "test" marks a test place.</summary>
    public string? status;
    public int queue_size;
    public int territorially_obliged;
    public int earlier_examination;
    public int place_test;
    public string? next_date_available;
    public int scheduling_system_enabled;
    public int? next_date_too_far_in_future;
    public string? gdpr_hci_privacy_notice_url;
    public string? gdpr_hci_privacy_notice_btn_hci_name;
    public bool message_is_not_territorially_competent;
    public bool message_queue_full;
    public int message_too_young = -1;
    public int message_too_old = -1;
    public string? patient_zip_codes_accepted = "*";
    public int? patient_age_min;
    public int? patient_age_max;
    public string? display_description;
    public Examination? examination;
    /// <summary>Private place: always selectable.</summary>
    public bool is_private;

    /// <summary>The list cell that shows this place; client-side only.</summary>
    [JsonIgnore] public object? ScrollObjectCell;
    private bool _clickableHCIListItem;

    public bool clickableHCIListItem
    {
        get => is_private || _clickableHCIListItem;
        set => _clickableHCIListItem = value;
    }

    public int too_far_in_future => next_date_too_far_in_future ?? 0;

    /// <summary>Whole days until the next free appointment plus one; -1 when unknown.</summary>
    public int available_after_days => AvailableAfterDays(DateTime.UtcNow);

    internal int AvailableAfterDays(DateTime utcNow)
    {
        if (string.IsNullOrEmpty(next_date_available)) return -1;
        // A date the server wrote in a form we cannot read counts as unknown rather than breaking the list.
        // A text with an explicit offset is honoured; one without is compared as it stands.
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (!DateTime.TryParse(next_date_available, CultureInfo.InvariantCulture, styles, out var date)) return -1;
        return (int)(date - utcNow).TotalDays + 1;
    }

    public HCI ShallowCopy() => (HCI)MemberwiseClone();

    public void ResetMessages()
    {
        message_too_young = -1;
        message_too_old = -1;
        message_is_not_territorially_competent = false;
        message_queue_full = false;
    }

    /// <summary>Checks the place against a patient's postal code and birth year and sets the result messages.</summary>
    public bool IsAvailable(int zip, int birth_year) => IsAvailable(zip, birth_year, DateTime.Now.Year);

    internal bool IsAvailable(int zip, int birth_year, int currentYear)
    {
        ResetMessages();
        if (too_far_in_future > 0) message_queue_full = true;

        if (!ZipAccepted(patient_zip_codes_accepted ?? "*", zip)) message_is_not_territorially_competent = true;

        patient_age_min ??= 0;
        patient_age_max ??= 0;
        if (patient_age_max == 0) patient_age_max = 999;

        // An unknown birth year (0, or one that could not be read) is not judged by the age limits.
        if (birth_year > 0)
        {
            int age = currentYear - birth_year;
            if (age < patient_age_min) message_too_young = patient_age_min.Value;
            if (patient_age_max < age) message_too_old = patient_age_max.Value;
        }

        return message_too_old == -1 && message_too_young == -1
            && !message_is_not_territorially_competent && !message_queue_full;
    }

    private static bool ZipAccepted(string accepted, int zip)
    {
        foreach (var raw in accepted.Split(','))
        {
            if (TryReadZipEntry(raw.Trim(), out int from, out int to) && from <= zip && zip <= to) return true;
        }
        return false;
    }

    /// <summary>
    /// Reads one accepted-codes entry: "*" (every code), a 4-character pattern whose '*' are wildcards
    /// ("25**" = 2500..2599), or a range "1000-1999". An entry that is none of these accepts nothing.
    /// </summary>
    internal static bool TryReadZipEntry(string entry, out int from, out int to)
    {
        from = to = 0;
        if (entry == "*")
        {
            to = 9999;
            return true;
        }
        if (entry.Length == 4)
            return ReadDigits(entry.Replace('*', '0'), out from) && ReadDigits(entry.Replace('*', '9'), out to);

        int dash = entry.IndexOf('-');
        return dash > 0
            && ReadDigits(entry[..dash].Trim(), out from)
            && ReadDigits(entry[(dash + 1)..].Trim(), out to);
    }

    private static bool ReadDigits(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    public bool IsTest() => status == "test" || place_test == 1;

    public int GetId() => id > 0 ? id : place_id;

    public string? GetName() =>
        !string.IsNullOrEmpty(display_name) ? display_name
        : !string.IsNullOrEmpty(place_name) ? place_name
        : name;
}
