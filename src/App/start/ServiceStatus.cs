/*
 * Finds out which of three panels to show for a dermatology or leg-wound examination: the normal
 * one, a postal code prompt or a not-available notice. The start screen asks first with postal
 * code 0, meaning none given; if no nationwide institution answers, the prompt's input field leads
 * to a second check with the typed code. Both rounds run through the same request, whose callback
 * picks a panel from the returned list, records it per examination type and switches the panels. A
 * failed request ends in a toast and leaves panels and recorded result as they were.
 */
using System.Globalization;
using App.API;
using App.API.ResponseObjects;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>Tells before an examination whether any institution serves the user's area.</summary>
    public class ServiceStatus : MonoBehaviour
    {
        public const string DERMATOLOGY = "dermatology";
        public const string DIABETES_LEG_WOUND = "diabeteslegwound";

        public GameObject? dermatologyNormal;
        public GameObject? dermatologyZipCodeGO;
        public GameObject? dermatologyNotAvailable;
        public GameObject? diabeteslegwoundNormal;
        public GameObject? diabeteslegwoundZipCodeGO;
        public GameObject? diabeteslegwoundNotAvailable;
        /// <summary>Shown together with the chosen panel (a pop-up around the panels); optional.</summary>
        public GameObject? container;

        public enum Panel { Normal, ZipCode, NotAvailable }

        /// <summary>The panel the last finished check chose per examination type.</summary>
        public Dictionary<string, Panel> LastResult { get; } = new();

        public void CheckHCIListDermatology(int zipCode) => Check(DERMATOLOGY, zipCode);

        public void CheckHCIListDermatologyZipGo(InputField zipCodeInput)
        {
            if (TryReadZip(zipCodeInput, out var zip)) CheckHCIListDermatology(zip);
        }

        public void CheckHCIListDiabetesLegWound(int zipCode) => Check(DIABETES_LEG_WOUND, zipCode);

        public void CheckHCIListDiabetesLegWoundZipGo(InputField zipCodeInput)
        {
            if (TryReadZip(zipCodeInput, out var zip)) CheckHCIListDiabetesLegWound(zip);
        }

        public const string ZIPCODE_INVALID_KEY = "SERVICE_ZIPCODE_INVALID";

        /// <summary>The postal code typed in; a missing or unreadable one is told to the user and nothing is sent.</summary>
        private static bool TryReadZip(InputField? input, out int zip)
        {
            zip = 0;
            if (input != null && int.TryParse(input.text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out zip)) return true;
            Platform.ShowToast(LocalizationManager.Get(ZIPCODE_INVALID_KEY, "Please enter a valid postal code."));
            return false;
        }

        private void Check(string examinationType, int zipCode)
        {
            APIv2.GetAvailableHCIs(0, zipCode, examinationType, (ok, list) =>
            {
                // The answer can arrive after the screen was left, when the panels must not be
                // touched.
                if (!this) return;
                if (!ok || list == null)
                {
                    var prefix = examinationType == DERMATOLOGY ? "Available HCIs load ERROR #dermatology : " : "Available HCIs load ERROR #diabeteslegwound : ";
                    // The two flags tell the failures apart: "false true" is a failed request
                    // without a list, "true true" a successful one without a list.
                    Platform.ShowToast(prefix + (ok ? "true" : "false") + " " + (list == null ? "true" : "false"));
                    return;
                }
                var panel = ChoosePanel(list, zipCode);
                LastResult[examinationType] = panel;
                Show(examinationType, panel);
            }, zipCode == 0, "");
        }

        /// <summary>Which panel an answer calls for, for the given postal code (0 = none given).</summary>
        public static Panel ChoosePanel(IReadOnlyList<HCI> list, int zipCode)
        {
            AppLog._("ServiceStatus.ParseList");
            var count = 0;
            var haveNotTest = false;
            var national = false;
            foreach (var hci in list)
            {
                if (hci == null) continue;
                // Test institutions count only in developer mode; for other users a list holding
                // nothing else is the same as an empty one.
                if (hci.place_test == 1 && !Settings.developerMode) continue;
                AppLog._("ServiceStatus.ParseList.have_not_test");
                count++;
                haveNotTest = true;
                if (hci.territorially_obliged == 2)
                {
                    AppLog._("ServiceStatus.ParseList.have_national_patientcare");
                    national = true;
                }
            }
            // A nationwide institution (territorially_obliged 2) is enough without a postal code.
            // With one ordinary institution in the list, code 0 gives ZipCode and 1234 gives
            // Normal; an empty list gives ZipCode for 0 and NotAvailable for 1234.
            if (national || (zipCode != 0 && haveNotTest)) return Panel.Normal;
            if (zipCode == 0) return Panel.ZipCode;
            return count == 0 ? Panel.NotAvailable : Panel.Normal;
        }

        private void Show(string examinationType, Panel panel)
        {
            // Any type other than dermatology gets the leg-wound panels.
            var (normal, zip, none) = examinationType == DERMATOLOGY
                ? (dermatologyNormal, dermatologyZipCodeGO, dermatologyNotAvailable)
                : (diabeteslegwoundNormal, diabeteslegwoundZipCodeGO, diabeteslegwoundNotAvailable);
            // Only the panels of the service asked about are in view.
            foreach (var other in new[] { dermatologyNormal, dermatologyZipCodeGO, dermatologyNotAvailable, diabeteslegwoundNormal, diabeteslegwoundZipCodeGO, diabeteslegwoundNotAvailable })
                if (other != normal && other != zip && other != none) other?.SetActive(false);
            container?.SetActive(true);
            normal?.SetActive(panel == Panel.Normal);
            zip?.SetActive(panel == Panel.ZipCode);
            none?.SetActive(panel == Panel.NotAvailable);
        }
    }
}
