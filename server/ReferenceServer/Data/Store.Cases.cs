/*
 * Keeps patients, wrapped examination keys, cases, received files and assessor requests in SQLite.
 * Each public method opens its own connection and disposes it on return, so no connection is
 * shared between calls. A case refers to its key, and files and requests refer to their case by
 * id. Methods that look for a row before adding it do both inside one write transaction, while the
 * others rely on a single statement. Times of storing and changing rows come from Now() rather
 * than from the caller.
 */
using Microsoft.Data.Sqlite;

namespace ReferenceServer.Data;

public sealed partial class Store
{
    // ---- patients (per device) ----

    private static PatientRow MapPatient(SqliteDataReader r) => new()
    {
        Id = L(r, "id"), Name = S(r, "name"), MothersMaidenName = S(r, "mothers_maiden_name"), UID = S(r, "uid"),
        TajNumber = S(r, "taj_number"), Gender = S(r, "gender"), ZipCode = I(r, "zip_code"), City = S(r, "city"),
        StreetAddress = S(r, "street_address"), BirthDate = S(r, "birth_date"), LastPhotographedUtc = S(r, "last_photographed_utc"),
    };

    /// <summary>Adds a patient of the device; a patient whose UID the device already sent keeps its id (a repeated upload).</summary>
    public long AddPatient(string deviceId, PatientRow p)
    {
        using var c = Open();
        // Takes SQLite's write lock before the lookup. With a deferred transaction two equal
        // uploads could both find no patient and both go on to insert.
        using var tx = c.BeginTransaction(deferred: false);
        // An empty UID skips the lookup, so each upload without one adds a new patient. On a match
        // the stored row stays as it was, and changed details in the new upload are not saved. The
        // early return leaves the transaction uncommitted, which loses nothing because only a read
        // took place.
        if (p.UID.Length > 0 && Scalar(c, "SELECT id FROM patients WHERE device_id = $d AND uid = $u", ("$d", deviceId), ("$u", p.UID)) is long existing)
            return existing;
        var id = Insert(c, """
            INSERT INTO patients(device_id, uid, name, mothers_maiden_name, taj_number, gender, zip_code, city, street_address, birth_date, created_utc)
            VALUES ($d, $uid, $n, $m, $taj, $g, $zip, $city, $street, $birth, $t)
            """,
            ("$d", deviceId), ("$uid", p.UID), ("$n", p.Name), ("$m", p.MothersMaidenName), ("$taj", p.TajNumber), ("$g", p.Gender),
            ("$zip", p.ZipCode), ("$city", p.City), ("$street", p.StreetAddress), ("$birth", p.BirthDate), ("$t", Now()));
        // Without the commit, disposing the transaction would roll the insert back and the
        // returned id would point to no row.
        tx.Commit();
        return id;
    }

