/*
 * Exercises LocalizationManager and the helpers on top of it: loading phrase files, choosing and
 * remembering a language, falling back when a phrase is missing and announcing changes. The
 * manager is static and reads its files on Reload, so a test that writes a file or a stored
 * preference reloads before it checks. AppStateScope supplies the folder and the phrases the tests
 * start from, where HELLO is Szia, Hello or Hallo.
 */
using App.Helpers;
using App.Main;
using App.Tests.AppState;

namespace App.Tests.Localization;

[Collection(AppStaticStateCollection.Name)]
public sealed class LocalizationManagerTests : AppStateScope
{
    [Theory]
    [InlineData("Magyar", "hu")]
    [InlineData("German", "de")]
    [InlineData("English", "en")]
    [InlineData("Klingon", "hu")]
    public void Language_codes_for_the_server(string language, string code)
    {
        // Writing the file makes the language exist, so even Klingon can be chosen. The last row
        // thus shows that a language without a server code of its own is sent as hu.
        WritePhrases(language + ".txt", "HELLO = x");
        LocalizationManager.Reload();
        Assert.True(LocalizationManager.SetLanguage(language));
        Assert.Equal(code, LanguageForAPI.GetLang());
    }

    [Fact]
    public void Without_phrase_files_the_code_is_hu_and_the_failure_is_logged()
    {
        LocalizationManager.TranslationsFolder = Path.Combine(Dir, "missing");
        // Emptied first, so that the entry found below was logged by the GetLang call and not by
        // something earlier.
        AppLog.ClearBuffer();
        Assert.Equal("hu", LanguageForAPI.GetLang());
        Assert.Contains(AppLog.Snapshot(), e => e.Text.Contains("Localization not inited "));
        Assert.Equal("fallback", LocalizationManager.Get("HELLO", "fallback"));
    }

    [Fact]
    public void Default_is_Magyar_and_the_choice_is_remembered_across_starts()
    {
        Assert.Equal("Magyar", LocalizationManager.CurrentLanguage);
        Assert.Equal("Szia", LocalizationManager.Get("HELLO", "x"));
        Assert.True(LocalizationManager.SetLanguage("German"));
        Assert.Equal("German", Prefs.GetString(PrefKeys.Language));

        // Stands for a new start of the app: the language has to come back from the stored
        // preference.
        LocalizationManager.Reload();
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
        Assert.Equal("Hallo", LocalizationManager.Get("HELLO"));
    }

    [Fact]
    public void Unknown_language_is_refused_and_a_stale_stored_one_falls_back()
    {
        Assert.False(LocalizationManager.SetLanguage("Klingon"));
        Assert.Equal("Magyar", LocalizationManager.CurrentLanguage);
        // Written past SetLanguage, which would refuse it, to imitate a stored choice whose phrase
        // file is gone.
        Prefs.SetString(PrefKeys.Language, "Klingon");
        LocalizationManager.Reload();
        Assert.Equal("Magyar", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void Missing_keys_fall_back_to_the_callers_text_then_the_key()
    {
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Hello", LocalizationManager.Get("HELLO", "fb"));
        // The key exists in Magyar only. Its text is not borrowed for English: the caller's text
        // is used, or the key itself when none is given.
        Assert.Equal("fb", LocalizationManager.Get("ONLY_HU", "fb"));
        Assert.Equal("ONLY_HU", LocalizationManager.Get("ONLY_HU"));
    }

    [Fact]
    public void Area_files_merge_into_their_language_and_comments_are_not_phrases()
    {
        // Each line is a case of its own: a comment line, a trailing comment to cut off, a value
        // with a second equals sign, a written \n to turn into a line break, and a line without a
        // separator.
        WritePhrases("English.form.txt", "// section", "FORM_TITLE = Form // a comment", "A_B = x = y", "NEWLINE = one\\ntwo", "not a phrase");
        LocalizationManager.Reload();
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Hello", LocalizationManager.Get("HELLO"));
        Assert.Equal("Form", LocalizationManager.Get("FORM_TITLE"));
        Assert.Equal("x = y", LocalizationManager.Get("A_B"));
        Assert.Equal("one\ntwo", LocalizationManager.Get("NEWLINE"));
        // English.form.txt adds its phrases to English and must not appear as a fourth language.
        Assert.Equal(["Magyar", "English", "German"], LocalizationManager.Languages);
    }

    [Fact]
    public void Language_change_is_announced_once_per_change_even_past_a_failing_listener()
    {
        var seen = new List<string>();
        void Failing(string l) => throw new InvalidOperationException("broken element");
        void OnChanged(string l) => seen.Add(l);
        // The failing listener is added first, so its exception comes before the second one's turn
        // and would silence it if it were not contained.
        LocalizationManager.LanguageChanged += Failing;
        LocalizationManager.LanguageChanged += OnChanged;
        try
        {
            Assert.True(LocalizationManager.SetLanguage("German"));
            // Choosing the current language again announces nothing, which is why German appears
            // once in the list.
            LocalizationManager.SetLanguage("German");
            LocalizationManager.SetLanguage("Magyar");
        }
        finally
        {
            // The event is static, so listeners left on it would still be called in later tests.
            LocalizationManager.LanguageChanged -= Failing;
            LocalizationManager.LanguageChanged -= OnChanged;
        }
        Assert.Equal(["German", "Magyar"], seen);
    }

    [Fact]
    public void Other_language_text_is_looked_up_in_that_languages_phrases()
    {
        LocalizationManager.SetLanguage("English");
        Assert.Equal("Szia", TranslationHelper.GetOtherLanguageTranslationText("HELLO", "Magyar"));
        // An unknown language gives empty text, not the key and not the current language's phrase.
        Assert.Equal("", TranslationHelper.GetOtherLanguageTranslationText("HELLO", "Klingon"));
        AppLog.ClearBuffer();
        Assert.Equal("", TranslationHelper.GetOtherLanguageTranslationText("NOPE", "German"));
        Assert.Contains(AppLog.Snapshot(), e => e.Text.Contains("nincs elerheto forditas az adott nyelven: NOPE "));
    }

    [Fact]
    public void Shipped_phrase_files_cover_the_same_keys_in_every_language()
    {
        // Leaves the test phrases for the files shipped beside the test assembly.
        LocalizationManager.TranslationsFolder = Path.Combine(AppContext.BaseDirectory, "translations");
        Assert.Equal(["Magyar", "English", "German"], LocalizationManager.Languages);
        var keys = LocalizationManager.Languages
            .Select(l => LocalizationManager.GetTable(l)!.Phrases.Select(p => p.Key).Order().ToList()).ToList();
        // The sorted key lists are compared with the first language's, so a key that is missing,
        // extra or repeated in one language fails.
        Assert.All(keys, k => Assert.Equal(keys[0], k));
        foreach (var key in new[] { "APP_TITLE", "LOGIN_TXT", "LOGGEDIN", "LOGGEDIN_OFFLINE", "LOADING", "LOGIN_NETWORK_ERROR", "UNDEFINED_ERROR", "LOGIN_ERROR", "REG_MESSAGE_EMAIL", "REG_MESSAGE_PASSW" })
            Assert.Contains(key, keys[0]);
        Assert.Equal("Bejelentkezés…", LocalizationManager.GetTable("Magyar")!.TryGetText("LOGIN_TXT", out var t) ? t : null);
    }
}
