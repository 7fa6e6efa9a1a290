/*
 * Reads and writes the catalogue tables: countries, places, the offers made at a place, and the
 * quantities of an offer a user has bought. Each public method opens its own connection, runs one
 * statement through the shared Query, Scalar or Exec helpers, and closes the connection on return.
 * Offer reads share one joined SELECT and one row mapper, so a change to the columns has to be
 * made in both. Foreign keys set the order of writes: a place before its offers, and a user and an
 * offer before a purchase that links them.
 */
using Microsoft.Data.Sqlite;

namespace ReferenceServer.Data;

public sealed partial class Store
{
    /// <summary>
    /// Columns are found by name, so the mapper works with SELECT * whatever the column order. A
    /// NULL text column becomes an empty string.
    /// </summary>
    private static CountryRow MapCountry(SqliteDataReader r) => new()
    {
        Id = S(r, "id"), Host = S(r, "host"), Enabled = I(r, "enabled"), TagManagerCode = S(r, "google_tag_manager_code"),
        FlagUrl = S(r, "flag_url"), MethodsJson = S(r, "methods_json"),
    };

    public List<CountryRow> ListCountries(bool includeDisabled)
    {
        using var c = Open();
        // With $all = 1 the second half of the condition is true for each row and disabled
        // countries come back too; with 0 only enabled = 1 decides.
        return Query(c, "SELECT * FROM countries WHERE enabled = 1 OR $all = 1 ORDER BY id", MapCountry, ("$all", includeDisabled ? 1 : 0));
    }

