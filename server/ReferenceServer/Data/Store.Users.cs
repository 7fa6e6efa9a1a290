/*
 * Keeps accounts, the devices bound to them, one-time confirmation codes and the outbox of mails.
 * A login goes from e-mail to stored salt and hash and then to the full user row, while a request
 * that carries only a device id finds its user through the devices table. Codes are made by
 * CreateCode, looked up by OpenCode and judged by CheckCode, which counts wrong guesses in the
 * database so that the limit outlives a single request. Deleting an account relies on foreign key
 * actions in the schema as well as on the order of its own statements.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ReferenceServer.Data;

public sealed partial class Store
{
    /// <summary>
    /// The password salt and hash are left out, so a UserRow never carries them; only CheckLogin
    /// reads those columns.
    /// </summary>
    private static UserRow MapUser(SqliteDataReader r) => new()
    {
        Id = L(r, "id"), Email = S(r, "email"), Name = S(r, "name"), PhoneNumber = S(r, "phone_number"),
        Project = S(r, "project"), Role = S(r, "role"), CanInfer = I(r, "can_infer"), CanUseDevMode = I(r, "can_use_dev_mode"),
        LargeQuestionnaire = S(r, "large_questionnaire"), OwnUsePermitted = S(r, "own_use_permitted"), CountryId = S(r, "country_id"),
        PdfPassword = S(r, "pdf_password"), SuppressRegionEnforcement = I(r, "suppress_region_enforcement"),
        ExaminationTypes = S(r, "examination_types"), HasEverPaid = I(r, "has_ever_paid") != 0,
    };

    public UserRow? FindUserByEmail(string email)
    {
        using var c = Open();
        // The email column is declared COLLATE NOCASE, so the match ignores the case of ASCII
        // letters. Outer spaces are trimmed here just as CreateUser trims them before storing.
        return Query(c, "SELECT * FROM users WHERE email = $e", MapUser, ("$e", email.Trim())).FirstOrDefault();
    }

    public UserRow? GetUser(long id)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM users WHERE id = $id", MapUser, ("$id", id)).FirstOrDefault();
    }

    public List<UserRow> ListUsers()
    {
        using var c = Open();
        return Query(c, "SELECT * FROM users ORDER BY id", MapUser);
    }

    /// <summary>The user whose e-mail and password match, or null.</summary>
    public UserRow? CheckLogin(string email, string password)
    {
        using var c = Open();
        // The null tests use column positions 1 and 2, so the order of the SELECT list matters.
        // When no user matches, FirstOrDefault gives a default tuple with id 0, an id that
        // AUTOINCREMENT does not hand out, as it starts at 1.
        var row = Query(c, "SELECT id, password_salt, password_hash FROM users WHERE email = $e",
            r => (id: L(r, "id"), salt: r.IsDBNull(1) ? null : (byte[])r["password_salt"], hash: r.IsDBNull(2) ? null : (byte[])r["password_hash"]),
            ("$e", email.Trim())).FirstOrDefault();
        if (row.id == 0) { PasswordMatches(password, new byte[16], new byte[32]); return null; }   // same cost either way
        // An account without a stored salt or hash can't log in, because PasswordMatches returns
        // false for null.
        return PasswordMatches(password, row.salt, row.hash) ? GetUser(row.id) : null;
    }

    public UserRow? UserForDevice(string? deviceId)
    {
        // A missing device id means "no user" and needs no query. Otherwise device_id is the
        // primary key of devices, so one user at most can match.
        if (string.IsNullOrEmpty(deviceId)) return null;
        using var c = Open();
        return Query(c, "SELECT u.* FROM users u JOIN devices d ON d.user_id = u.id WHERE d.device_id = $d", MapUser, ("$d", deviceId)).FirstOrDefault();
    }

    /// <summary>Associates the device with the user; returns false when it already was.</summary>
    public bool BindDevice(string deviceId, long userId)
    {
        using var c = Open();
        // Scalar gives null for an unknown device and a boxed long for a known one, so the test
        // below succeeds only when the device already belongs to this user.
        var current = Scalar(c, "SELECT user_id FROM devices WHERE device_id = $d", ("$d", deviceId));
        if (current is long id && id == userId) return false;
        // A device has one owner at a time: binding it to another user moves the existing row and
        // renews its time.
        Exec(c, "INSERT INTO devices(device_id, user_id, bound_utc) VALUES ($d, $u, $t) ON CONFLICT(device_id) DO UPDATE SET user_id = $u, bound_utc = $t",
            ("$d", deviceId), ("$u", userId), ("$t", Now()));
        return true;
    }

    public void UnbindDevice(string deviceId)
    {
        using var c = Open();
        Exec(c, "DELETE FROM devices WHERE device_id = $d", ("$d", deviceId));
    }

    /// <summary>
    /// Returns the id the database assigned; any Id in the row passed in is ignored. An e-mail that
    /// differs from a stored one only in letter case breaks the UNIQUE rule and throws.
    /// </summary>
    public long CreateUser(UserRow u, string password)
    {
        var (salt, hash) = HashPassword(password);
        using var c = Open();
        return Insert(c, """
            INSERT INTO users(email, name, phone_number, password_salt, password_hash, project, role, can_infer, can_use_dev_mode,
                large_questionnaire, own_use_permitted, country_id, pdf_password, suppress_region_enforcement, examination_types, has_ever_paid, created_utc)
            VALUES ($email, $name, $phone, $salt, $hash, $project, $role, $infer, $dev, $lq, $own, $country, $pdf, $sre, $types, $paid, $t)
            """,
            ("$email", u.Email.Trim()), ("$name", u.Name), ("$phone", u.PhoneNumber), ("$salt", salt), ("$hash", hash),
            ("$project", u.Project), ("$role", u.Role), ("$infer", u.CanInfer), ("$dev", u.CanUseDevMode),
            ("$lq", u.LargeQuestionnaire), ("$own", u.OwnUsePermitted), ("$country", u.CountryId), ("$pdf", u.PdfPassword),
            ("$sre", u.SuppressRegionEnforcement), ("$types", u.ExaminationTypes), ("$paid", u.HasEverPaid ? 1 : 0), ("$t", Now()));
    }

    /// <summary>
    /// The password is replaced on each call, with a fresh salt, so a caller can't use this to
    /// change the name or phone alone. An unknown user id updates nothing and raises no error.
    /// </summary>
    public void UpdateUserDetails(long userId, string name, string phone, string password)
    {
        var (salt, hash) = HashPassword(password);
        using var c = Open();
        Exec(c, "UPDATE users SET name = $n, phone_number = $p, password_salt = $s, password_hash = $h WHERE id = $id",
            ("$n", name), ("$p", phone), ("$s", salt), ("$h", hash), ("$id", userId));
    }

    /// <summary>
    /// Both flags are written together, so pass the current value for the one that should stay.
    /// </summary>
    public void SetUserFlags(long userId, int canInfer, int canUseDevMode)
    {
        using var c = Open();
        Exec(c, "UPDATE users SET can_infer = $i, can_use_dev_mode = $d WHERE id = $id", ("$i", canInfer), ("$d", canUseDevMode), ("$id", userId));
    }

    /// <summary>Removes the account, its devices, their patients and its purchases; its cases stay for the assessor without an owner.</summary>
    public void DeleteUser(long userId)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The order matters. Codes are tied to the user only by e-mail and patients only by device
        // id, so both must go while the users and devices rows can still be looked up.
        Exec(c, "DELETE FROM codes WHERE email = (SELECT email FROM users WHERE id = $id)", ("$id", userId));
        Exec(c, "DELETE FROM patients WHERE device_id IN (SELECT device_id FROM devices WHERE user_id = $id)", ("$id", userId));
        // Foreign key actions do the rest: devices and purchases are deleted with the user, and
        // user_id in cases becomes NULL. This needs the foreign_keys setting that Open switches
        // on.
        Exec(c, "DELETE FROM users WHERE id = $id", ("$id", userId));
        tx.Commit();
    }

    public bool HasEverUploaded(long userId)
    {
        using var c = Open();
        return (long)Scalar(c, "SELECT COUNT(*) FROM cases WHERE user_id = $u", ("$u", userId))! > 0;
    }

    // ---- confirmation codes ----

    public const int MAX_CODE_ATTEMPTS = 5;

    /// <summary>Makes a new code for the e-mail and purpose (earlier ones stop counting).</summary>
    public string CreateCode(string email, string purpose, string code, TimeSpan lifetime, string project = "")
    {
        using var c = Open();
        // Marking the older codes used leaves one candidate for OpenCode. Other purposes for the
        // same e-mail are untouched.
        Exec(c, "UPDATE codes SET used = 1 WHERE email = $e AND purpose = $p AND used = 0", ("$e", email), ("$p", purpose));
        // The expiry is stored in the round-trip "o" format, which keeps the UTC mark and
        // fractions of a second, so OpenCode parses back the same instant.
        Exec(c, "INSERT INTO codes(email, purpose, code, expires_utc, project) VALUES ($e, $p, $c, $x, $proj)",
            ("$e", email), ("$p", purpose), ("$c", code), ("$x", DateTime.UtcNow.Add(lifetime).ToString("o", CultureInfo.InvariantCulture)), ("$proj", project));
        return code;
    }

    /// <summary>Seconds the open code of this purpose is still valid, or 0.</summary>
    public int CodeRemainingSeconds(string email, string purpose)
    {
        var open = OpenCode(email, purpose);
        // Fractions are cut off, so 59.9 seconds left gives 59. Max covers a code that expires
        // between the lookup and this subtraction.
        return open is null ? 0 : (int)Math.Max(0, (open.Value.expires - DateTime.UtcNow).TotalSeconds);
    }

    private (long id, string code, DateTime expires, int attempts, string project)? OpenCode(string email, string purpose)
    {
        using var c = Open();
        return OpenCode(c, email, purpose);
    }

    /// <summary>
    /// Takes the caller's connection so that CheckCode can read inside its own transaction.
    /// </summary>
    private static (long id, string code, DateTime expires, int attempts, string project)? OpenCode(SqliteConnection c, string email, string purpose)
    {
        var rows = Query(c, "SELECT id, code, expires_utc, attempts, project FROM codes WHERE email = $e AND purpose = $p AND used = 0 ORDER BY id DESC LIMIT 1",
            r => (L(r, "id"), S(r, "code"), DateTime.Parse(S(r, "expires_utc"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), I(r, "attempts"), S(r, "project")),
            ("$e", email), ("$p", purpose));
        if (rows.Count == 0) return null;
        var row = rows[0];
        // Only the newest unused row is considered. If it has expired or used up its attempts the
        // answer is null, with no fallback to an older row.
        if (row.Item3 < DateTime.UtcNow || row.Item4 >= MAX_CODE_ATTEMPTS) return null;
        return row;
    }

    /// <summary>
    /// NoOpenCode covers a code that was never made, was used or replaced, has expired, or has run
    /// out of attempts; the caller can't tell these apart.
    /// </summary>
    public enum CodeCheck { Ok, NoOpenCode, Mismatch }

    /// <summary>Checks a code; wrong guesses count, and an exhausted code stops being open.</summary>
    public CodeCheck CheckCode(string email, string purpose, string code, bool consume, out string project)
    {
        project = "";
        using var c = Open();
        // Read, compare and count in one write transaction, so guesses sent together are judged one after
        // another and never get past the attempt limit.
        using var tx = c.BeginTransaction(deferred: false);
        var open = OpenCode(c, email, purpose);
        // Leaving without a commit rolls the transaction back, which loses nothing because nothing
        // was written yet.
        if (open is null) return CodeCheck.NoOpenCode;
        if (!Crypto.ServerKeys.SecretEquals(open.Value.code, code?.Trim()))
        {
            Exec(c, "UPDATE codes SET attempts = attempts + 1 WHERE id = $id", ("$id", open.Value.id));
            // The failed guess must be committed; otherwise disposing the transaction would undo
            // the count and the limit would never be reached.
            tx.Commit();
            return CodeCheck.Mismatch;
        }
        project = open.Value.project;
        // With consume false the code stays open and can be checked again later, and a right guess
        // does not change the attempt count. The project is handed out only on this successful
        // path.
        if (consume) Exec(c, "UPDATE codes SET used = 1 WHERE id = $id", ("$id", open.Value.id));
        tx.Commit();
        return CodeCheck.Ok;
    }

    // ---- outbox: mails the server "sends" (codes), readable on the assessor pages ----

    public void AddMail(string to, string subject, string body)
    {
        using var c = Open();
        Exec(c, "INSERT INTO outbox(recipient, subject, body, sent_utc) VALUES ($r, $s, $b, $t)", ("$r", to), ("$s", subject), ("$b", body), ("$t", Now()));
    }

    /// <summary>
    /// Newest first, by id rather than by sent_utc, which has only whole seconds and could tie.
    /// </summary>
    public List<MailRow> ListMails()
    {
        using var c = Open();
        return Query(c, "SELECT * FROM outbox ORDER BY id DESC", r => new MailRow
        { Id = L(r, "id"), To = S(r, "recipient"), Subject = S(r, "subject"), Body = S(r, "body"), SentUtc = S(r, "sent_utc") });
    }
}
