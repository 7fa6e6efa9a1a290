/*
 * Builds the patient and institution panel in code and wires its components together. Build
 * creates a shade with a card on it, then the institution list, the patient picker and the privacy
 * notice, and at last the new-patient pop-up with its calendar and the saving cover. The order
 * matters: the picker and the notice take the finished list, and the pop-up fills fields of the
 * finished picker. Afterwards control runs through events: typing, clicks and selections call the
 * components attached here, and the caller steers the panel through the returned Parts.
 */
using System.Numerics;
using App.Main;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>
/// Screen data of the patient picker and the institution list: the panel shown on the start screen after a
/// teledermatology examination type was chosen (patient on the left, institutions on the right, the start
/// button below), the new-patient pop-up with its calendar, and the saving cover. The two lists are built
/// by <see cref="BuildPatientPicker"/> and <see cref="BuildHciList"/>, so that the form can place them too.
/// </summary>
public static class PatientAndHciPanel
{
    /// <summary>
    /// Both heights go to the recycling lists and also size the bar inside a row: 76 - 16 gives 60
    /// and 112 - 20 gives 92. Texts in the rows are placed with fixed numbers, so check them when a
    /// height changes.
    /// </summary>
    public const float PATIENT_ROW_HEIGHT = 76;
    public const float HCI_ROW_HEIGHT = 112;

    /// <summary>
    /// NormalRow is the starting background of both kinds of row; the other two colours are applied
    /// only by the institution row's animator states.
    /// </summary>
    private static readonly Color SelectedRow = AppTheme.Rgb(0xD9, 0xF0, 0xEA);
    private static readonly Color NormalRow = AppTheme.Rgb(0xF7, 0xF9, 0xFA);
    private static readonly Color DisabledRow = AppTheme.Rgb(0xEC, 0xEE, 0xEF);

