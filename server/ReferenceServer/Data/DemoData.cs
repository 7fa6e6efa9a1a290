/*
 * Fills an empty database with a fixed set of demo rows through the store. Seed writes countries,
 * then institutions, then the offers of those institutions, then users and their purchases, so a
 * row comes after the rows whose ids it names. Institutions go through Place, which prefills a
 * row, lets a callback change it and hands it to the store. Ids of places and offers are literals
 * repeated between the calls, while user ids come back from CreateUser and are passed on to
 * SetPurchase.
 */
namespace ReferenceServer.Data;

/// <summary>
/// Demo accounts, countries and institutions of a new demo database. Addresses are stored relative
/// ("flags/hu.jpg", "privacy/101") and made absolute with the running server's address.
/// </summary>
public static class DemoData
{
    /// <summary>
    /// Seed gives this one password to all seven accounts.
    /// </summary>
    public const string PASSWORD = "Demo-1234";
    public const string WOUND = "wound@demo.kutivex";
    public const string WOUND_BASIC = "wound.basic@demo.kutivex";
    public const string TELEDERMATOLOGY = "teledermatology@demo.kutivex";
    public const string TELEDERMATOLOGY_PLUS = "teledermatology.plus@demo.kutivex";
    public const string TELEDERMATOLOGY_FREE = "teledermatology.free@demo.kutivex";
    public const string TELEDERMATOLOGY_USED = "teledermatology.used@demo.kutivex";
    public const string MIXED = "mixed@demo.kutivex";

    /// <summary>
    /// Each entry holds a flag as three colour bands, each a red, green and blue byte. The country
    /// codes match the ids and the "flags/xx.jpg" names written in Seed, so change them together.
    /// </summary>
    public static readonly (string country, (byte, byte, byte) top, (byte, byte, byte) middle, (byte, byte, byte) bottom)[] Flags =
    [
        ("hu", (205, 42, 62), (255, 255, 255), (67, 111, 77)),
        ("de", (0, 0, 0), (221, 0, 0), (255, 206, 0)),
        ("at", (200, 16, 46), (255, 255, 255), (200, 16, 46)),
    ];

