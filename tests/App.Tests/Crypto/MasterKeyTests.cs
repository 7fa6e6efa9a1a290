/*
 * Checks how AES256CBCKey.GetMasterKey finds its key and IV in the credential store, moves them
 * there from the preferences, or makes a new pair. Each test opens a GlobalStateScope, fills the
 * stores, and only then asks for the key, because the result is cached in a static field. Two
 * tests replace the scope's store with a FileCredentialStore to cover a restart and a damaged
 * file.
 */
using App.API;
using App.Tests.AppState;
using Devices.Credentials;
using Engine.Platform;
using Engine.Storage;

namespace App.Tests.Crypto;

[Collection(AppStaticStateCollection.Name)]
public class MasterKeyTests
{
    /// <summary>
    /// Random and shared by the cases, so a newly made pair will not match it by chance.
    /// </summary>
    private static readonly AES256CBCKey Old = AES256CBCKey.GenerateNewKey();

    public enum Where { Nowhere, Protected, Preferences, Both }

    // (where the key text is stored, where the IV text is stored, whether the old key comes back)
    public static TheoryData<Where, Where, bool> Cases => new()
    {
        { Where.Nowhere, Where.Nowhere, false },
        { Where.Protected, Where.Protected, true },
        { Where.Preferences, Where.Preferences, true },   // moved from an earlier version
        { Where.Both, Where.Both, true },                 // a move interrupted before the preferences were cleaned
        { Where.Both, Where.Preferences, true },          // a move interrupted between the two writes
        { Where.Protected, Where.Nowhere, false },        // key without IV: a new pair replaces it
        { Where.Preferences, Where.Nowhere, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Master_key_is_found_moved_or_made(Where keyAt, Where ivAt, bool keepsOld)
    {
        using var scope = new GlobalStateScope();
        Put(scope, AES256CBCKey.masterKeyId, Old.key, keyAt);
        Put(scope, AES256CBCKey.masterIvId, Old.iv, ivAt);

        var master = AES256CBCKey.GetMasterKey();

        // Key and IV count as kept only together; one of them alone is useless for decrypting
        // existing data.
        Assert.Equal(keepsOld, master.key == Old.key && master.iv == Old.iv);
        // Whether found, moved or made, the returned pair must end up in the credential store.
        Assert.Equal(master.key, scope.Credentials.Read(AES256CBCKey.masterKeyId));
        Assert.Equal(master.iv, scope.Credentials.Read(AES256CBCKey.masterIvId));
        if (keepsOld)
        {
            Assert.False(PlayerPrefs.HasKey(AES256CBCKey.masterKeyId));
            Assert.False(PlayerPrefs.HasKey(AES256CBCKey.masterIvId));
            // The move reached the preference file on disk too.
            var reopened = new PreferenceStore(PlayerPrefs.Store.FilePath);
            // A second store reads the file afresh, so a removal made only in memory would show up
            // here.
            Assert.False(reopened.HasKey(AES256CBCKey.masterKeyId));
        }
        Assert.Same(master, AES256CBCKey.GetMasterKey());
        Assert.Equal("state", master.Decript(master.Encrypt("state", null, null)!));
    }

    [Fact]
    public void Master_key_survives_a_restart_with_the_file_store()
    {
        using var scope = new GlobalStateScope();
        var folder = Path.Combine(scope.DataPath, "secure");
        Plugins.Register<ICredentialStore>(new FileCredentialStore(folder));
        var encrypted = AES256CBCKey.GetMasterKey().Encrypt("{\"patientId\":-1}", null, null)!;

        // Clearing the cached key and registering a new store instance imitates a restart: the key
        // can now only come from the file.
        AES256CBCKey.masterKey = null;
        Plugins.Register<ICredentialStore>(new FileCredentialStore(folder));
        Assert.Equal("{\"patientId\":-1}", AES256CBCKey.GetMasterKey().Decript(encrypted));
        Assert.Equal(AES256CBCKey.GetMasterKey().key, new FileCredentialStore(folder).Read(AES256CBCKey.masterKeyId));
    }

    [Fact]
    public void Damaged_credential_file_is_an_error_not_a_new_key()
    {
        using var scope = new GlobalStateScope();
        var folder = Path.Combine(scope.DataPath, "secure");
        var store = new FileCredentialStore(folder);
        store.Write(AES256CBCKey.masterKeyId, Old.key);
        File.WriteAllText(store.FilePath, "{ damaged");
        Plugins.Register<ICredentialStore>(store);

        // Making a new key here would leave data encrypted under the old one unreadable. Write
        // refuses too, so the damaged file stays as it was.
        Assert.Throws<InvalidDataException>(() => AES256CBCKey.GetMasterKey());
        Assert.Throws<InvalidDataException>(() => store.Write(AES256CBCKey.masterIvId, Old.iv));
        Assert.Equal("{ damaged", File.ReadAllText(store.FilePath));
    }

    private static void Put(GlobalStateScope scope, string name, string value, Where where)
    {
        if (where is Where.Protected or Where.Both) scope.Credentials.Write(name, value);
        if (where is Where.Preferences or Where.Both) PlayerPrefs.SetString(name, value);
        // Saved to disk so that the reopened file in the test would still hold the entries if the
        // move did not save their removal.
        PlayerPrefs.Save();
    }
}