    /// <summary>The elements of the panel, for the start screen's wiring and for tests.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// This is the shade, not the card. The pop-up and the saving cover are its children, so
        /// switching it off hides them too.
        /// </summary>
        public required GameObject Root { get; init; }
        public required AddAndSelectPatient Patients { get; init; }
        public required HCIsScrollObj Hcis { get; init; }
        public required StartTeledermatologyButton Start { get; init; }
        public required GameObject NewPatientPopup { get; init; }
        public required CalendarController Calendar { get; init; }
        public required TAJNumberCheck Taj { get; init; }
        public required PostalCodeResolver PostalCodes { get; init; }
        public required GDPRHciPrivacyPolicyBtnUIHelper Privacy { get; init; }
        public required Button CloseButton { get; init; }
    }

    /// <summary>The panel as a full-window layer of <paramref name="root"/>; hidden until shown.</summary>
    public static Parts Build(Image root, Action onStart)
    {
        // The card, the pop-up and the saving cover are all added to this layer in that order, so
        // the later ones lie in front of the earlier ones.
        var shade = Factory.Panel(root, "SelectPatientAndHCI", new Color(0.05f, 0.1f, 0.12f, 0.55f));
        var card = ScreenParts.Card(shade, "Card");
        // Clear of the upload status line at the bottom of the window.
        card.Rect().Stretch(48, 96, 48, 32);

        Label(card, "Title", "SELECT_PATIENT_AND_HCI_TITLE", "Patient and institution", AppTheme.BodySize + 4, TextAnchor.MiddleLeft, AppTheme.TextStrong)
            .Rect().Place(new Vector2(0, 1), new Vector2(40, -20), new Vector2(1000, 64));

        // Patient on the left half, institutions on the right; both stretch with the card.
        var left = Factory.Rect(card, "PatientColumn");
        // The columns meet at 45% of the card's width with 20 kept free on each side. On a card
        // 1800 wide the left one runs from 40 to 790 and the right one from 830 to 1760. The
        // bottom 140 clears the buttons, which reach up to 28 + 92 = 120.
        left.anchorMin = new Vector2(0, 0);
        left.anchorMax = new Vector2(0.45f, 1);
        left.offsetMin = new Vector2(40, 140);
        left.offsetMax = new Vector2(-20, -100);
        var right = Factory.Rect(card, "HciColumn");
        right.anchorMin = new Vector2(0.45f, 0);
        right.anchorMax = new Vector2(1, 1);
        right.offsetMin = new Vector2(20, 140);
        right.offsetMax = new Vector2(-40, -100);

        // The list comes first because the picker and the privacy notice both keep a reference to
        // it.
        var hcis = BuildHciList(right);
        var patients = BuildPatientPicker(left, hcis);
        var privacy = BuildPrivacyNotice(card, hcis);

        // Closing only deactivates the layer; nothing is destroyed, so the components and their
        // wiring are still there when it is shown again.
        var close = Button(card, "CloseButton", "SPLASH_CLOSE", "Close", () => shade.gameObject.SetActive(false), AppTheme.TextMuted);
        // Escape closes what is in front: the calendar, the pop-up, then the panel.
        shade.gameObject.AddComponent<BackButton>().button = close;
        // The margin 40 and the width 300, like the start button's 40 and 480, are repeated in
        // BuildPrivacyNotice, which fits the notice between the two buttons. Change them together.
        close.Rect().Place(new Vector2(0, 0), new Vector2(40, 28), new Vector2(300, 92));
        var startButton = Button(card, "StartTeledermatologyButton", "SPLASH_START_EXAMINATION", "Start the examination", null, AppTheme.Primary);
        startButton.Rect().Place(new Vector2(1, 0), new Vector2(-40, 28), new Vector2(480, 92), new Vector2(1, 0));
        // The button is created without a click action. The caller's onStart hangs on this
        // component's OnClickEvent instead, so the component, which also holds the institution
        // list, stands between the click and the start.
        var start = startButton.gameObject.AddComponent<StartTeledermatologyButton>();
        start.btn = startButton;
        start.hcisScrollObj = hcis;
        start.OnClickEvent.AddListener(onStart);

        var (popup, taj, codes, calendar) = BuildNewPatientPopup(shade, patients);
        // Created after the pop-up so that it covers the pop-up as well as the card. The picker
        // receives the object, and it stays hidden until it is switched on.
        var saving = Factory.Panel(shade, "patientSavingScreen", new Color(1, 1, 1, 0.8f));
        Label(saving, "Text", "PATIENT_SAVING", "Saving the patient…", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).Centered(900, 120);
        saving.gameObject.SetActive(false);
        patients.patientSavingScreen = saving.gameObject;

        // Whenever the panel opens the choice of the process is shown again.
        patients.onPatientSelected.AddListener(_ => privacy.Find());
        // The notice is looked up again both when an institution is selected and when none is, so
        // it follows a choice that is lost as well as one that is made.
        hcis.OnHaveSelectedHCI.AddListener(privacy.Find);
        hcis.OnNotHaveSelectedHCI.AddListener(privacy.Find);
        // Hidden last, once the whole tree is wired. The pop-up, the calendar and the saving cover
        // have active flags of their own, so showing the root does not open them.
        shade.gameObject.SetActive(false);
        return new Parts
        {
            Root = shade.gameObject, Patients = patients, Hcis = hcis, Start = start, NewPatientPopup = popup, Calendar = calendar,
            Taj = taj, PostalCodes = codes, Privacy = privacy, CloseButton = close,
        };
    }

    /// <summary>The patient picker filling <paramref name="parent"/>: caption, search, list, new-patient button.</summary>
    public static AddAndSelectPatient BuildPatientPicker(RectTransform parent, HCIsScrollObj? hcis)
    {
        // The holder carries the picker component and the parts are stacked in it from the top:
        // header 0 to 52, opener 60 to 144, search 156 to 236, list from 250 down. A null hcis is
        // passed on to the picker as it is.
        var holder = Factory.Rect(parent, "AddAndSelectPatient");
        Label(holder, "Header", "SELECT_PATIENT_HEADER", "Patient", AppTheme.BodySize - 2, TextAnchor.MiddleLeft, AppTheme.TextStrong)
            .Rect().Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(400, 52));

        // No click action is attached here; the picker gets the button through
        // m_OpenPatientListBtn below.
        var opener = Button(holder, "m_OpenPatientListBtn", "CHOOSE_FROM_THE_LIST", "Válasszon a listából", null, AppTheme.PrimaryLight);
        Stretch(opener.Rect(), 60, 84);
        var search = Factory.InputField(holder, "PatientSearch", "", ContentType.Standard, 64);
        ((Text)search.placeholder!).Localize("PATIENT_SEARCH", "Search by name");
        Stretch(search.Rect(), 156, 80);

        // PatientRow is passed as a method, so the list builds its rows itself; a row must
        // therefore start without any patient's data.
        var list = Factory.RecyclingList(holder, "m_PatientList", PatientRow, PATIENT_ROW_HEIGHT, 6);
        var rt = list.Rect();
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = new Vector2(0, 0);
        rt.offsetMax = new Vector2(0, -250);
        var source = list.gameObject.AddComponent<PatientScrollObj>();
        source.scrollList = list;

        var newButton = Button(holder, "m_newPatientButton", "ADD_NEW_PATIENT_BUTTON", "+ New patient", null, AppTheme.Accent);
        // Sits 40 below the middle of the holder, on top of the list area, which is why it starts
        // hidden and the picker is given its object to switch.
        newButton.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(420, 92));
        newButton.gameObject.SetActive(false);

        var picker = holder.gameObject.AddComponent<AddAndSelectPatient>();
        picker.autoLoadPatientList = true;
        picker.m_PatientList = source;
        picker.m_OpenPatientListBtn = opener;
        picker.m_newPatientButton = newButton.gameObject;
        picker.m_searchInput = search;
        picker.HCIList = hcis;
        newButton.onClick.AddListener(picker.OpenNewPatientPopup);
        // The search text reaches the picker on each change, so submitting ignores its argument
        // and just takes the first patient shown.
        search.onValueChanged.AddListener(picker.OnSearchPatient);
        search.onSubmit.AddListener(_ => picker.ChooseFirstShown());
        return picker;
    }

    /// <summary>
    /// Builds one empty patient row and returns its root object. The PatientCell on it is handed
    /// the label, the mark and the selection bar, and clicks go to that cell, so the wiring stays
    /// valid whichever patient the row shows.
    /// </summary>
    private static GameObject PatientRow(Transform parent)
    {
        var (bg, button, selected) = SelectableRow(parent, "PatientCell", 10, "Selected", PATIENT_ROW_HEIGHT - 16);
        // The 70 on the right keeps the name off the exclamation mark, which takes 16 + 48 = 64
        // from that edge. Without wrapping the name stays on one line of the fixed-height row.
        var name = Factory.Text(bg, "Name", "", AppTheme.SmallSize + 4, TextAnchor.MiddleLeft, AppTheme.TextStrong).Fill(28, 0, 70, 0);
        name.wrap = false;
        var mark = Factory.Text(bg, "exclamationMark", "!", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.Error);
        mark.Rect().Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(48, 60), new Vector2(1, 0.5f));
        var cell = bg.gameObject.AddComponent<PatientCell>();
        cell.nameLabel = name;
        cell.exclamationMark = mark.gameObject;
        cell.m_button = button;
        cell.selectedMark = selected.gameObject;
        button.onClick.AddListener(cell.ButtonListener);
        return bg.gameObject;
    }

    /// <summary>The institution list filling <paramref name="parent"/>, with its empty notice and the cover that explains why rows cannot be chosen yet.</summary>
    public static HCIsScrollObj BuildHciList(RectTransform parent)
    {
        // Unlike the patient list, whose source component sits on the list object, this component
        // sits on the holder, beside the list, the empty notice and the cover that it controls.
        var holder = Factory.Rect(parent, "HCIsScrollObj");
        Label(holder, "Header", "SELECT_HCI_HEADER", "Assessing institution", AppTheme.BodySize - 2, TextAnchor.MiddleLeft, AppTheme.TextStrong)
            .Rect().Place(new Vector2(0, 1), new Vector2(0, 0), new Vector2(700, 52));
        var list = Factory.RecyclingList(holder, "HCIList", HciRow, HCI_ROW_HEIGHT, 8);
        BelowHeader(list.Rect());
        var hcis = holder.gameObject.AddComponent<HCIsScrollObj>();
        hcis.scrollList = list;

        var empty = Label(holder, "emptyAlertWindow", "SELECT_HCI_EMPTY", "No institution offers this examination at the moment.", AppTheme.SmallSize + 2, TextAnchor.MiddleCenter, AppTheme.TextMuted);
        empty.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(700, 160));
        // The notice lies over the middle of the list, so it starts hidden and is left to the
        // component to show.
        empty.gameObject.SetActive(false);
        hcis.emptyAlertWindow = empty.gameObject;

        // Until a patient is chosen the rows only inform; a click on them says why.
        var cover = Factory.Image(holder, "invisibleButtonIfNotClickableCells", null, new Color(1, 1, 1, 0.01f));
        // The same placement as the list's, so that no strip of the rows stays clickable beside
        // the cover.
        BelowHeader(cover.rectTransform);
        var coverButton = cover.gameObject.AddComponent<Button>();
        coverButton.targetGraphic = cover;
        coverButton.onClick.AddListener(hcis.OnClickedWhileNotClickable);
        var hint = Label(cover, "Hint", "SELECT_HCI_CHOOSE_PATIENT_FIRST", "Choose the patient first; the institutions that can take them become selectable.",
            AppTheme.SmallSize, TextAnchor.MiddleCenter, AppTheme.TextStrong);
        // As wide as the list at any window shape, so the line never runs past the column.
        BottomBand(hint.Rect(), 20, 8, 64);
        var hintBg = Factory.Panel(cover, "HintBackground", AppTheme.Rgb(0xFF, 0xF4, 0xD6));
        // Reaches 4 beyond the text above and below and 10 at the sides: the text band runs from 8
        // to 72, this one from 4 to 76.
        BottomBand(hintBg.rectTransform, 10, 4, 72);
        hintBg.cornerRadius = 10;
        // Lets a click on the hint's background go through to the cover's button, so it is
        // answered like a click elsewhere on the cover.
        hintBg.raycastTarget = false;
        // The background was added after the text and would hide it; moving the text to the end of
        // the siblings puts it in front again.
        hint.transform.SetAsLastSibling();
        hcis.invisibleButtonIfNotClickableCells = cover.gameObject;
        cover.gameObject.SetActive(false);
        return hcis;
    }

    /// <summary>
    /// Builds one empty institution row. HCICell gets the labels, the button and the animator, so
    /// it changes the row's look by state name and needs to know nothing of the colours.
    /// </summary>
    private static GameObject HciRow(Transform parent)
    {
        var (bg, button, bar) = SelectableRow(parent, "HCICell", 12, "Bar", HCI_ROW_HEIGHT - 20);
        var name = Factory.Text(bg, "placeName", "", AppTheme.SmallSize + 4, TextAnchor.MiddleLeft, AppTheme.TextStrong);
        // In a row 112 high the name takes 8 to 60 from the top and the line below it 60 to 104,
        // so the two meet without overlapping. A lower row would push them into each other.
        name.Rect().Place(new Vector2(0, 1), new Vector2(28, -8), new Vector2(760, 52));
        name.wrap = false;
        var info = Factory.Text(bg, "queSize", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextMuted);
        info.Rect().Place(new Vector2(0, 0), new Vector2(28, 8), new Vector2(760, 44));
        info.wrap = false;
        var animator = bg.gameObject.AddComponent<Animator>();
        // Each state sets the background, the bar and the name colour, all three, so the look does
        // not depend on the state before it. A new state should do the same.
        animator.AddState(HCICell.NORMAL, () => { bg.color = NormalRow; bar.gameObject.SetActive(false); name.color = AppTheme.TextStrong; });
        animator.AddState(HCICell.SELECTED, () => { bg.color = SelectedRow; bar.gameObject.SetActive(true); name.color = AppTheme.Primary; });
        animator.AddState(HCICell.DISABLED, () => { bg.color = DisabledRow; bar.gameObject.SetActive(false); name.color = AppTheme.TextMuted; });
        var cell = bg.gameObject.AddComponent<HCICell>();
        cell.animator = animator;
        cell.placeName = name;
        cell.queSize = info;
        cell.m_button = button;
        button.onClick.AddListener(cell.ButtonListener);
        return bg.gameObject;
    }

    /// <summary>Fills the institution column under its header.</summary>
    private static void BelowHeader(RectTransform rt)
    {
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = new Vector2(0, 0);
        // The header is 52 high, so 64 leaves a gap of 12 under it.
        rt.offsetMax = new Vector2(0, -64);
    }

    /// <summary>A list row's rounded background as a tab-stop button, with the accent bar on its left that clicks pass through.</summary>
    private static (Image bg, Button button, Image bar) SelectableRow(Transform parent, string name, float cornerRadius, string barName, float barHeight)
    {
        // The parent must have a RectTransform, since the panel is placed in it; the
        // null-forgiving mark does not check this.
        var bg = Factory.Panel(parent.GetComponent<RectTransform>()!, name, NormalRow);
        bg.cornerRadius = cornerRadius;
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.tabStop = true;
        var bar = Factory.Panel(bg, barName, AppTheme.Accent);
        // Centred on the left edge and visible when returned; whether it shows afterwards is
        // decided by the caller's cell or animator states.
        bar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(10, barHeight));
        bar.raycastTarget = false;
        return (bg, button, bar);
    }

    /// <summary>
    /// Puts two alternatives in one place, a button that names the institution and a plain text for
    /// when there is no such choice, and gives both to the helper along with their localized
    /// captions.
    /// </summary>
    private static GDPRHciPrivacyPolicyBtnUIHelper BuildPrivacyNotice(Image card, HCIsScrollObj hcis)
    {
        var holder = Factory.Rect(card, "GDPRHciPrivacyPolicy");
        // Between the close and the start button, however wide the window is.
        holder.anchorMin = new Vector2(0, 0);
        holder.anchorMax = new Vector2(1, 0);
        holder.pivot = new Vector2(0.5f, 0);
        // The insets are 40 + 300 + 24 = 364 past the close button and 40 + 480 + 24 = 544 before
        // the start button. A card 1800 wide leaves 892 for the notice, at the same height as the
        // buttons.
        holder.offsetMin = new Vector2(40 + 300 + 24, 28);
        holder.offsetMax = new Vector2(-(40 + 480 + 24), 28 + 92);
        var has = Factory.Rect(holder, "hasHCIOtherButton");
        // The {0} is a placeholder for a name; the helper receives the caption's LocalizedText
        // below so that it can be filled in later.
        var button = Button(has, "gdprHCIPrivacyNoticeBtn", "GDPR_HCI_PRIVACY_NOTICE_BTN", "Privacy notice of {0}", null, AppTheme.TextMuted);
        button.Rect().Stretch();
        var caption = button.GetComponentInChildren<Text>(true)!;
        caption.fontSize = AppTheme.SmallSize;
        var none = Label(holder, "hasNoHCIOtherButton", GDPRHciPrivacyPolicyBtnUIHelper.NO_CHOICE_KEY, "", AppTheme.SmallSize, TextAnchor.MiddleCenter, AppTheme.TextMuted);
        var helper = holder.gameObject.AddComponent<GDPRHciPrivacyPolicyBtnUIHelper>();
        helper.hasHCIOtherButton = has.gameObject;
        helper.hasNoHCIOtherButton = none.gameObject;
        helper.noNoticeText = none.GetComponent<LocalizedText>();
        helper.gdprHCIPrivacyNoticeBtnObject = button.gameObject;
        // Relies on the button having a key: Button calls Localize only for a key that is not
        // empty, and this component belongs to localized texts.
        helper.buttonText = caption.GetComponent<LocalizedText>();
        helper.button = button;
        return helper;
    }

    /// <summary>
    /// Builds the form on a card of 1240 by 900, then hands each input to the picker, which does
    /// the saving. Components that react while the user types, the TAJ check and the postal code
    /// resolver, are put on the card; the calendar controller goes on the pop-up.
    /// </summary>
    private static (GameObject popup, TAJNumberCheck taj, PostalCodeResolver codes, CalendarController calendar) BuildNewPatientPopup(Image shade, AddAndSelectPatient picker)
    {
        var popup = Factory.Panel(shade, "m_newPatientPopup", new Color(0.05f, 0.1f, 0.12f, 0.45f));
        var card = ScreenParts.Card(popup, "Card").Centered(1240, 900);
        Label(card, "Title", "NEW_PATIENT_TITLE", "New patient", AppTheme.BodySize + 2, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(48, 24, 800, 60);

        // Adds a caption with its input under it: for y = 100 the caption takes 100 to 134 and the
        // input 138 to 214. Rows are 140 apart, which leaves 26 between them. The caption may be
        // wider than its input through labelWidth, and its object is named after the field with
        // "Label" added.
        InputField Field(string name, string key, string fallback, float x, float y, float w, ContentType type = ContentType.Standard, int limit = 120, float labelWidth = 0)
        {
            Label(card, name + "Label", key, fallback, AppTheme.SmallSize, TextAnchor.LowerLeft, AppTheme.TextMuted).At(x, y, Math.Max(w, labelWidth), 34);
            var f = Factory.InputField(card, name, "", type, limit).At(x, y + 38, w, 76);
            return f;
        }

        // Two columns of 560 with 24 between them: 48 to 608 and 632 to 1192, which leaves the
        // same margin of 48 on the right.
        var patientName = Field("m_patientName", "NEW_PATIENT_NAME", "Name", 48, 100, 560, ContentType.Name, 120);
        var mother = Field("m_mothersMaidenName", "NEW_PATIENT_MOTHERS_NAME", "Mother's maiden name", 632, 100, 560, ContentType.Name, 120);
        var tajField = Field("m_patientTaj", "NEW_PATIENT_TAJ", "TAJ number", 48, 240, 400, ContentType.Alphanumeric, 16);
        // Found by the name that Field composes, so renaming the TAJ field without changing this
        // string would make the lookup fail while the form is built.
        var tajLabel = card.transform.Find("m_patientTajLabel")!.GetComponent<LocalizedText>()!;
        // Its top, 278, is 240 + 38, level with the input and not with the caption.
        var tajState = Factory.Text(card, "TajState", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.TextMuted).At(460, 278, 200, 76);

        // Gender: two toggles of one group.
        Label(card, "GenderLabel", "NEW_PATIENT_GENDER", "Gender", AppTheme.SmallSize, TextAnchor.LowerLeft, AppTheme.TextMuted).At(680, 240, 500, 34);
        var group = card.gameObject.AddComponent<ToggleGroup>();
        // Both toggles start off and a chosen one can be switched off again, so the form can reach
        // the picker with no gender set.
        group.allowSwitchOff = true;
        var female = Factory.Toggle(card, "new_patient_gender_female", "Female", false, group).At(680, 290, 240, 60);
        female.GetComponentInChildren<Text>(true)!.Localize("NEW_PATIENT_FEMALE", "Female");
        female.tabStop = true;
        var male = Factory.Toggle(card, "new_patient_gender_male", "Male", false, group).At(940, 290, 240, 60);
        male.GetComponentInChildren<Text>(true)!.Localize("NEW_PATIENT_MALE", "Male");
        male.tabStop = true;

        var zip = Field("zip_code", "NEW_PATIENT_ZIP", "Postal code", 48, 380, 220, ContentType.IntegerNumber, 4);
        var city = Field("city", "NEW_PATIENT_CITY", "City", 292, 380, 900, ContentType.Standard, 80);
        var street = Field("street_address", "NEW_PATIENT_STREET", "Street address", 48, 520, 760, ContentType.Standard, 120);
        // The input ends at 1082 and the calendar button fills 1096 to 1192, so the caption with
        // the date format needs a width of its own, 360, to run on above the button.
        var birth = Field("birth_date", "NEW_PATIENT_BIRTH_DATE", "Date of birth (yyyy-mm-dd)", 832, 520, 250, ContentType.Standard, 10, labelWidth: 360);
        var calendarButton = Button(card, "CalendarButton", "NEW_PATIENT_CALENDAR", "…", null, AppTheme.PrimaryLight).At(1096, 558, 96, 76);

        var message = Factory.Text(card, "m_formMessage", "", AppTheme.SmallSize, TextAnchor.MiddleLeft, AppTheme.Error).At(48, 660, 1144, 60);
        message.wrap = true;
        // Hidden while empty; the picker gets this text as m_formMessage.
        message.gameObject.SetActive(false);

        var cancel = Button(card, "CancelButton", "NEW_PATIENT_CANCEL", "Cancel", () => picker.CloseNewPatientPopup(), AppTheme.TextMuted).At(48, 770, 360, 92);
        var save = Button(card, "SaveButton", "NEW_PATIENT_SAVE", "Save the patient", () => picker.AddNewPatient(), AppTheme.Primary).At(832, 770, 360, 92);
        _ = save;

        var taj = card.gameObject.AddComponent<TAJNumberCheck>();
        taj.ssn_text = tajLabel;
        tajField.onValueChanged.AddListener(taj.CheckTaj);
        picker.tajCheck = taj;
        // A verdict is written only while UsesTajRule holds. The clearing handler below has no
        // such condition, so a verdict already on screen can be removed under either rule.
        taj.OnValid.AddListener(() => { if (!taj.UsesTajRule) return; tajState.text = LocalizationManager.Get("TAJ_VALID", "✓ valid"); tajState.color = AppTheme.Accent; });
        taj.OnInvalid.AddListener(() => tajState.text = "");
        taj.OnInvalidNotEmpty.AddListener(() => { if (!taj.UsesTajRule) return; tajState.text = LocalizationManager.Get("TAJ_INVALID", "not valid"); tajState.color = AppTheme.Error; });

        var codes = card.gameObject.AddComponent<PostalCodeResolver>();
        codes.placeInput = city;
        // Each change of the postal code goes to the resolver, which holds the city input as its
        // target.
        zip.onValueChanged.AddListener(codes.SetPlaceNameTextByCode);

        var calendar = BuildCalendar(popup, birth);
        // The click passes the text component of the date input, while BuildCalendar has already
        // given the controller the input itself.
        calendarButton.onClick.AddListener(() => calendar.ShowCalendar(birth.textComponent!));

        popup.gameObject.AddComponent<BackButton>().button = cancel;
        picker.m_newPatientPopup = popup.gameObject;
        picker.m_patientName = patientName;
        picker.m_mothersMaidenName = mother;
        picker.m_patientTaj = tajField;
        picker.new_patient_gender_female = female;
        picker.new_patient_gender_male = male;
        picker.zip_code = zip;
        picker.city = city;
        picker.street_address = street;
        picker.birth_date_input = birth;
        picker.m_formMessage = message;
        // Enter in any field saves, as in any form.
        foreach (var field in new[] { patientName, mother, tajField, zip, city, street, birth })
            field.onSubmit.AddListener(_ => picker.AddNewPatient());
        // Hidden after the wiring; the picker holds the object as m_newPatientPopup and opens it
        // when a new patient is asked for.
        popup.gameObject.SetActive(false);
        return (popup.gameObject, taj, codes, calendar);
    }

    /// <summary>
    /// Builds the calendar as a layer over the form and fills the controller's fields. The
    /// controller comes before the buttons because the arrows are bound directly to its methods.
    /// </summary>
    private static CalendarController BuildCalendar(Image popup, InputField target)
    {
        var panel = Factory.Panel(popup, "_calendarPanel", new Color(0, 0, 0, 0.25f));
        var card = ScreenParts.Card(panel, "Card").Centered(640, 660);
        // The controller lives beside the panel, so the panel stays hidden until it is asked for.
        var controller = popup.gameObject.AddComponent<CalendarController>();
        panel.gameObject.SetActive(false);

        var yearPrev = Button(card, "YearPrev", "CALENDAR_YEAR_PREV", "«", controller.YearPrev, AppTheme.PrimaryLight).At(24, 24, 72, 64);
        var monthPrev = Button(card, "MonthPrev", "CALENDAR_MONTH_PREV", "‹", controller.MonthPrev, AppTheme.PrimaryLight).At(108, 24, 72, 64);
        // The year is right-aligned and ends at 326, the dot takes 326 to 350 and the left-aligned
        // month starts there, so the three read as one date.
        var year = Factory.Text(card, "_yearNumText", "", AppTheme.BodySize, TextAnchor.MiddleRight, AppTheme.TextStrong).At(196, 24, 130, 64);
        Factory.Text(card, "Dot", ".", AppTheme.BodySize, TextAnchor.MiddleCenter, AppTheme.TextStrong).At(326, 24, 24, 64);
        var month = Factory.Text(card, "_monthNumText", "", AppTheme.BodySize, TextAnchor.MiddleLeft, AppTheme.TextStrong).At(350, 24, 90, 64);
        Button(card, "MonthNext", "CALENDAR_MONTH_NEXT", "›", controller.MonthNext, AppTheme.PrimaryLight).At(460, 24, 72, 64);
        var yearNext = Button(card, "YearNext", "CALENDAR_YEAR_NEXT", "»", controller.YearNext, AppTheme.PrimaryLight).At(544, 24, 72, 64);

        // Monday comes first, and the position in this array is the column in the grid below, so
        // the order must agree with the one in which the controller fills the date cells.
        var days = new[] { ("CALENDAR_MON", "H"), ("CALENDAR_TUE", "K"), ("CALENDAR_WED", "Sze"), ("CALENDAR_THU", "Cs"), ("CALENDAR_FRI", "P"), ("CALENDAR_SAT", "Szo"), ("CALENDAR_SUN", "V") };
        for (var i = 0; i < days.Length; i++)
            Label(card, "Day" + i, days[i].Item1, days[i].Item2, AppTheme.SmallSize - 2, TextAnchor.MiddleCenter, AppTheme.TextMuted).At(32 + i * 82, 100, 76, 40);

        for (var k = 0; k < CalendarController._totalDateNum; k++)
        {
            var cell = Button(card, k == 0 ? "Item" : "Item" + (k + 1), "", "", null, AppTheme.Rgb(0xE8, 0xF1, 0xF4));
            // Seven cells to a row: k = 9 gives column 2 and row 1, so x = 32 + 164 = 196 and y =
            // -(148 + 70) = -218. The step of 82 is the weekday captions' step, which keeps the
            // columns aligned.
            cell.Rect().Place(new Vector2(0, 1), new Vector2(32 + 82 * (k % 7), -(148 + 70 * (k / 7))), new Vector2(76, 62));
            var label = cell.GetComponentInChildren<Text>(true)!;
            label.color = AppTheme.TextStrong;
            label.fontSize = AppTheme.SmallSize;
            // The list index equals the grid position, so the cells must be added in this order.
            controller._dateItems.Add(cell);
        }
        var closeCalendar = Button(card, "CloseCalendar", "SPLASH_CLOSE", "Close", () => panel.gameObject.SetActive(false), AppTheme.TextMuted).At(200, 576, 240, 64);
        panel.gameObject.AddComponent<BackButton>().button = closeCalendar;

        controller._calendarPanel = panel.gameObject;
        controller._yearNumText = year;
        controller._monthNumText = month;
        // Only the year arrows are listed; the month arrows are not part of this set.
        controller.hideItemsAtFixedYear = new List<GameObject> { yearPrev.gameObject, yearNext.gameObject };
        controller.inputField = target;
        _ = monthPrev;
        return controller;
    }

    // --- building blocks ---------------------------------------------------------------------

    private static void Stretch(RectTransform rt, float top, float height)
    {
        // Spans the parent's width at a fixed distance from its top. Offsets count upwards, hence
        // the minus signs: top 60 and height 84 give edges at -60 and -144.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.offsetMin = new Vector2(0, -top - height);
        rt.offsetMax = new Vector2(0, -top);
    }

    /// <summary>A band along the parent's bottom edge, <paramref name="inset"/> in from both sides.</summary>
    private static void BottomBand(RectTransform rt, float inset, float bottom, float height)
    {
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = new Vector2(inset, bottom);
        rt.offsetMax = new Vector2(-inset, bottom + height);
    }

    /// <summary>
    /// Creates a wrapping text. With an empty key the fallback stays as plain text; otherwise it is
    /// registered for localization under the key.
    /// </summary>
    private static Text Label(Component parent, string name, string key, string fallback, int size, TextAnchor alignment, Color color)
    {
        var t = Factory.Text(parent, name, fallback, size, alignment, color);
        t.wrap = true;
        if (key.Length > 0) t.Localize(key, fallback);
        return t;
    }

    /// <summary>
    /// Creates a button that can be reached with Tab. A null onClick is for callers that attach the
    /// action later, and an empty key leaves the caption unlocalized, as the calendar's date cells
    /// need. The font size is set to 30 here, so a caller wanting another must set it afterwards.
    /// </summary>
    private static Button Button(Component parent, string name, string key, string fallback, Action? onClick, Color color)
    {
        var b = Factory.Button(parent, name, fallback, onClick, color);
        b.tabStop = true;
        ((Image)b.targetGraphic!).cornerRadius = 14;
        var label = b.GetComponentInChildren<Text>(true)!;
        label.fontSize = 30;
        if (key.Length > 0) label.Localize(key, fallback);
        return b;
    }
}
