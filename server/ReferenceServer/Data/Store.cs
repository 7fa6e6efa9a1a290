/*
 * Opens and prepares the SQLite database and supplies the helpers the rest of the class is built
 * on. The constructor creates the file if needed and applies the schema; after that, Open gives a
 * ready connection which the caller must dispose. Exec, Insert, Scalar and Query all build their
 * command through Command, and the short reader functions turn columns into C# values with fixed
 * rules for NULL. EnsureSeeded fills a fresh database and records completion last, so an
 * interrupted seed can be recognised. Password hashing sits here too and is used by the account
 * methods.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace ReferenceServer.Data;

/// <summary>The server's SQLite database. Every statement is parameterised.</summary>
public sealed partial class Store
{
    private readonly string _connectionString;

    public Store(string path)
    {
        // The timeout is in seconds and also bounds how long a command waits for a lock held by
        // another connection.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        if (!File.Exists(path))
        {
            // Patient records live here: the file is the user's only.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Setting a Unix mode throws on Windows, hence the check. The mode is given at
            // creation, so the file never exists with wider rights.
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The stream is closed at once; SQLite accepts an empty file as a new, empty database.
            using (new FileStream(path, create)) { }
        }
        using var c = Open();
        // Write-ahead logging lets readers carry on while one connection writes. The mode is
        // stored in the database file, so setting it once here also covers connections opened
        // later.
        Exec(c, "PRAGMA journal_mode=WAL;");
        // Runs at each start, which is harmless because the statements use IF NOT EXISTS.
        Exec(c, Schema);
    }

    /// <summary>
    /// UTC to the whole second, with the largest unit first, so stored times sort correctly as
    /// text. The invariant culture keeps the separators and digits the same on any machine.
    /// </summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    internal SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // SQLite keeps this setting per connection, so it is needed on each open. Without it the
        // REFERENCES clauses would not be enforced, and deleting a user would leave its devices
        // and purchases behind.
        Exec(c, "PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers may ignore.
    /// </summary>
    internal static int Exec(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static long Insert(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        // The id is read in the same command on the same connection, because last_insert_rowid()
        // is kept per connection and would know nothing of an insert made on another.
        using var cmd = Command(c, sql + "; SELECT last_insert_rowid();", args);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Gives null both when there is no row and when the value is NULL. SQLite integers arrive as
    /// boxed long, so callers must cast to long; unboxing straight to int would throw.
    /// </summary>
    internal static object? Scalar(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    internal static List<T> Query<T>(SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        // Rows are read into a list before returning, so the result stays usable after the caller
        // closes the connection. No match gives an empty list, not null.
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string, object?)[] args)
    {
        // CreateCommand attaches the connection's current transaction, so helpers called between
        // BeginTransaction and Commit take part in it without being passed one.
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A C# null has to be sent as DBNull, or the parameter counts as having no value and the
        // command fails.
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// The readers come in pairs: S and L turn NULL into "" and 0, while SN and LN keep it as null.
    /// Use the second kind where NULL means something different from empty or zero. GetOrdinal
    /// throws if the query did not return the named column.
    /// </summary>
    internal static string S(SqliteDataReader r, string name) { var i = r.GetOrdinal(name); return r.IsDBNull(i) ? "" : r.GetString(i); }
    internal static string? SN(SqliteDataReader r, string name) { var i = r.GetOrdinal(name); return r.IsDBNull(i) ? null : r.GetString(i); }
    internal static long L(SqliteDataReader r, string name) { var i = r.GetOrdinal(name); return r.IsDBNull(i) ? 0 : r.GetInt64(i); }
    internal static long? LN(SqliteDataReader r, string name) { var i = r.GetOrdinal(name); return r.IsDBNull(i) ? null : r.GetInt64(i); }
    internal static int I(SqliteDataReader r, string name) => (int)L(r, name);
    /// <summary>
    /// Goes through LN so that NULL stays null: a NULL age_min gives null, a stored 0 gives 0.
    /// </summary>
    internal static int? IN(SqliteDataReader r, string name) => LN(r, name) is long v ? (int)v : null;

    /// <summary>
    /// Looks at countries alone, so it is a narrower test than IsEmptyOn, which EnsureSeeded uses.
    /// </summary>
    public bool IsEmpty()
    {
        using var c = Open();
        return (long)Scalar(c, "SELECT COUNT(*) FROM countries")! == 0;
    }

    /// <summary>
    /// Seeds the demo data unless a whole seed is already there. A start killed half way through seeding leaves
    /// rows without the closing mark; such a database never served anyone (seeding runs before listening), so
    /// its rows are cleared and the seed runs again. A database that has devices or cases is never cleared.
    /// </summary>
    public void EnsureSeeded(Action<Store> seed)
    {
        using (var c = Open())
        {
            // The mark is written only after a seed has finished, so its presence is enough to
            // stop here.
            if (Scalar(c, "SELECT value FROM meta WHERE key = 'demo_seeded'") is not null) return;
            if (!IsEmptyOn(c))
            {
                // Codes and patients count as use as well. For example, one code and no devices
                // gives a sum of 1, and the method returns without clearing, seeding or writing
                // the mark.
                var used = (long)Scalar(c, "SELECT (SELECT COUNT(*) FROM devices) + (SELECT COUNT(*) FROM cases) + (SELECT COUNT(*) FROM codes) + (SELECT COUNT(*) FROM patients)")! > 0;
                if (used) return;
                // The write lock is taken at the start and the tables are cleared as a unit; a
                // failure part way rolls back and leaves the rows as they were.
                using var tx = c.BeginTransaction(deferred: false);
                // A table name can't be a parameter, so it is joined into the text; the names come
                // only from the fixed list in this class.
                foreach (var table in SeededTables) Exec(c, "DELETE FROM " + table);
                tx.Commit();
            }
        }
        // The first connection is already closed here, since the seed works through the store's
        // own methods, which open theirs. If the seed throws, the mark below is not written and
        // the next start tries again.
        seed(this);
        using var done = Open();
        Exec(done, "INSERT OR REPLACE INTO meta(key, value) VALUES ('demo_seeded', $t)", ("$t", Now()));
    }

    /// <summary>
    /// Offers and purchases need no count of their own: their foreign keys require a place or a
    /// user, so rows there mean one of these tables has rows too.
    /// </summary>
    private static bool IsEmptyOn(SqliteConnection c) =>
        (long)Scalar(c, "SELECT (SELECT COUNT(*) FROM countries) + (SELECT COUNT(*) FROM users) + (SELECT COUNT(*) FROM places)")! == 0;

    // Children first, so foreign keys never stop the clearing.
    private static readonly string[] SeededTables = ["purchases", "offers", "places", "users", "countries"];

    /// <summary>
    /// IF NOT EXISTS leaves an existing table as it is, so a column added here reaches new
    /// databases only. Deleting a user cascades to devices and purchases and clears user_id in
    /// cases. The device_id in patients and the email in codes have no foreign key, so code that
    /// removes a user must handle those rows itself. In case_files the UNIQUE rule refuses the same
    /// sha256 twice for one case and kind.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name TEXT NOT NULL DEFAULT '',
            phone_number TEXT NOT NULL DEFAULT '',
            password_salt BLOB,
            password_hash BLOB,
            project TEXT NOT NULL DEFAULT 'teledermatology',
            role TEXT NOT NULL DEFAULT 'doctor',
            can_infer INTEGER NOT NULL DEFAULT 0,
            can_use_dev_mode INTEGER NOT NULL DEFAULT 0,
            large_questionnaire TEXT NOT NULL DEFAULT 'FALSE',
            own_use_permitted TEXT NOT NULL DEFAULT 'FALSE',
            country_id TEXT NOT NULL DEFAULT 'hu',
            pdf_password TEXT NOT NULL DEFAULT '',
            suppress_region_enforcement INTEGER NOT NULL DEFAULT 0,
            examination_types TEXT NOT NULL DEFAULT '',
            has_ever_paid INTEGER NOT NULL DEFAULT 0,
            created_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            bound_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS codes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL,
            code TEXT NOT NULL,
            expires_utc TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0,
            project TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS countries (
            id TEXT PRIMARY KEY,
            host TEXT NOT NULL,
            enabled INTEGER NOT NULL,
            google_tag_manager_code TEXT NOT NULL DEFAULT '',
            flag_url TEXT NOT NULL DEFAULT '',
            methods_json TEXT NOT NULL DEFAULT '[]');
        CREATE TABLE IF NOT EXISTS places (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL, place_name TEXT NOT NULL, display_name TEXT NOT NULL,
            address TEXT NOT NULL DEFAULT '', project TEXT NOT NULL DEFAULT 'teledermatology',
            type TEXT NOT NULL DEFAULT 'public', country_id TEXT NOT NULL,
            queue_size INTEGER NOT NULL DEFAULT 0, territorially_obliged INTEGER NOT NULL DEFAULT 0,
            place_test INTEGER NOT NULL DEFAULT 0, scheduling_system_enabled INTEGER NOT NULL DEFAULT 0,
            next_date_too_far_in_future INTEGER, privacy_notice_url TEXT NOT NULL DEFAULT '',
            privacy_notice_btn_name TEXT NOT NULL DEFAULT '', zip_codes_accepted TEXT NOT NULL DEFAULT '*',
            age_min INTEGER, age_max INTEGER, description TEXT NOT NULL DEFAULT '',
            is_private INTEGER NOT NULL DEFAULT 0, logo_rgb TEXT NOT NULL DEFAULT '40,110,180');
        CREATE TABLE IF NOT EXISTS offers (
            id INTEGER PRIMARY KEY,
            place_id INTEGER NOT NULL REFERENCES places(id),
            status TEXT NOT NULL DEFAULT 'open',
            examination_id INTEGER NOT NULL, examination_type TEXT NOT NULL,
            examination_name TEXT NOT NULL, examination_description TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS purchases (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            offer_id INTEGER NOT NULL REFERENCES offers(id),
            quantity INTEGER NOT NULL,
            PRIMARY KEY (user_id, offer_id));
        CREATE TABLE IF NOT EXISTS patients (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL,
            uid TEXT NOT NULL DEFAULT '',
            name TEXT NOT NULL, mothers_maiden_name TEXT NOT NULL DEFAULT '', taj_number TEXT NOT NULL DEFAULT '',
            gender TEXT NOT NULL DEFAULT '', zip_code INTEGER NOT NULL DEFAULT 0, city TEXT NOT NULL DEFAULT '',
            street_address TEXT NOT NULL DEFAULT '', birth_date TEXT NOT NULL DEFAULT '',
            last_photographed_utc TEXT NOT NULL DEFAULT '', created_utc TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS patients_device ON patients(device_id);
        CREATE TABLE IF NOT EXISTS exam_keys (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL, user_id INTEGER,
            key_type TEXT NOT NULL, armoured TEXT NOT NULL, received_utc TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS exam_keys_device ON exam_keys(device_id);
        CREATE TABLE IF NOT EXISTS cases (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER REFERENCES users(id) ON DELETE SET NULL,
            device_id TEXT NOT NULL, key_id INTEGER NOT NULL, iv TEXT NOT NULL,
            form_json TEXT, place_id INTEGER NOT NULL DEFAULT 0, places_examinations_id INTEGER NOT NULL DEFAULT 0,
            examination_type TEXT NOT NULL DEFAULT '', patient_name TEXT NOT NULL DEFAULT '', patient_uid TEXT NOT NULL DEFAULT '',
            status TEXT NOT NULL DEFAULT 'uploaded', inserted_utc TEXT NOT NULL, completed_utc TEXT NOT NULL DEFAULT '',
            diagnosis_scheduled_for TEXT NOT NULL DEFAULT '', inference_json TEXT, documents_only INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS case_files (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            case_id INTEGER NOT NULL REFERENCES cases(id),
            kind TEXT NOT NULL, key_id INTEGER NOT NULL, iv TEXT NOT NULL,
            file_name TEXT NOT NULL, stored_name TEXT NOT NULL, sha256 TEXT NOT NULL,
            reference_photo INTEGER NOT NULL DEFAULT 0, last_photo INTEGER NOT NULL DEFAULT 0, received_utc TEXT NOT NULL,
            UNIQUE (case_id, kind, sha256));
        CREATE TABLE IF NOT EXISTS requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            case_id INTEGER NOT NULL REFERENCES cases(id),
            type TEXT NOT NULL, text TEXT NOT NULL, answer_text TEXT, answered_utc TEXT, created_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            recipient TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL, sent_utc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """;

    // ---- passwords ----

    private const int PBKDF2_ITERATIONS = 100_000;

    /// <summary>
    /// A new random 16-byte salt each time means that equal passwords get different hashes. Salt
    /// and hash must be stored together, as neither is enough to check a password later. CheckLogin
    /// uses arrays of these same sizes, 16 and 32, when no account matches, so keep them in step.
    /// </summary>
    public static (byte[] salt, byte[] hash) HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (salt, Rfc2898DeriveBytes.Pbkdf2(password, salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, 32));
    }

    public static bool PasswordMatches(string password, byte[]? salt, byte[]? hash)
    {
        if (salt is null || hash is null) return false;
        // Repeats the derivation with the stored salt and asks for as many bytes as the stored
        // hash has, so the two arrays have equal length for the comparison.
        var test = Rfc2898DeriveBytes.Pbkdf2(password, salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, hash.Length);
        // Takes the same time wherever the first differing byte is, so timing does not show how
        // much of the hash matched.
        return CryptographicOperations.FixedTimeEquals(test, hash);
    }
}
