using ReferenceServer.Data;

namespace Desktop.Fixtures;

/// <summary>
/// Every fixture <c>--fixture NAME</c> knows. To add one, write a <see cref="ScreenFixture"/> (or reuse one
/// such as <see cref="LoggedInFixture"/> with other values) and add one line here.
/// </summary>
public static class FixtureRegistry
{
    public static IReadOnlyList<ScreenFixture> All { get; } = Check(new ScreenFixture[]
    {
        new NewDeviceFixture(),
        new LoggedInFixture("logged-in-wound", DemoData.WOUND, "wound@demo.kutivex logged in: inference button, developer mode"),
        new LoggedInFixture("logged-in-wound-choices", DemoData.WOUND, "wound@demo.kutivex after the next button: the wound examinations", openChoices: true),
        new LoggedInFixture("logged-in-wound-basic", DemoData.WOUND_BASIC, "wound.basic@demo.kutivex logged in: no inference, no developer mode"),
        new LoggedInFixture("logged-in-teledermatology", DemoData.TELEDERMATOLOGY, "teledermatology@demo.kutivex: one paid examination, the institution's name and logo as title"),
        new LoggedInFixture("logged-in-teledermatology-choices", DemoData.TELEDERMATOLOGY, "teledermatology@demo.kutivex after the next button: the teledermatology examinations", openChoices: true),
        new LoggedInFixture("logged-in-teledermatology-plus", DemoData.TELEDERMATOLOGY_PLUS, "teledermatology.plus@demo.kutivex: several paid offers, the paid-service title, melanoma screening"),
        new LoggedInFixture("logged-in-teledermatology-plus-choices", DemoData.TELEDERMATOLOGY_PLUS, "teledermatology.plus@demo.kutivex after the next button: melanoma screening among the examinations", openChoices: true),
        new LoggedInFixture("logged-in-teledermatology-free", DemoData.TELEDERMATOLOGY_FREE, "teledermatology.free@demo.kutivex: nothing paid, the country flag"),
        new RefusedUserFixture(),
        new OfflineFixture(),
        new ObsoleteVersionFixture(),
        new PaidNothingLeftFixture(),
        new DermatologyServiceCheckFixture(),
    });

    public static ScreenFixture? Find(string name) => All.FirstOrDefault(f => f.Name == name);

    /// <summary>One line per fixture: its name and what it shows.</summary>
    public static string Describe() =>
        string.Join(Environment.NewLine, All.Select(f => $"  {f.Name,-40} {f.Shows}"));

    private static ScreenFixture[] Check(ScreenFixture[] all)
    {
        var twice = all.GroupBy(f => f.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException("Fixture " + twice.Key + " is registered twice.");
        return all;
    }
}