    /// <summary>
    /// Expects a database without these rows: the ids are fixed and nothing here looks for existing
    /// ones.
    /// </summary>
    public static void Seed(Store store)
    {
        // The pattern accepts exactly nine digits, and check_algorithm names a further check to
        // apply to them.
        const string taj = """[{"method_name":"TAJ","id_number":{"name":"TAJ","regex":"^[0-9]{9}$","check_algorithm":"taj"},"documents":["taj_card"]}]""";
        // One capital letter and nine digits, such as A123456789; the empty check_algorithm leaves
        // the pattern as the sole rule stated.
        const string kvnr = """[{"method_name":"KVNR","id_number":{"name":"KVNR","regex":"^[A-Z][0-9]{9}$","check_algorithm":""},"documents":["insurance_card"]}]""";
        store.AddCountry(new CountryRow { Id = "hu", Host = "hu.kutivex.example", Enabled = 1, FlagUrl = "flags/hu.jpg", MethodsJson = taj });
        store.AddCountry(new CountryRow { Id = "de", Host = "de.kutivex.example", Enabled = 1, FlagUrl = "flags/de.jpg", MethodsJson = kvnr });
        // The disabled case: Enabled is 0, the method list is an empty array, and no institution
        // below belongs to this country.
        store.AddCountry(new CountryRow { Id = "at", Host = "at.kutivex.example", Enabled = 0, FlagUrl = "flags/at.jpg", MethodsJson = "[]" });

        // Postal codes are given here as a range, and the address code 1085 lies inside it. Places
        // that set no ZipCodesAccepted keep the row's default "*".
        Place(store, 101, "Demo Dermatology Budapest", "hu", "40,110,180", p =>
        {
            p.ZipCodesAccepted = "1000-1999"; p.TerritoriallyObliged = 1; p.SchedulingEnabled = 1; p.Address = "1085 Budapest, Demo utca 1.";
        });
        Place(store, 102, "Demo Clinic Debrecen", "hu", "46,140,80", p =>
        {
            // The other notation for postal codes: comma-separated patterns with a star for each
            // free digit, so 4032 fits 40**.
            p.ZipCodesAccepted = "40**,41**"; p.TerritoriallyObliged = 2; p.AgeMin = 18; p.NextDateTooFarInFuture = 30; p.QueueSize = 120;
            p.Address = "4032 Debrecen, Demo tér 2.";
        });
        Place(store, 103, "Demo Paediatric Dermatology", "hu", "230,130,40", p => { p.AgeMax = 18; p.Address = "6720 Szeged, Demo körút 3."; });
        Place(store, 104, "Demo Test Institution", "hu", "120,120,120", p => { p.PlaceTest = 1; p.Address = "Test address"; });
        // Only IsPrivate marks this place as private; Type keeps the value that is also the row's
        // default, so one field can't be derived from the other.
        Place(store, 105, "Demo Private Practice", "hu", "140,60,160", p => { p.IsPrivate = true; p.Type = "public"; p.Address = "1012 Budapest, Demo lépcső 5."; });
        // Over 65 only, in Baranya's postal area, and without a privacy notice of its own.
        Place(store, 106, "Demo Geriatric Dermatology Pécs", "hu", "90,120,60", p =>
        {
            p.ZipCodesAccepted = "7***"; p.AgeMin = 65; p.SchedulingEnabled = 1; p.Address = "7621 Pécs, Demo utca 6.";
            // Place has already filled both fields from the id and name, so they must be emptied
            // here to get an institution without a notice.
            p.PrivacyNoticeUrl = ""; p.PrivacyNoticeButtonName = "";
        });
        // Nationwide care with a free appointment soon.
        Place(store, 107, "Demo National Skin Centre", "hu", "30,90,150", p =>
        {
            p.TerritoriallyObliged = 2; p.SchedulingEnabled = 1; p.Address = "1083 Budapest, Demo sétány 7.";
        });
        Place(store, 201, "Demo Hautklinik Berlin", "de", "190,40,40", p => { p.Address = "10115 Berlin, Demostraße 1"; });

        // The first number is the offer id that the purchases below refer to, the second the id of
        // a place added above. An institution may have several offers: 101, 102 and 107 have two
        // each.
        store.AddOffer(1001, 101, "open", 1, "dermatology", "Dermatology", "Assessment of skin lesions from photographs");
        store.AddOffer(1002, 101, "open", 2, "melanoma_screening", "Melanoma screening", "Screening of pigmented lesions");
        store.AddOffer(1003, 102, "open", 3, "diabeteslegwound", "Diabetic leg wound", "Assessment of diabetic leg wounds");
        store.AddOffer(1004, 102, "open", 1, "dermatology", "Dermatology", "Assessment of skin lesions from photographs");
        store.AddOffer(1005, 103, "open", 1, "dermatology", "Paediatric dermatology", "Children and adolescents");
        store.AddOffer(1006, 104, "open", 1, "dermatology", "Dermatology (test)", "Test place for practice cases");
        store.AddOffer(1007, 105, "open", 1, "dermatology", "Private dermatology", "Private consultation");
        store.AddOffer(1009, 106, "open", 1, "dermatology", "Dermatology", "Skin problems of older patients");
        store.AddOffer(1010, 107, "open", 1, "dermatology", "Dermatology", "Nationwide assessment of skin lesions");
        store.AddOffer(1011, 107, "open", 3, "diabeteslegwound", "Diabetic leg wound", "Nationwide assessment of diabetic leg wounds");
        store.AddOffer(1008, 201, "open", 1, "dermatology", "Dermatologie", "Begutachtung von Hautveränderungen");

        // These are the same three type codes the offers above use, so a renamed code must change
        // in both places.
        const string teleTypes = "dermatology,melanoma_screening,diabeteslegwound";
        store.CreateUser(new UserRow
        {
            Email = WOUND, Name = "Demo Wound Nurse", PhoneNumber = "+3610000001", Project = "wound", CanInfer = 1, CanUseDevMode = 1,
            LargeQuestionnaire = "TRUE", OwnUsePermitted = "TRUE", ExaminationTypes = "wound_baseline,wound_monitoring",
        }, PASSWORD);
        store.CreateUser(new UserRow
        {
            Email = WOUND_BASIC, Name = "Demo Wound Basic", PhoneNumber = "+3610000002", Project = "wound", ExaminationTypes = "wound_baseline",
        }, PASSWORD);
        // The returned user id is kept because the purchase below is stored for that id.
        var tele = store.CreateUser(new UserRow
        {
            Email = TELEDERMATOLOGY, Name = "Demo Dermatologist", PhoneNumber = "+3610000003", Project = "teledermatology",
            CanUseDevMode = 1, ExaminationTypes = teleTypes, HasEverPaid = true, PdfPassword = "demo-pdf",
        }, PASSWORD);
        store.SetPurchase(tele, 1001, 1);
        // OwnUsePermitted is "1" here but "TRUE" for the wound account, so code that reads this
        // text field meets both spellings in the demo data.
        var plus = store.CreateUser(new UserRow
        {
            Email = TELEDERMATOLOGY_PLUS, Name = "Demo Dermatology Group", PhoneNumber = "+3610000004", Project = "teledermatology",
            CanInfer = 1, LargeQuestionnaire = "TRUE", OwnUsePermitted = "1", ExaminationTypes = teleTypes, HasEverPaid = true,
        }, PASSWORD);
        store.SetPurchase(plus, 1001, 3);
        store.SetPurchase(plus, 1002, 2);
        // A purchase with quantity 0 is stored on purpose beside those of 3, 2 and 5, so this
        // account has both filled and empty ones.
        store.SetPurchase(plus, 1003, 0);
        store.SetPurchase(plus, 1006, 5);
        // No purchase follows and HasEverPaid stays false, which sets this account apart from the
        // used-up one below.
        store.CreateUser(new UserRow
        {
            Email = TELEDERMATOLOGY_FREE, Name = "Demo Free User", PhoneNumber = "+3610000005", Project = "teledermatology",
            ExaminationTypes = "dermatology", SuppressRegionEnforcement = 1,
        }, PASSWORD);
        var used = store.CreateUser(new UserRow
        {
            Email = TELEDERMATOLOGY_USED, Name = "Demo Used-up Dermatologist", PhoneNumber = "+3610000007", Project = "teledermatology",
            ExaminationTypes = teleTypes, HasEverPaid = true,
        }, PASSWORD);
        // Together with HasEverPaid this gives a customer who has paid but has nothing left: the
        // purchase exists and its quantity is 0.
        store.SetPurchase(used, 1001, 0);
        // Project holds two names separated by a comma, while the examination types are the
        // teledermatology ones alone.
        store.CreateUser(new UserRow
        {
            Email = MIXED, Name = "Demo Both Projects", PhoneNumber = "+3610000006", Project = "wound,teledermatology", ExaminationTypes = teleTypes,
        }, PASSWORD);
    }

    /// <summary>
    /// Adds one institution from common defaults plus the changes made by the callback. For id 101
    /// the privacy address becomes "privacy/101", and the name also serves as place name, display
    /// name and button text.
    /// </summary>
    private static void Place(Store store, long id, string name, string country, string rgb, Action<PlaceOfferRow> set)
    {
        var p = new PlaceOfferRow
        {
            PlaceId = id, Name = name, PlaceName = name, DisplayName = name, CountryId = country,
            PrivacyNoticeUrl = "privacy/" + id, PrivacyNoticeButtonName = name, Description = name + " (demo institution)",
        };
        set(p);
        // Must come after the callback, since changes made to the row later would not be in what
        // is handed over here.
        store.AddPlace(p, rgb);
    }
}
