/*
 * Starts embedded servers on data folders of their own to check what a start creates, keeps,
 * repairs and removes. Most of the restart tests follow one path: run a server once, stop it,
 * sometimes damage the folder by hand, then start a second server with the same options and
 * compare. The first server must be fully disposed before the folder is changed or reused. The
 * remaining tests check how a start treats a stored empty password, refused addresses and given
 * options. Folders get a random name and are deleted in a finally block.
 */
using System.Globalization;
using ReferenceServer;
using ReferenceServer.Data;

namespace Server.Tests;

public sealed class LifetimeTests
{
    [Fact]
    public async Task Keys_secrets_and_cases_survive_a_restart_and_secret_files_are_private()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { DataFolder = folder, PgpKeyBits = 2048 };
            // Declared outside the block so that the first server's values outlive it and can be
            // compared with the second's.
            string pem, signing, assessor, pgp;
            long caseId;
            // The block ends the first server before the second one opens the same folder.
            await using (var first = await EmbeddedServer.StartAsync(options))
            {
                Assert.True(first.AssessorPasswordIsNew);
                using var client = await TestClient.CreateAsync(first);
                var started = await client.StartCase(DemoData.WOUND, new() { ["mode"] = "DEV" });
                caseId = started.Id;
                await client.UploadEncrypted("uploadImageEnc", started.Device, started.Key, started.KeyId, started.FormId, TestClient.Jpeg(9), last: true);
                (pem, signing, assessor, pgp) = (client.PublicKeyPem, first.JwtSigningKey, first.AssessorPassword, await File.ReadAllTextAsync(first.PgpPublicKeyPath));
            }

            await using var second = await EmbeddedServer.StartAsync(options);
            // The password was loaded this time, not made; the flag must tell the two apart.
            Assert.False(second.AssessorPasswordIsNew);
            using var again = await TestClient.CreateAsync(second);
            Assert.Equal(pem, again.PublicKeyPem);
            Assert.Equal((signing, assessor), (second.JwtSigningKey, second.AssessorPassword));
            Assert.Equal(pgp, await File.ReadAllTextAsync(second.PgpPublicKeyPath));
            // The photograph was stored by the first server, so reading it back shows that the
            // second one still has the key that opens it.
            Assert.Equal(TestClient.Jpeg(9), Assert.Single(second.GetCaseImages(caseId)));
            Assert.Single(second.GetCases(), k => k.Id == caseId);

