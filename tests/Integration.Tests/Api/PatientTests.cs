/*
 * Follows patients between server and device: creating them, listing them, the encrypted list
 * cache and the file of offline patients. Create and PatientListCalls turn the API's callbacks
 * into results, and the tests then inspect PatientList and its files directly. An offline patient
 * is stored under the master key, so several tests take that key or its store away, or damage the
 * file, and check that existing patient data is not overwritten.
 */
using App.API;
using App.API.ResponseObjects;
using App.Main;
using ReferenceServer.Data;

namespace Integration.Tests.Api;

[Collection(ApiCollection.Name)]
public class PatientTests : ApiTestBase
{
    public PatientTests(ServerFixture server) : base(server) { }

    /// <summary>
    /// The id tells the outcome: positive when the server took the patient, -2 when it was kept on
    /// the device, -1 when it failed. A uid comes back only in the second case and is empty
    /// otherwise.
    /// </summary>
    private (bool ok, int id, string uid) Create(Patient p) =>
        Call<(bool, int, string)>(cb => API.CreateNewPatient((s, i, u) => cb((s, i, u)), p));

    /// <summary>
    /// A listing may call back twice, first with what the device knows and then after the download.
    /// The helper waits for the expected number, then half a second longer, so that a surplus call
    /// fails the test.
    /// </summary>
    private List<(bool ok, List<Patient> list, bool fromCache)> PatientListCalls(int expected)
    {
        var calls = new List<(bool, List<Patient>, bool)>();
        API.GetPatientList((ok, list, cache) => calls.Add((ok, list, cache)));
        Assert.True(Host.RunUntil(() => calls.Count >= expected, 30));
        Host.RunUntil(() => calls.Count > expected, 0.5f);
        Assert.Equal(expected, calls.Count);
        return calls;
    }

    [Fact]
    public void New_patient_on_the_server_then_in_the_encrypted_cache()
    {
        Login(DemoData.TELEDERMATOLOGY);
        var (ok, id, uid) = Create(new Patient { name = "Kovács Éva", zip_code = 1085, gender = "female", taj_number = "123456789", birth_date = "1970-01-02" });
        Assert.True(ok);
        Assert.True(id > 0);
        Assert.Equal("", uid);

        // Nothing is known on the device yet, so the only callback is the one after the download,
        // which also fills the cache file.
        var calls = PatientListCalls(1);
        Assert.False(calls[0].fromCache);
        var p = Assert.Single(calls[0].list, x => x.id == id);
        Assert.Equal("Kovács Éva", p.name);
        Assert.Equal(1085, p.zip_code);

        // At rest the cache holds no readable patient data.
        var raw = File.ReadAllText(PatientList.CachePath);
        Assert.DoesNotContain("Kov", raw);
        Assert.DoesNotContain("123456789", raw);

        // The next listing answers at once from what the device knows.
        Assert.True(PatientListCalls(2)[0].fromCache);

        PatientList.DeletePatientListCache();
        Assert.False(File.Exists(PatientList.CachePath));
    }

    /// <summary>
    /// Only 1000 to 9999 is sent: 123 and 12345 have the wrong number of digits, and 0 stands for
    /// no postal code.
    /// </summary>
    [Theory]
    [InlineData(123, false)]
    [InlineData(0, false)]
    [InlineData(12345, false)]
    [InlineData(1085, true)]
    public void Postal_code_is_sent_only_with_four_digits(int zip, bool sent)
    {
        var form = API.NewPatientForm(new Patient { name = "N", zip_code = zip, city = "", UID = "abc" });
        Assert.Equal(sent, form.Any(f => f.Key == "zip_code"));
        // The empty city and the members left unset do not appear in the form, and the remaining
        // fields keep this order.
        Assert.Equal(["deviceID", "name", "patient_UID"], form.Select(f => f.Key).Where(k => k != "zip_code"));
    }

    [Fact]
    public void Refused_patient_without_uid_fails_and_with_uid_goes_offline()
    {
        // An unknown device is refused by the server.
        var (ok, id, uid) = Create(new Patient { name = "Refused" });
        Assert.False(ok);
        Assert.Equal(-1, id);
        Assert.Equal("", uid);
        Assert.False(File.Exists(PatientList.OfflinePath));

        // The same refusal ends differently when the patient already has a uid: it is kept offline
        // under a newly made uid of 12 hex digits, not the one passed in.
        var (ok2, id2, uid2) = Create(new Patient { name = "Has Uid", UID = "old-uid" });
        Assert.True(ok2);
        Assert.Equal(-2, id2);
        Assert.NotEqual("old-uid", uid2);
        Assert.Matches("^[0-9a-f]{12}$", uid2);
    }

    [Fact]
    public void Without_network_the_list_is_what_the_device_knew()
    {
        Login(DemoData.TELEDERMATOLOGY);
        Assert.True(PatientList.AddOfflinePatient(new Patient { name = "Offline", UID = "u1" }));
        Server.AddFault("getPatientList", "drop");
        // The first call shows the device's list. The second follows the dropped download and
        // still reports ok with the same patient, so an unreachable server does not empty the
        // list.
        var calls = PatientListCalls(2);
        Assert.True(calls[0].fromCache);
        Assert.False(calls[1].fromCache);
        Assert.All(calls, c => Assert.True(c.ok));
        Assert.Equal("u1", Assert.Single(calls[1].list).UID);
    }

