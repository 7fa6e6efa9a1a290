/*
 * Checks when Store.EnsureSeeded runs its seed callback, against a real database file in a
 * temporary folder. xUnit makes a new instance for each test, so each begins without a database. A
 * second Store on the same path plays the part of a restart, and a callback that only counts shows
 * whether seeding was tried.
 */
using ReferenceServer.Data;

namespace Server.Tests;

public sealed class SeedingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kx-seed-").FullName;
    private string Db => Path.Combine(_folder, "server.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows makes the delete fail,
        // so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_seed_cut_short_is_made_whole_at_the_next_start_and_a_whole_seed_is_left_alone()
    {
        // What a kill half way through the first start leaves: some rows, no closing mark.
        var half = new Store(Db);
        half.AddCountry(new CountryRow { Id = "hu", Host = "hu.kutivex.example", Enabled = 1, FlagUrl = "flags/hu.jpg", MethodsJson = "[]" });
        Assert.Null(half.FindUserByEmail(DemoData.MIXED));

        var store = new Store(Db);
        store.EnsureSeeded(DemoData.Seed);
        Assert.NotNull(store.FindUserByEmail(DemoData.WOUND));
        Assert.NotNull(store.FindUserByEmail(DemoData.MIXED));

        var seeds = 0;
        new Store(Db).EnsureSeeded(_ => seeds++);
        Assert.Equal(0, seeds);
    }

    [Fact]
    public void A_database_in_use_without_the_mark_is_never_cleared()
    {
        var store = new Store(Db);
        // Calls the seed directly, not through EnsureSeeded, so the rows are there without its
        // bookkeeping; the device bound below makes it a database in use.
        DemoData.Seed(store);
        var user = store.FindUserByEmail(DemoData.WOUND)!;
        store.BindDevice("device-1", user.Id);

        var seeds = 0;
        store.EnsureSeeded(_ => seeds++);
        Assert.Equal(0, seeds);
        Assert.NotNull(store.FindUserByEmail(DemoData.WOUND));
    }
}