            // Unix file modes are not available on Windows. Elsewhere the mode must be exactly
            // read and write for the owner (0600), with nothing for group or others.
            if (!OperatingSystem.IsWindows())
                foreach (var file in new[] { "secrets.json", "envelope_private.pem", "pgp_secret_key.asc", "server.db" })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file)));
        }
        finally
        {
            // The second server is declared inside the try block, so it is already disposed when
            // this runs and no longer holds files in the folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_missing_public_key_file_is_written_again_and_never_costs_the_secret_key()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-pgp-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { DataFolder = folder, PgpKeyBits = 1024 };
            var caseId = await RunOnceWithOnePhoto(options, 4);
            // A start that stopped between the two key files, or a public file removed by hand.
            File.Delete(Path.Combine(folder, "pgp_public_key.asc"));

            await using var second = await EmbeddedServer.StartAsync(options);
            // Had the start made a new key pair because the public file was missing, this older
            // photograph could no longer be opened.
            Assert.Equal(TestClient.Jpeg(4), Assert.Single(second.GetCaseImages(caseId)));
            using var again = await TestClient.CreateAsync(second);
            // A new case goes through the whole upload as well, so the repaired key files work for
            // new data and not just for old.
            var next = await again.StartCase(DemoData.WOUND, new() { ["mode"] = "DEV" });
            await again.UploadEncrypted("uploadImageEnc", next.Device, next.Key, next.KeyId, next.FormId, TestClient.Jpeg(5), last: true);
            Assert.Equal(TestClient.Jpeg(5), Assert.Single(second.GetCaseImages(next.Id)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_start_removes_incoming_leftovers_and_case_files_without_a_row_and_keeps_the_rest()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-sweep-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new ServerOptions { DataFolder = folder, PgpKeyBits = 1024 };
            var caseId = await RunOnceWithOnePhoto(options, 3);
            // What a kill leaves: a part still arriving, and a file renamed into its case before its row was written.
            var caseFolder = Path.Combine(folder, "files", caseId.ToString(CultureInfo.InvariantCulture));
            // The one file that has a row; its path is kept to show later that the sweep spared
            // it.
            var kept = Assert.Single(Directory.GetFiles(caseFolder));
            await File.WriteAllBytesAsync(Path.Combine(folder, "files", "incoming", "cut-short.tmp"), new byte[1000]);
            await File.WriteAllBytesAsync(Path.Combine(caseFolder, "no-row.bin"), new byte[1000]);
            // A folder without a matching case, so the sweep must also look into folders that no
            // row mentions.
            Directory.CreateDirectory(Path.Combine(folder, "files", "999"));
            await File.WriteAllBytesAsync(Path.Combine(folder, "files", "999", "no-case.bin"), new byte[1000]);

            await using var second = await EmbeddedServer.StartAsync(options);
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, "files", "incoming")));
            // Compares the full list, so it fails if the orphan stays and also if the genuine file
            // is gone.
            Assert.Equal([kept], Directory.GetFiles(caseFolder));
            // GetFiles throws on a missing directory, so this also expects the emptied folder
            // itself to remain.
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, "files", "999")));
            Assert.Equal(TestClient.Jpeg(3), Assert.Single(second.GetCaseImages(caseId)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_empty_stored_assessor_password_is_replaced_by_a_new_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-empty-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // Written before the first start, so the server finds a secrets file that has the
            // entry but no usable value in it.
            await File.WriteAllTextAsync(Path.Combine(folder, "secrets.json"), "{\"assessor_password\": \"\"}");
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { DataFolder = folder, PgpKeyBits = 1024, SeedDemoData = false });
            Assert.True(server.AssessorPasswordIsNew);
            Assert.NotEqual("", server.AssessorPassword);
            using var browser = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // Tries the old empty value at the login page: the replacement must be what the login
            // checks, not just what the property reports.
            using var login = await browser.PostAsync("assessor/login", new FormUrlEncodedContent([new("password", "")]));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, login.StatusCode);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A wildcard address, an address of another host and text that is no URL must end in the same
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.0.2.1:0")]
    [InlineData("not a url")]
    public async Task Only_loopback_addresses_are_accepted(string url)
    {
        // A folder of its own, never the temp folder itself, which parallel runs share.
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-refused-" + Guid.NewGuid().ToString("N"));
        // ThrowsAsync demands exactly this exception type; a derived one would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => EmbeddedServer.StartAsync(new ServerOptions { DataFolder = folder, Url = url }));
        Assert.False(Directory.Exists(folder)); // refused before anything is written
    }

    [Fact]
    public async Task Given_assessor_password_and_fault_token_are_used()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kx-server-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                DataFolder = folder, PgpKeyBits = 1024, AssessorPassword = "given-password", FaultToken = "given-token", SeedDemoData = false,
            });
            // Both given values must be used unchanged instead of generated ones.
            Assert.Equal(("given-password", "given-token"), (server.AssessorPassword, server.FaultToken));
            // With seeding off, the demo account must not exist.
            Assert.False(server.UserExists(DemoData.WOUND));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the server once, sends one photograph <paramref name="photo"/> of a new case, stops it and gives the case's id.</summary>
    private static async Task<long> RunOnceWithOnePhoto(ServerOptions options, byte photo)
    {
        // The client is disposed before the server, in reverse order of declaration, and both are
        // gone when the caller gets the id, so the folder can then be changed.
        await using var first = await EmbeddedServer.StartAsync(options);
        using var client = await TestClient.CreateAsync(first);
        var started = await client.StartCase(DemoData.WOUND, new() { ["mode"] = "DEV" });
        // The byte picks the picture; callers build the same one again with TestClient.Jpeg to
        // compare it with what the server kept.
        await client.UploadEncrypted("uploadImageEnc", started.Device, started.Key, started.KeyId, started.FormId, TestClient.Jpeg(photo), last: true);
        return started.Id;
    }
}