    /// <summary>
    /// Sorted by name, with the id deciding between equal names so that the order is stable.
    /// </summary>
    public List<PatientRow> ListPatients(string deviceId)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM patients WHERE device_id = $d ORDER BY name, id", MapPatient, ("$d", deviceId));
    }

    /// <summary>
    /// Covers the patients of all devices, in id order.
    /// </summary>
    public List<PatientRow> ListAllPatients()
    {
        using var c = Open();
        return Query(c, "SELECT * FROM patients ORDER BY id", MapPatient);
    }

    /// <summary>
    /// Finds a patient of the device by UID or by id; null when neither matches.
    /// </summary>
    public PatientRow? FindPatient(string deviceId, string uid, long id)
    {
        using var c = Open();
        // The test for an empty $u keeps patients without a UID from matching one another. If the
        // UID fits row 7 and the id fits row 3, the lower id wins and row 3 is returned.
        return Query(c, "SELECT * FROM patients WHERE device_id = $d AND ((uid = $u AND $u <> '') OR id = $id) ORDER BY id LIMIT 1", MapPatient,
            ("$d", deviceId), ("$u", uid), ("$id", id)).FirstOrDefault();
    }

    /// <summary>
    /// Changes the copy of the name and UID held in the case; the patients table is not touched.
    /// </summary>
    public void SetCasePatient(long caseId, string name, string uid)
    {
        using var c = Open();
        Exec(c, "UPDATE cases SET patient_name = $n, patient_uid = $u WHERE id = $id", ("$n", name), ("$u", uid), ("$id", caseId));
    }

    public void MarkPatientPhotographed(string deviceId, string uid)
    {
        // With an empty UID the update would match every patient of the device that was stored
        // without one, and mark them all.
        if (string.IsNullOrEmpty(uid)) return;
        using var c = Open();
        Exec(c, "UPDATE patients SET last_photographed_utc = $t WHERE device_id = $d AND uid = $u", ("$t", Now()), ("$d", deviceId), ("$u", uid));
    }

    // ---- examination keys ----

    /// <summary>
    /// Stores a key of the device; the same key text again from the same device and account (a retry whose answer
    /// was lost) gets the first key's id back. One write transaction, so repeats that arrive together store one key.
    /// </summary>
    public long AddKey(string deviceId, long userId, string keyType, string armoured)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        // All four values must be equal, so the same text under another account or key type gets
        // its own row. The comparison is on the wrapped text: wrapping the same key anew gives
        // different OpenPGP text and therefore a new id.
        if (Scalar(c, "SELECT id FROM exam_keys WHERE device_id = $d AND user_id = $u AND key_type = $k AND armoured = $a ORDER BY id LIMIT 1",
                ("$d", deviceId), ("$u", userId), ("$k", keyType), ("$a", armoured)) is long existing)
            return existing;
        var id = Insert(c, "INSERT INTO exam_keys(device_id, user_id, key_type, armoured, received_utc) VALUES ($d, $u, $k, $a, $t)",
            ("$d", deviceId), ("$u", userId), ("$k", keyType), ("$a", armoured), ("$t", Now()));
        tx.Commit();
        return id;
    }

    /// <summary>The armoured key of the id when it belongs to the user.</summary>
    public string? GetKey(long keyId, long? userId)
    {
        using var c = Open();
        // A null user makes the second condition true for any owner. With user 5 given, a key of
        // user 7 yields no row, hence null, which ExamKeys.Get turns into an exception.
        return Scalar(c, "SELECT armoured FROM exam_keys WHERE id = $id AND (user_id = $u OR $u IS NULL)", ("$id", keyId), ("$u", userId)) as string;
    }

    // ---- cases ----

    private static CaseRow MapCase(SqliteDataReader r) => new()
    {
        Id = L(r, "id"), UserId = LN(r, "user_id"), DeviceId = S(r, "device_id"), KeyId = L(r, "key_id"), IV = S(r, "iv"),
        FormJson = SN(r, "form_json"), PlaceId = L(r, "place_id"), PlacesExaminationsId = L(r, "places_examinations_id"),
        ExaminationType = S(r, "examination_type"), PatientName = S(r, "patient_name"), PatientUID = S(r, "patient_uid"),
        Status = S(r, "status"), InsertedUtc = S(r, "inserted_utc"), CompletedUtc = S(r, "completed_utc"),
        DiagnosisScheduledFor = S(r, "diagnosis_scheduled_for"), InferenceJson = SN(r, "inference_json"), DocumentsOnly = I(r, "documents_only") != 0,
    };

    /// <summary>
    /// The case of the key (the one with the form, or the documents-only one), added when there is none yet.
    /// One write transaction, so repeats of an upload that arrive together never make two cases.
    /// </summary>
    public (long id, bool added) FindOrAddCase(CaseRow k)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        // For key 12, a first case with a form is added, a repeat returns its id with false, and a
        // documents-only upload of the same key still gets a case of its own. When a case is
        // found, the other values in k are dropped.
        if (Scalar(c, "SELECT id FROM cases WHERE key_id = $k AND documents_only = $doc ORDER BY id LIMIT 1",
                ("$k", k.KeyId), ("$doc", k.DocumentsOnly ? 1 : 0)) is long existing)
            return (existing, false);
        var id = InsertCase(c, k);
        // Has to precede the return, as true tells the caller that the new case is stored.
        tx.Commit();
        return (id, true);
    }

    /// <summary>
    /// Works on the caller's connection, so that the insert belongs to the transaction
    /// FindOrAddCase has open. The insertion time is taken now, not from k, and the completion time
    /// and inference result are left for later updates.
    /// </summary>
    private static long InsertCase(SqliteConnection c, CaseRow k) =>
        Insert(c, """
            INSERT INTO cases(user_id, device_id, key_id, iv, form_json, place_id, places_examinations_id, examination_type, patient_name,
                patient_uid, status, inserted_utc, diagnosis_scheduled_for, documents_only)
            VALUES ($u, $d, $k, $iv, $f, $p, $pe, $et, $pn, $puid, $s, $t, $ds, $doc)
            """,
            ("$u", k.UserId), ("$d", k.DeviceId), ("$k", k.KeyId), ("$iv", k.IV), ("$f", k.FormJson), ("$p", k.PlaceId),
            ("$pe", k.PlacesExaminationsId), ("$et", k.ExaminationType), ("$pn", k.PatientName), ("$puid", k.PatientUID),
            ("$s", k.Status), ("$t", Now()), ("$ds", k.DiagnosisScheduledFor), ("$doc", k.DocumentsOnly ? 1 : 0));

    /// <summary>
    /// Searches by id alone and returns null for an unknown one; UserId in the result tells whose
    /// case it is.
    /// </summary>
    public CaseRow? GetCase(long id)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM cases WHERE id = $id", MapCase, ("$id", id)).FirstOrDefault();
    }

    /// <summary>
    /// Newest first by id. A null user lists all cases; a given user excludes those stored without
    /// an account, since NULL never equals a value in SQL.
    /// </summary>
    public List<CaseRow> ListCases(long? userId = null)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM cases WHERE user_id = $u OR $u IS NULL ORDER BY id DESC", MapCase, ("$u", userId));
    }

    public void SetCaseCompleted(long caseId)
    {
        using var c = Open();
        // There is no condition on the present status, so a second call moves the completion time
        // forward.
        Exec(c, "UPDATE cases SET status = 'completed', completed_utc = $t WHERE id = $id", ("$t", Now()), ("$id", caseId));
    }

    /// <summary>
    /// Replaces any earlier result and leaves the status of the case unchanged.
    /// </summary>
    public void SetInference(long caseId, string json)
    {
        using var c = Open();
        Exec(c, "UPDATE cases SET inference_json = $j WHERE id = $id", ("$j", json), ("$id", caseId));
    }

    // ---- received files ----

    private static CaseFileRow MapFile(SqliteDataReader r) => new()
    {
        Id = L(r, "id"), CaseId = L(r, "case_id"), Kind = S(r, "kind"), KeyId = L(r, "key_id"), IV = S(r, "iv"),
        FileName = S(r, "file_name"), StoredName = S(r, "stored_name"), ReferencePhoto = I(r, "reference_photo") != 0,
        LastPhoto = I(r, "last_photo") != 0, ReceivedUtc = S(r, "received_utc"),
    };

    /// <summary>Records a received file; a repeat of the same content for the case is recognised and not added twice.</summary>
    public bool AddFile(CaseFileRow f, string sha256)
    {
        using var c = Open();
        // A row that breaks a uniqueness rule of the table is skipped instead of raising an error;
        // then no row is affected and the result is false. The stored name passed in that call is
        // not recorded, so it will not appear in StoredFileKeys on its account.
        return Exec(c, """
            INSERT OR IGNORE INTO case_files(case_id, kind, key_id, iv, file_name, stored_name, sha256, reference_photo, last_photo, received_utc)
            VALUES ($c, $k, $key, $iv, $fn, $sn, $h, $ref, $last, $t)
            """,
            ("$c", f.CaseId), ("$k", f.Kind), ("$key", f.KeyId), ("$iv", f.IV), ("$fn", f.FileName), ("$sn", f.StoredName), ("$h", sha256),
            ("$ref", f.ReferencePhoto ? 1 : 0), ("$last", f.LastPhoto ? 1 : 0), ("$t", Now())) > 0;
    }

    /// <summary>
    /// A null kind returns files of every kind, in the order of their ids.
    /// </summary>
    public List<CaseFileRow> ListFiles(long caseId, string? kind = null)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM case_files WHERE case_id = $c AND (kind = $k OR $k IS NULL) ORDER BY id", MapFile, ("$c", caseId), ("$k", kind));
    }

    public CaseFileRow? GetFile(long fileId)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM case_files WHERE id = $id", MapFile, ("$id", fileId)).FirstOrDefault();
    }

    // ---- additional requests of the assessor ----

    private static RequestRow MapRequest(SqliteDataReader r) => new()
    {
        Id = L(r, "id"), CaseId = L(r, "case_id"), Type = S(r, "type"), Text = S(r, "text"), AnswerText = SN(r, "answer_text"), AnsweredUtc = SN(r, "answered_utc"),
    };

    /// <summary>
    /// Writes no answer columns; a request counts as open while answered_utc is null.
    /// </summary>
    public long AddRequest(long caseId, string type, string text)
    {
        using var c = Open();
        return Insert(c, "INSERT INTO requests(case_id, type, text, created_utc) VALUES ($c, $t, $x, $n)", ("$c", caseId), ("$t", type), ("$x", text), ("$n", Now()));
    }

    public List<RequestRow> ListRequests(long caseId)
    {
        using var c = Open();
        return Query(c, "SELECT * FROM requests WHERE case_id = $c ORDER BY id", MapRequest, ("$c", caseId));
    }

    /// <summary>Stores an answer to a question of one of the user's cases; false when no such question exists.</summary>
    public bool AnswerQuestion(long requestId, long userId, string answer)
    {
        using var c = Open();
        // The subquery limits the update to cases of this user. A wrong id, another user's case
        // and a request that is not a question all give false alike. A second answer replaces the
        // first, together with its time.
        return Exec(c, """
            UPDATE requests SET answer_text = $a, answered_utc = $t
            WHERE id = $id AND type = 'question' AND case_id IN (SELECT id FROM cases WHERE user_id = $u)
            """, ("$a", answer), ("$t", Now()), ("$id", requestId), ("$u", userId)) > 0;
    }

    /// <summary>Open photo or document requests of a case are fulfilled once such files arrive after them.</summary>
    public void FulfilRequests(long caseId, string type)
    {
        using var c = Open();
        // Closes all open requests of the type at once and leaves those already answered with
        // their old time. The empty answer text differs from the null of an open request. The
        // files themselves are not checked here, so call it only after one of the matching type
        // has arrived.
        Exec(c, "UPDATE requests SET answered_utc = $t, answer_text = '' WHERE case_id = $c AND type = $type AND answered_utc IS NULL",
            ("$t", Now()), ("$c", caseId), ("$type", type));
    }
}

public sealed partial class Store
{
    /// <summary>Every stored file the database knows, as "caseId/storedName".</summary>
    public HashSet<string> StoredFileKeys()
    {
        using var c = Open();
        // Case 12 with stored name "a.bin" gives "12/a.bin". The invariant culture keeps the
        // number independent of the server's settings, and the ordinal comparison treats "a.bin"
        // and "A.bin" as different files.
        return Query(c, "SELECT case_id, stored_name FROM case_files", r => L(r, "case_id").ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + S(r, "stored_name"))
            .ToHashSet(StringComparer.Ordinal);
    }
}
