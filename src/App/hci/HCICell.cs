using App.API.ResponseObjects;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>One row of the institution list: the name line and the availability line (or the reasons).</summary>
    public class HCICell : MonoBehaviour, ICell
    {
        public const string SELECTED = "Selected";
        public const string NORMAL = "Normal";
        public const string DISABLED = "Disabled";

        public Animator? animator;
        public Text? placeName;
        public Text? queSize;
        public Button? m_button;
        public int cellIndex;
        public HCI? hciObject;
        public HCIsScrollObj? parentScrollObject;
        /// <summary>Colours of the second line: the availability, or the reasons the patient cannot use the institution.</summary>
        public Color infoColor = App.Scenes.AppTheme.TextMuted;
        public Color reasonColor = App.Scenes.AppTheme.Error;

        public void ConfigureCell(HCI hci, int index, HCIsScrollObj parent)
        {
            // A reused cell no longer shows its earlier record.
            if (hciObject != null && hciObject != hci && ReferenceEquals(hciObject.ScrollObjectCell, this)) hciObject.ScrollObjectCell = null;
            var clickable = hci.clickableHCIListItem;
            if (m_button != null) m_button.interactable = clickable;
            cellIndex = index;
            hciObject = hci;
            parentScrollObject = parent;
            ShowNormalLook();

            if (placeName != null) placeName.text = NameLine(hci);
            if (hci.too_far_in_future > 0) hci.message_queue_full = true;
            if (queSize != null)
            {
                var practice = ProcessIsPractice();
                queSize.text = InfoLine(hci, practice);
                queSize.color = Reasons(hci, practice).Length > 0 ? reasonColor : infoColor;
            }

            hci.ScrollObjectCell = this;
            parent.ApplySelectionLook(this, hci);
        }

        private static bool ProcessIsPractice() => App.Main.Process.ProcessManager.activeProcess?.practice ?? false;

        /// <summary>The name, with the paid examination's name when the row stands for one.</summary>
        public static string NameLine(HCI hci)
        {
            var name = hci.GetName() ?? "";
            if (hci.examination is { examination_id: not 0 } exam) name += " - " + exam.examination_name;
            return name;
        }

        /// <summary>The availability line, or the reasons the patient cannot use the institution.</summary>
        public static string InfoLine(HCI hci, bool practice)
        {
            var reasons = Reasons(hci, practice);
            if (reasons.Length > 0) return reasons;

            if (hci.scheduling_system_enabled == 0)
                return LocalizationManager.Get("SELECT_HCI_AVAILABLE_AFTER_NOT_AVAILABLE", "kb 3 munkanap");
            var days = hci.available_after_days;
            if (days == 1) return LocalizationManager.Get("SELECT_HCI_AVAILABLE_AFTER_ONE_DAY", "1 nap");
            return Format(LocalizationManager.Get("SELECT_HCI_AVAILABLE_AFTER_DAYS", "{0} nap"), days);
        }

        /// <summary>The reasons the patient cannot use the institution, each followed by "! "; "" when there are none.</summary>
        public static string Reasons(HCI hci, bool practice)
        {
            var reasons = "";
            if (hci.message_queue_full || hci.too_far_in_future > 0) reasons += LocalizationManager.Get("MESSAGE_QUEUE_FULL", "Várólista megtelt") + "! ";
            if (hci.message_is_not_territorially_competent)
                reasons += LocalizationManager.Get("MESSAGE_IS_NOT_TERRITORIALLY_COMPETENT", "Területileg nem illetékes") + "! ";
            if (hci.message_too_young != -1)
                reasons += Format(LocalizationManager.Get("MESSAGE_TOO_YOUNG", "A páciens minimum {0} éves lehet"), hci.message_too_young) + "! ";
            if (hci.message_too_old != -1)
                reasons += Format(LocalizationManager.Get("MESSAGE_TOO_OLD", "A páciens maximum {0} éves lehet"), hci.message_too_old) + "! ";
            // A test institution takes only practice examinations; the row says so instead of staying silent.
            if (hci.IsTest() && !practice && !hci.is_private)
                reasons += LocalizationManager.Get("MESSAGE_TEST_HCI", "Teszt rendelő, csak gyakorló vizsgálathoz") + "! ";
            return reasons;
        }

        // A translation with a broken placeholder must not break the row.
        private static string Format(string pattern, int value)
        {
            try
            {
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, value);
            }
            catch (FormatException)
            {
                return pattern + " " + value;
            }
        }

        /// <summary>"Normal" for a clickable record, "Disabled" otherwise.</summary>
        public void ShowNormalLook() => ShowLook(hciObject != null && hciObject.clickableHCIListItem ? NORMAL : DISABLED);

        public void ShowLook(string look) => animator?.SetTrigger(look);

        public string Look => animator?.state ?? "";

        public void ButtonListener()
        {
            if (parentScrollObject != null) parentScrollObject.OnClickedCell(this);
        }
    }
}
