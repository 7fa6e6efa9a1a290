/*
 * Reads a JSON list of code and place pairs into a dictionary once, when the component awakes, and
 * answers lookups from memory afterwards. Awake registers the component as the shared Instance and
 * then calls Load; the static lookup goes through Instance, so it gives "" while none is
 * registered. SetPlaceNameTextByCode parses typed text, uses the same lookup and writes a found
 * name into placeInput, which must be set beforehand.
 */
using System.Globalization;
using App.Helpers;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>Resolves a Hungarian postal code to its place name from the postal-code table shipped with the app.</summary>
    public class PostalCodeResolver : MonoBehaviour
    {
        public const string TABLE_FILE = "postcodes_hu.json";

        public static PostalCodeResolver? Instance { get => AppRuntime.Current.PostalCodes; private set => AppRuntime.Current.PostalCodes = value; }

        /// <summary>The table's JSON text; empty means the file shipped beside the app.</summary>
        public string PostCodeDBHU = "";
        public PostalCodes? codeList;
        public Dictionary<int, string> codeDict = new();
        public InputField? placeInput;

        public class PostalCodes
        {
            public List<PostalCode> data = new();
        }

        public class PostalCode
        {
            public int c;
            public string? p;
        }

        public static string TablePath => Path.Combine(AppContext.BaseDirectory, "appdata", TABLE_FILE);

        protected override void Awake()
        {
            if (Instance != null && Instance != this)
            {
                // The first instance stays registered; a later one removes itself before it reads
                // the table.
                Destroy(this);
                return;
            }
            Instance = this;
            Load();
        }

        protected override void OnDestroy()
        {
            // A duplicate that is destroyed must not unregister the instance still in use.
            if (Instance == this) Instance = null;
        }

        private void Load()
        {
            var text = PostCodeDBHU;
            try
            {
                if (string.IsNullOrEmpty(text)) text = File.ReadAllText(TablePath);
                codeList = App.API.RecordJson.Deserialize<PostalCodes>(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                AppLog.Error("PostalCodeResolver: the postal-code table cannot be read: " + e.Message);
                codeList = null;
            }
            codeDict = new Dictionary<int, string>();
            // After a failed read codeList is null, so the dictionary stays empty and lookups give
            // "". Entries without a place are skipped, and TryAdd keeps the first place of a
            // repeated code.
            foreach (var entry in codeList?.data ?? new List<PostalCode>())
                if (entry?.p != null) codeDict.TryAdd(entry.c, entry.p);
            codeList = null;
        }

        /// <summary>The place of a four-digit postal code; "" when unknown.</summary>
        public static string GetPlaceNameByCode(int code)
        {
            var r = Instance;
            if (r == null || code.ToString(CultureInfo.InvariantCulture).Length < 4) return "";
            return r.codeDict.TryGetValue(code, out var place) ? place : "";
        }

        /// <summary>Fills the place input from a typed postal code; text that is not a number is ignored.</summary>
        public void SetPlaceNameTextByCode(string code)
        {
            if (string.IsNullOrEmpty(code)) return;
            // NumberStyles.None takes digits only: " 1011 " passes after Trim, while "+1011" or
            // "10 11" leaves the input untouched.
            if (!int.TryParse(code.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return;
            var name = GetPlaceNameByCode(value);
            // An unknown code keeps whatever text the input already holds.
            if (name.Length == 0 || placeInput == null) return;
            placeInput.readOnly = false;
            placeInput.interactable = true;
            placeInput.text = name;
        }

        public void SetPlaceNameInput(InputField place) => placeInput = place;
    }
}
