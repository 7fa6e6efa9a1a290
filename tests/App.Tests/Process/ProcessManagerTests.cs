/*
 * Takes ProcessManager through the life of an examination record: start, backup in the
 * "activeProcess" preference, offer after an interruption, continue, discard, close and delete.
 * Each test has its own TestHost and a manager from ProcessManager.Ensure. StartWithPhoto gives
 * the usual starting state: it makes a real folder through MakeExamFolder, fills the active record
 * and saves it. The tests then look at the preference, the disk and the static activeProcess, and
 * several of them check what must stay undeleted.
 */
using App.API;
using App.Helpers;
using App.Main;
using App.Main.Process;
using Engine.Storage;
using TestSupport;

namespace App.Tests.ProcessRecord;

[Collection(PlatformStateCollection.Name)]
public sealed class ProcessManagerTests : IDisposable
{
    private readonly TestHost _env = new(credentials: new MemoryCredentialStore());
    private readonly ProcessManager _pm;

    public ProcessManagerTests()
    {
        _pm = ProcessManager.Ensure();
        _env.Host.RunFrames(1);
    }

    public void Dispose() => _env.Dispose();

    private string MakeExamFolder(string name)
    {
        var dir = Path.Combine(_env.DataFolder, name);
        Directory.CreateDirectory(Path.Combine(dir, "images"));
        File.WriteAllText(Path.Combine(dir, "images", "0.jpg"), "x");
        return dir;
    }

    private ProcessState StartWithPhoto(string folder)
    {
        _pm.StartNewProcess();
        var p = ProcessManager.activeProcess!;
        p.folder = folder;
        p.referencePhoto = Path.Combine(MakeExamFolder(folder), "images", "0.jpg");
        p.processKey = AES256CBCKey.GenerateNewKey().key;
        p.shootedScanBlanks.Add("Blank_2");
        // The fields above are set straight on the live record, so Save is called to bring the
        // backup up to date with them.
        _pm.Save();
        return p;
    }

    [Fact]
    public void A_process_with_a_photo_is_offered_again_and_continues_with_every_field()
    {
        var before = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        Assert.DoesNotContain(before.processKey, PlayerPrefs.GetString("activeProcess"));

        Assert.True(_pm.HaveInterruptedProcess());
        _pm.LoadInterruptedProcess();
        Assert.Equal(before.ToString(), ProcessManager.activeProcess!.ToString());
    }

