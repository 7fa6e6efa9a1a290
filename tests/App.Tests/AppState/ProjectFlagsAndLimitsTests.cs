/*
 * Checks how project words turn into the static flags of UserProjects, when those flags reach the
 * preference store, and how they combine with the active process to give the photo limits in
 * Constants. Each case gets its own AppStateScope, so the store starts on a new temp folder, while
 * the flags are static and the collection keeps these tests from running in parallel. The flag
 * tests go through SetUserProjects or LoadOfflineData and then compare the flags with the stored
 * keys; the limits test sets the flag and the process directly.
 */
using App.Main;
using Engine.Storage;

namespace App.Tests.AppState;

[Collection(AppStaticStateCollection.Name)]
public sealed class ProjectFlagsAndLimitsTests : AppStateScope
{
    [Theory]
    [InlineData("wound", true, true, false)]
    [InlineData("teledermatology", true, false, true)]
    [InlineData("wound teledermatology", false, true, true)]
    [InlineData("lung,knee", false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData(null, false, false, false)]
    public void Project_words_raise_flags_and_only_one_variant_is_stored(string? project, bool answer, bool wound, bool tele)
    {
        Assert.Equal(answer, UserProjects.SetUserProjects(project));
        Assert.Equal(wound, UserProjects.wound);
        Assert.Equal(tele, UserProjects.teledermatology);
        // Both keys are written together or not at all: naming both projects raises both flags,
        // yet the call answers false and stores nothing.
        Assert.Equal(answer, Prefs.HasKey(UserProjects.PPF_WOUND));
        Assert.Equal(answer, Prefs.HasKey(UserProjects.PPF_TELEDERMA));
        if (answer)
        {
            Assert.Equal(wound ? 1 : 0, Prefs.GetInt(UserProjects.PPF_WOUND));
            Assert.Equal(tele ? 1 : 0, Prefs.GetInt(UserProjects.PPF_TELEDERMA));
        }
    }

    [Fact]
    public void Stored_flag_of_the_other_project_plus_new_word_is_refused_and_keeps_the_store()
    {
        Prefs.SetInt(UserProjects.PPF_TELEDERMA, 1);
        Prefs.SetInt(UserProjects.PPF_WOUND, 0);
        UserProjects.LoadOfflineData();
        Assert.True(UserProjects.teledermatology);

        // The new word adds to the loaded flag instead of replacing it, so both are now up and the
        // call is refused.
        Assert.False(UserProjects.SetUserProjects("wound"));
        Assert.True(UserProjects.wound && UserProjects.teledermatology);
        Assert.Equal(1, Prefs.GetInt(UserProjects.PPF_TELEDERMA));
        Assert.Equal(0, Prefs.GetInt(UserProjects.PPF_WOUND));

        // Without this reset the teledermatology flag would still be up and the same word would be
        // refused again.
        UserProjects.ResetUserProjects();
        Assert.False(UserProjects.wound || UserProjects.teledermatology || UserProjects.lung || UserProjects.knee);
        Assert.True(UserProjects.SetUserProjects("wound"));
    }

    [Fact]
    public void User_record_sets_flags_through_its_project()
    {
        Assert.True(UserProjects.SetUserProjects(new App.API.ResponseObjects.GetUserResponseData { project = "teledermatology" }));
        Assert.True(UserProjects.teledermatology);
    }

    /// <summary>
    /// In each row the free limit is the maximum plus one. A true third argument gives a skip limit
    /// of 3 with the flag on or off, and with no process the flag changes nothing.
    /// </summary>
    public static TheoryData<ActiveProcessInfo?, bool, int, int, int> Limits => new()
    {
        // process, teledermatology flag → MAX_IMAGE_COUNT, FREE_PHOTO_LIMIT, SKIP_PHOTO_LIMIT
        { null, false, 41, 42, 42 },
        { null, true, 41, 42, 42 },
        { new ActiveProcessInfo(true, "", false), true, 0, 1, 5 },
        { new ActiveProcessInfo(true, "", false), false, 0, 1, 1 },
        { new ActiveProcessInfo(false, "dermatology", false), true, 10, 11, 5 },
        { new ActiveProcessInfo(false, "wound_baseline", false), false, 5, 6, 1 },
        { new ActiveProcessInfo(false, "wound_monitoring", false), false, 1, 2, 2 },
        { new ActiveProcessInfo(false, "", false), false, 41, 42, 42 },
        { new ActiveProcessInfo(false, "", true), true, 10, 11, 3 },
        { new ActiveProcessInfo(false, "wound_baseline", true), false, 5, 6, 3 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Photo_limits_follow_the_active_process(ActiveProcessInfo? process, bool tele, int max, int free, int skip)
    {
        UserProjects.teledermatology = tele;
        Constants.ActiveProcess = () => process;
        Assert.Equal(max, Constants.MAX_IMAGE_COUNT);
        Assert.Equal(free, Constants.FREE_PHOTO_LIMIT);
        Assert.Equal(skip, Constants.SKIP_PHOTO_LIMIT);
    }

    [Fact]
    public void Offline_data_restores_only_flags_stored_as_one()
    {
        Prefs.SetInt(UserProjects.PPF_WOUND, 1);
        // A stored 2 must load as false, since only exactly 1 counts as set.
        Prefs.SetInt(UserProjects.PPF_TELEDERMA, 2);
        UserProjects.LoadOfflineData();
        Assert.True(UserProjects.wound);
        Assert.False(UserProjects.teledermatology);
    }
}
