namespace ReferenceServer;

/// <summary>Options of one server instance; everything secret not given here is generated into the data folder.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the database, keys, secrets and received files.</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>Listening address; port 0 picks a free port. Only loopback addresses are accepted.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";
    /// <summary>Size of the OpenPGP key pair made on first start (smaller sizes make tests fast).</summary>
    public int PgpKeyBits { get; set; } = 4096;
    /// <summary>Password of the assessor pages; generated and stored on first start when not given.</summary>
    public string? AssessorPassword { get; set; }
    /// <summary>Token that unlocks fault injection; generated and stored when not given.</summary>
    public string? FaultToken { get; set; }
    /// <summary>App versions below this are answered with "OBSOLETE_VERSION".</summary>
    public string MinimumAppVersion { get; set; } = "0.0.0";
    /// <summary>No console output (request logging, first-start notices).</summary>
    public bool Quiet { get; set; } = true;
    /// <summary>Seed the demo accounts, countries and institutions into a new database.</summary>
    public bool SeedDemoData { get; set; } = true;
    /// <summary>Failed sign-ins of one account (app login or assessor pages) that lock it; each further failure doubles the lock.</summary>
    public int SignInFailuresPerAccount { get; set; } = 5;
    /// <summary>Failed sign-ins from one address, whatever the account, that lock the address.</summary>
    public int SignInFailuresPerAddress { get; set; } = 20;
    /// <summary>The first lock; it doubles with every further failure.</summary>
    public TimeSpan SignInFirstDelay { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>The longest lock.</summary>
    public TimeSpan SignInMaxDelay { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>
    /// Web address whose "?l=code/…" form the registration mail carries beside the kutivex:// link (for mail
    /// programs that open only web addresses); empty means this server's own "link" page, which redirects to
    /// the kutivex:// link. The app's "AppLinkUrl" setting must hold the same address.
    /// </summary>
    public string AppLinkUrl { get; set; } = "";
    /// <summary>The clock of sign-in locks (tests move it by hand).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