    [Fact]
    public void The_backup_is_on_disk_at_once_so_a_killed_app_still_finds_it()
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        // A second store reads prefs.json afresh, so the value cannot come from the running
        // store's memory. Nothing shuts the host down or flushes it first, just as when the app is
        // killed.
        var onDisk = new PreferenceStore(Path.Combine(_env.DataFolder, "prefs.json")).GetString("activeProcess", "{}");
        Assert.Equal(p.ToString(), new ProcessState(onDisk).ToString());
    }

    [Fact]
    public void A_new_process_without_a_photo_or_no_backup_offers_nothing_and_discarding_it_deletes_nothing()
    {
        Assert.False(_pm.HaveInterruptedProcess()); // no backup at all
        _pm.StartNewProcess();
        Assert.False(_pm.HaveInterruptedProcess());
        // The new record's folder is empty, and joining an empty name to the data folder gives the
        // data folder itself. A careless delete would take this bystander with it.
        var bystander = MakeExamFolder(KeyGenerator.GetUniqueKey(15));
        _pm.DeleteIterruptedProcess();
        Assert.True(Directory.Exists(bystander));
        Assert.Equal("{}", PlayerPrefs.GetString("activeProcess"));
    }

    [Fact]
    public void Plain_json_backup_with_a_photo_is_interruptible()
    {
        // Nothing here creates /x/0.jpg, so the offer depends on the field being filled and not on
        // the photo existing.
        PlayerPrefs.SetString("activeProcess", "{\"referencePhoto\":\"/x/0.jpg\",\"practice\":true}");
        Assert.True(_pm.HaveInterruptedProcess());
        Assert.True(_pm.interruptedProcess!.practice);
    }

    [Fact]
    public void Discarding_deletes_the_folder_and_resets_the_backup()
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        var dir = Path.Combine(_env.DataFolder, p.folder);
        Assert.True(_pm.HaveInterruptedProcess());
        _pm.DeleteIterruptedProcess();
        Assert.False(Directory.Exists(dir));
        Assert.Equal("{}", PlayerPrefs.GetString("activeProcess"));
        Assert.Null(_pm.interruptedProcess);
        Assert.False(_pm.HaveInterruptedProcess());
    }

    /// <summary>
    /// Joined to the data folder, ".." leads to its parent and "../victim" to a sibling, while an
    /// absolute path replaces it altogether. The two names with a slash are 15 characters long, the
    /// same as a generated key, so a length check alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("../victim")]
    [InlineData("..")]
    [InlineData("short")]
    [InlineData("abcdefghij1234/")]
    [InlineData("abcdefghij/1234")]
    [InlineData("ABSOLUTE")]
    public void A_stored_folder_that_is_not_a_plain_key_under_the_data_folder_is_never_deleted(string folder)
    {
        var victim = Path.Combine(Path.GetTempPath(), "kutivex-victim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(victim);
        try
        {
            // Targets that exist: a folder beside the data folder, and the data folder itself.
            var parentVictim = Path.Combine(Path.GetDirectoryName(_env.DataFolder)!, "victim");
            if (folder == "../victim") Directory.CreateDirectory(parentVictim);
            // Attribute arguments must be constants, so "ABSOLUTE" marks the case whose real path,
            // with a new GUID in it, is known only at run time.
            var stored = folder == "ABSOLUTE" ? victim : folder;
            // The photo name is needed for the record to be offered at all; without it the discard
            // would not reach the folder in question.
            PlayerPrefs.SetString("activeProcess", "{\"referencePhoto\":\"a.jpg\",\"folder\":" + System.Text.Json.JsonSerializer.Serialize(stored) + "}");
            Assert.True(_pm.HaveInterruptedProcess());
            _pm.DeleteIterruptedProcess();
            Assert.True(Directory.Exists(victim));
            Assert.True(Directory.Exists(_env.DataFolder));
            if (folder == "../victim") { Assert.True(Directory.Exists(parentVictim)); Directory.Delete(parentVictim); }
            // The backup is reset even though the folder was refused, so the same record is not
            // offered again.
            Assert.Equal("{}", PlayerPrefs.GetString("activeProcess"));
        }
        finally
        {
            Directory.Delete(victim, true);
        }
    }

    [Fact]
    public void An_unreadable_backup_reads_like_empty_and_is_kept_aside_before_it_is_overwritten()
    {
        PlayerPrefs.SetString("activeProcess", "#garbage that is neither ciphertext nor json");
        Assert.False(_pm.HaveInterruptedProcess());
        _pm.StartNewProcess();
        // A second unreadable text is read after the first was set aside. The final check still
        // expects the first one, so a kept text is not replaced by a later one.
        PlayerPrefs.SetString("activeProcess", "second garbage");
        Assert.False(_pm.HaveInterruptedProcess());
        Assert.Equal("#garbage that is neither ciphertext nor json", PlayerPrefs.GetString(ProcessManager.UNREADABLE_PROCESS_PREF));
    }

    [Fact]
    public void Closing_empties_the_key_before_process_json_is_written_and_starts_a_fresh_backup()
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        // Closing empties the key on this same object. Reading it afterwards would give an empty
        // string, which every log line contains, and the last log check would fail for the wrong
        // reason.
        var key = p.processKey;
        // StartWithPhoto has already saved once, and FindIndex returns the first match, so older
        // lines must go before closing is observed.
        AppLog.ClearBuffer();

        var path = _pm.CloseActiveProcess();

        Assert.Equal(Path.Combine(_env.DataFolder, p.folder) + Path.DirectorySeparatorChar, path);
        var lines = AppLog.Snapshot().Select(e => e.Text).ToList();
        // The space after "Save" keeps this search from matching the SaveToFile lines.
        var save = lines.FindIndex(l => l.Contains("ProcessState.Save ") && l.Contains(p.folder));
        var toFile = lines.FindIndex(l => l.Contains("ProcessState.SaveToFile"));
        // One range covers three conditions: both lines exist and the save comes first. With save
        // 0 and toFile 1 the range is 0 to 0; a missing line gives -1 and fails.
        Assert.InRange(save, 0, toFile - 1);
        Assert.Contains("\"processKey\":\"\"", lines[save]);
        Assert.DoesNotContain(lines, l => l.Contains(key));

        var closed = ProcessState.LoadFromFile(p.folder)!;
        Assert.Equal("", closed.processKey);
        Assert.NotEqual("", closed.sessionEndDateTime);
        Assert.Equal(p.referencePhoto, closed.referencePhoto);

        var backup = new ProcessState(PlayerPrefs.GetString("activeProcess"));
        Assert.Equal("", backup.folder);
        Assert.Equal("", backup.referencePhoto);
        Assert.NotSame(p, ProcessManager.activeProcess);
        Assert.False(_pm.HaveInterruptedProcess());
    }

    [Fact]
    public void Closing_keeps_the_process_when_its_folder_is_gone()
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        Directory.Delete(Path.Combine(_env.DataFolder, p.folder), true);
        // Null tells the caller that nothing was closed, and the record stays active instead of
        // being swapped for a new one.
        Assert.Null(_pm.CloseActiveProcess());
        Assert.Same(p, ProcessManager.activeProcess);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../elsewhere1234")]
    public void Closing_without_an_examination_folder_never_hands_the_data_folder_to_the_queue(string folder)
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        var key = p.processKey;
        p.folder = folder;

        Assert.Null(_pm.CloseActiveProcess());

        Assert.Same(p, ProcessManager.activeProcess);
        // A refused closing must leave the record usable, so the key may not have been emptied on
        // the way.
        Assert.Equal(key, p.processKey);
        // An empty folder name would put process.json directly in the data folder, so its absence
        // shows that this path was not taken.
        Assert.False(File.Exists(Path.Combine(_env.DataFolder, "process.json")));
    }

    [Fact]
    public void Delete_active_process_removes_its_folder_and_starts_a_new_one()
    {
        var p = StartWithPhoto(KeyGenerator.GetUniqueKey(15));
        _pm.DeleteActiveProcess();
        Assert.False(Directory.Exists(Path.Combine(_env.DataFolder, p.folder)));
        Assert.NotNull(ProcessManager.activeProcess);
        Assert.Equal("", ProcessManager.activeProcess!.folder);
    }

    [Fact]
    public void Delete_directory_removes_read_only_files_and_nested_folders_but_not_link_targets()
    {
        var root = Path.Combine(_env.DataFolder, "tree");
        var nested = Path.Combine(root, "a", "b");
        Directory.CreateDirectory(nested);
        var ro = Path.Combine(nested, "ro.txt");
        File.WriteAllText(ro, "x");
        // Windows refuses to delete a read-only file until the attribute is cleared.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        var outside = Path.Combine(_env.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        // A recursive delete that followed this link would empty the outside folder. The link
        // itself has to go, while keep.txt stays.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);

        ProcessManager.DeleteDirectory(root);

        Assert.False(Directory.Exists(root));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        ProcessManager.DeleteDirectory(root); // missing: nothing happens
    }

    [Fact]
    public void The_photo_limits_follow_the_active_process()
    {
        _pm.StartNewProcess();
        ProcessManager.activeProcess!.documentPhotoSession = true;
        // The limit is worked out from the active record when it is read: changing fields of the
        // same record moves it from 0 to 1 below.
        Assert.Equal(0, Constants.MAX_IMAGE_COUNT);
        ProcessManager.activeProcess.documentPhotoSession = false;
        ProcessManager.activeProcess.examination_type = "wound_monitoring";
        // This setting is static, so the test sets it instead of relying on the value it happens
        // to have.
        UserProjects.teledermatology = false;
        Assert.Equal(1, Constants.MAX_IMAGE_COUNT);
    }

    [Fact]
    public void A_second_manager_replaces_the_first()
    {
        var second = new Engine.GameObject("PM2").AddComponent<ProcessManager>();
        _env.Host.RunFrames(2);
        Assert.Same(second, ProcessManager.Instance);
        // The engine object converts to false once destroyed, although the C# reference is not
        // null; a null check would not show the replacement.
        Assert.False(_pm);
    }
}