    [Fact]
    public void Empty_lists_call_back_once_after_the_download()
    {
        // With neither cache nor offline patients the early callback is left out, so a caller is
        // not shown an empty list before the download has ended.
        var calls = PatientListCalls(1);
        Assert.False(calls[0].fromCache);
        Assert.Empty(calls[0].list);
    }

    [Fact]
    public void Offline_file_of_an_older_version_is_read_and_rewritten_encrypted()
    {
        // Plain JSON, to be read without decryption. Reading alone leaves the file as it is; the
        // next save encrypts it.
        File.WriteAllText(PatientList.OfflinePath, """{"patients":[{"id":-2,"name":"Plain Old","UID":"p1"},{"id":-2,"name":"Other","UID":"p2"}]}""");
        Assert.Equal(["p1", "p2"], PatientList.GetOfflinePatientList().Select(p => p.UID));

        // No patient has this uid, so the list stays the same, but the file is still written
        // again, now encrypted.
        PatientList.RemoveOfflinePatient("nobody");
        Assert.DoesNotContain("Plain Old", File.ReadAllText(PatientList.OfflinePath));
        Assert.Equal(["p1", "p2"], PatientList.GetOfflinePatientList().Select(p => p.UID));

        PatientList.RemoveOfflinePatient("p1");
        Assert.Equal(["p2"], PatientList.GetOfflinePatientList().Select(p => p.UID));
    }

    /// <summary>
    /// A positive id, an explicit 0 and a missing uid are refused. A Patient created without
    /// setting an id is accepted, as other tests here rely on, so its default is not 0.
    /// </summary>
    [Theory]
    [InlineData(5, "uid")]
    [InlineData(0, "uid")]
    [InlineData(-2, "")]
    [InlineData(-2, null)]
    public void Only_device_patients_with_a_uid_are_kept_offline(int id, string? uid)
    {
        Assert.False(PatientList.AddOfflinePatient(new Patient { id = id, name = "X", UID = uid }));
        Assert.False(File.Exists(PatientList.OfflinePath));
    }

    [Fact]
    public void Without_the_master_key_nothing_is_written_over_the_offline_patients()
    {
        Assert.True(PatientList.AddOfflinePatient(new Patient { name = "First", UID = "f1" }));
        var before = File.ReadAllText(PatientList.OfflinePath);
        // Both steps are needed: clearing the plugins takes away the store the key is read from,
        // and setting masterKey to null drops the copy in memory, which would otherwise still
        // serve.
        Engine.Platform.Plugins.Clear();
        AES256CBCKey.masterKey = null;

        Assert.False(PatientList.AddOfflinePatient(new Patient { name = "Second", UID = "s1" }));
        // Without the key the stored list cannot be read. Saving after this removal would replace
        // the file by an empty list and lose the first patient.
        PatientList.RemoveOfflinePatient("f1");
        Assert.Empty(PatientList.GetOfflinePatientList());
        Assert.Equal(before, File.ReadAllText(PatientList.OfflinePath));
    }

    /// <summary>A protected store whose file is damaged: every read fails, as the file store's does.</summary>
    private sealed class DamagedCredentialStore : Engine.Platform.ICredentialStore
    {
        public string? Read(string name) => throw new InvalidDataException("The credential file is damaged.");
        public void Write(string name, string value) => throw new InvalidDataException("The credential file is damaged.");
        public void Delete(string name) => throw new InvalidDataException("The credential file is damaged.");
    }

    [Fact]
    public void A_damaged_credential_store_fails_the_calls_without_losing_their_callbacks()
    {
        Assert.True(PatientList.AddOfflinePatient(new Patient { name = "First", UID = "f1" }));
        var before = File.ReadAllText(PatientList.OfflinePath);
        // The first patient was saved while the key still worked. From here on a read of the key
        // throws, and clearing masterKey forces such a read.
        Engine.Platform.Plugins.Register<Engine.Platform.ICredentialStore>(new DamagedCredentialStore());
        AES256CBCKey.masterKey = null;

        Assert.False(PatientList.AddOfflinePatient(new Patient { name = "Second", UID = "s1" }));
        Assert.Empty(PatientList.GetOfflinePatientList());
        Assert.False(PatientListCalls(1)[0].fromCache);
        Server.AddFault("newPatient", "drop");
        // A dropped connection would normally turn the patient into an offline one with id -2. As
        // that cannot be saved now, the caller gets a plain failure and not a false success.
        Assert.Equal((false, -1, ""), Create(new Patient { name = "Third" }));
        Assert.Equal(before, File.ReadAllText(PatientList.OfflinePath));
    }

    [Fact]
    public void A_patient_file_that_reads_as_nothing_is_kept_aside_not_overwritten()
    {
        File.WriteAllText(PatientList.OfflinePath, "{ this is not json");
        // Reading is what moves the broken file aside; its content survives under a new name for a
        // later rescue.
        Assert.Empty(PatientList.GetOfflinePatientList());
        Assert.False(File.Exists(PatientList.OfflinePath));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PatientList.OfflinePath)!, PatientList.PATIENT_OFFLINE_FILE + ".unreadable-*"));
        Assert.Equal("{ this is not json", File.ReadAllText(aside));

        // The offline path is free again, so a new file starts with this patient alone.
        Assert.True(PatientList.AddOfflinePatient(new Patient { name = "New", UID = "n1" }));
        Assert.Equal(["n1"], PatientList.GetOfflinePatientList().Select(p => p.UID));
    }
}