    public CountryRow? GetCountry(string id)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM countries WHERE id = $id", MapCountry, ("$id", id)).FirstOrDefault();
    }

    /// <summary>
    /// The id is the primary key, so adding a country that already exists throws instead of
    /// overwriting it.
    /// </summary>
    public void AddCountry(CountryRow k)
    {
        using var c = Open();
        Exec(c, "INSERT INTO countries(id, host, enabled, google_tag_manager_code, flag_url, methods_json) VALUES ($id, $h, $e, $g, $f, $m)",
            ("$id", k.Id), ("$h", k.Host), ("$e", k.Enabled), ("$g", k.TagManagerCode), ("$f", k.FlagUrl), ("$m", k.MethodsJson));
    }

    /// <summary>
    /// Both tables have an id column, so the offer's is renamed offer_id and plain id is left to
    /// mean the place. The inner join yields one row per offer: a place with three offers appears
    /// three times, a place with none not at all. Callers append their own clauses, which must
    /// start with a space because the text ends without a line break.
    /// </summary>
    private const string OfferSelect = """
        SELECT o.id AS offer_id, o.status, o.examination_id, o.examination_type, o.examination_name, o.examination_description, p.*
        FROM offers o JOIN places p ON p.id = o.place_id
        """;

    /// <summary>
    /// Needs rows shaped by OfferSelect. The age limits and NextDateTooFarInFuture stay null when
    /// the column is NULL, so "no limit stored" differs from 0. AvailableQuantity is not set here;
    /// PurchasesOf fills it in.
    /// </summary>
    private static PlaceOfferRow MapOffer(SqliteDataReader r) => new()
    {
        OfferId = L(r, "offer_id"), PlaceId = L(r, "id"), Name = S(r, "name"), PlaceName = S(r, "place_name"), DisplayName = S(r, "display_name"),
        Address = S(r, "address"), Project = S(r, "project"), Status = S(r, "status"), Type = S(r, "type"), CountryId = S(r, "country_id"),
        QueueSize = I(r, "queue_size"), TerritoriallyObliged = I(r, "territorially_obliged"), PlaceTest = I(r, "place_test"),
        SchedulingEnabled = I(r, "scheduling_system_enabled"), NextDateTooFarInFuture = IN(r, "next_date_too_far_in_future"),
        PrivacyNoticeUrl = S(r, "privacy_notice_url"), PrivacyNoticeButtonName = S(r, "privacy_notice_btn_name"),
        ZipCodesAccepted = S(r, "zip_codes_accepted"), AgeMin = IN(r, "age_min"), AgeMax = IN(r, "age_max"),
        Description = S(r, "description"), IsPrivate = I(r, "is_private") != 0, ExaminationId = L(r, "examination_id"),
        ExaminationType = S(r, "examination_type"), ExaminationName = S(r, "examination_name"), ExaminationDescription = S(r, "examination_description"),
    };

    public List<PlaceOfferRow> ListOffers()
    {
        using var c = Open();
        return Query(c, OfferSelect + " ORDER BY p.id, o.id", MapOffer);
    }

    public PlaceOfferRow? GetOffer(long offerId)
    {
        using var c = Open();
        return Query(c, OfferSelect + " WHERE o.id = $id", MapOffer, ("$id", offerId)).FirstOrDefault();
    }

    /// <summary>
    /// Picks the offer with the lowest id when the place has several, and gives null when it has
    /// none.
    /// </summary>
    public PlaceOfferRow? FirstOfferOfPlace(long placeId)
    {
        using var c = Open();
        return Query(c, OfferSelect + " WHERE p.id = $id ORDER BY o.id LIMIT 1", MapOffer, ("$id", placeId)).FirstOrDefault();
    }

    /// <summary>
    /// The colour is kept out of the offer rows, so it has its own lookup. An unknown place gives
    /// null.
    /// </summary>
    public string? PlaceLogoColour(long placeId)
    {
        using var c = Open();
        return Scalar(c, "SELECT logo_rgb FROM places WHERE id = $id", ("$id", placeId)) as string;
    }

    /// <summary>
    /// Reads places directly, so places without an offer are included, unlike in ListOffers.
    /// </summary>
    public List<long> PlaceIds()
    {
        using var c = Open();
        return Query(c, "SELECT id FROM places ORDER BY id", r => L(r, "id"));
    }

    /// <summary>The user's paid offers with the quantity still available.</summary>
    public List<PlaceOfferRow> PurchasesOf(long userId)
    {
        using var c = Open();
        // The quantity column is added by text replacement, which would touch each "SELECT " in
        // OfferSelect. It works because the word occurs there once; a subquery added to that
        // constant would be altered as well. Rows used down to 0 are still returned.
        return Query(c, OfferSelect.Replace("SELECT ", "SELECT u.quantity, ", StringComparison.Ordinal) + " JOIN purchases u ON u.offer_id = o.id WHERE u.user_id = $u ORDER BY o.id",
            r => { var o = MapOffer(r); o.AvailableQuantity = I(r, "quantity"); return o; }, ("$u", userId));
    }

    /// <summary>
    /// Sets the quantity and does not add to it: storing 2 and then 3 for the same user and offer
    /// leaves 3. An unknown user or offer is refused by the foreign keys.
    /// </summary>
    public void SetPurchase(long userId, long offerId, int quantity)
    {
        using var c = Open();
        Exec(c, "INSERT INTO purchases(user_id, offer_id, quantity) VALUES ($u, $o, $q) ON CONFLICT(user_id, offer_id) DO UPDATE SET quantity = $q",
            ("$u", userId), ("$o", offerId), ("$q", quantity));
    }

    /// <summary>Uses one paid examination of the offer, when the user has one left.</summary>
    public void UsePurchase(long userId, long offerId)
    {
        using var c = Open();
        // The quantity test sits inside the UPDATE, so checking and subtracting are one step and
        // the count can't go below 0. With 1 left, the first call makes it 0 and a second changes
        // nothing, without telling the caller.
        Exec(c, "UPDATE purchases SET quantity = quantity - 1 WHERE user_id = $u AND offer_id = $o AND quantity > 0", ("$u", userId), ("$o", offerId));
    }

    /// <summary>
    /// Stores just the place half of the row; the status and examination fields belong to offers
    /// and go in through AddOffer. The caller chooses the id, and a repeated one throws.
    /// </summary>
    public void AddPlace(PlaceOfferRow p, string logoRgb)
    {
        using var c = Open();
        Exec(c, """
            INSERT INTO places(id, name, place_name, display_name, address, project, type, country_id, queue_size, territorially_obliged,
                place_test, scheduling_system_enabled, next_date_too_far_in_future, privacy_notice_url, privacy_notice_btn_name,
                zip_codes_accepted, age_min, age_max, description, is_private, logo_rgb)
            VALUES ($id, $n, $pn, $dn, $a, $proj, $type, $country, $q, $to, $test, $sched, $far, $priv, $privbtn, $zip, $amin, $amax, $desc, $private, $logo)
            """,
            ("$id", p.PlaceId), ("$n", p.Name), ("$pn", p.PlaceName), ("$dn", p.DisplayName), ("$a", p.Address), ("$proj", p.Project),
            ("$type", p.Type), ("$country", p.CountryId), ("$q", p.QueueSize), ("$to", p.TerritoriallyObliged), ("$test", p.PlaceTest),
            ("$sched", p.SchedulingEnabled), ("$far", p.NextDateTooFarInFuture), ("$priv", p.PrivacyNoticeUrl), ("$privbtn", p.PrivacyNoticeButtonName),
            ("$zip", p.ZipCodesAccepted), ("$amin", p.AgeMin), ("$amax", p.AgeMax), ("$desc", p.Description), ("$private", p.IsPrivate ? 1 : 0), ("$logo", logoRgb));
    }

    /// <summary>
    /// The place must already be stored, or the foreign key rejects the insert.
    /// </summary>
    public void AddOffer(long offerId, long placeId, string status, long examinationId, string type, string name, string description)
    {
        using var c = Open();
        Exec(c, "INSERT INTO offers(id, place_id, status, examination_id, examination_type, examination_name, examination_description) VALUES ($id, $p, $s, $e, $t, $n, $d)",
            ("$id", offerId), ("$p", placeId), ("$s", status), ("$e", examinationId), ("$t", type), ("$n", name), ("$d", description));
    }
}
