using App.API;
using App.Helpers;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// Checks a TAJ number (the Hungarian social-security number) by its check digit as it is typed, and
    /// names the selected country's patient identifier on its label.
    /// </summary>
    public class TAJNumberCheck : MonoBehaviour
    {
        public readonly UIEvent OnValid = new();
        /// <summary>Too short or empty.</summary>
        public readonly UIEvent OnInvalid = new();
        /// <summary>Long enough, but the check digit or a character is wrong.</summary>
        public readonly UIEvent OnInvalidNotEmpty = new();
        public string idRegex = "";
        public string idName = "";
        public LocalizedText? ssn_text;

        public enum Result { Invalid, InvalidNotEmpty, Valid }

        /// <summary>Whether the country's identifier is the TAJ number (or none is known), so the check digit applies.</summary>
        public bool UsesTajRule => idName.Length == 0 || idName == "TAJ";

        /// <summary>
        /// Whether a typed identifier is acceptable: the TAJ check digit for the TAJ number, otherwise the
        /// country's pattern (an unusable pattern accepts the text rather than blocking the patient).
        /// </summary>
        public bool Accepts(string text)
        {
            if (UsesTajRule) return IsValid(text);
            if (idRegex.Length == 0) return true;
            try
            {
                return System.Text.RegularExpressions.Regex.IsMatch(text, idRegex, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromMilliseconds(100));
            }
            catch (Exception e) when (e is ArgumentException or System.Text.RegularExpressions.RegexMatchTimeoutException)
            {
                AppLog.Error("TAJNumberCheck: the identifier pattern cannot be used: " + e.Message);
                return true;
            }
        }

        protected override void OnEnable()
        {
            var country = APIv2.SelectedCountry;
            AppLog._("TAJNumberCheck country " + (country?.id ?? "none"));
            if (country?.patient_identification_methods_allowed is { Length: > 0 } methods && methods[0]?.id_number is { } format)
            {
                idName = format.name ?? "";
                idRegex = format.regex ?? "";
                if (ssn_text != null && idName.Length > 0) ssn_text.SetKey(idName, idName);
            }
        }

        public void CheckTaj(string val) => CheckTaj(val?.Length ?? 0, val ?? "");

        public Result CheckTaj(int v, string str)
        {
            var result = Judge(str, v);
            switch (result)
            {
                case Result.Valid: OnValid.Invoke(); break;
                case Result.Invalid: OnInvalid.Invoke(); break;
                default: OnInvalidNotEmpty.Invoke(); break;
            }
            return result;
        }

        /// <summary>
        /// Judges a typed number: shorter than nine characters is invalid; otherwise the first nine characters
        /// must be digits with d9 = (3·(d1+d3+d5+d7) + 7·(d2+d4+d6+d8)) mod 10. A letter among them is
        /// a wrong number, never a crash.
        /// </summary>
        public static Result Judge(string str, int length)
        {
            if (length < 9 || str.Length < 9) return Result.Invalid;
            var sum = 0;
            for (var i = 0; i < 8; i++)
            {
                if (!char.IsAsciiDigit(str[i])) return Result.InvalidNotEmpty;
                sum += (str[i] - '0') * (i % 2 == 0 ? 3 : 7);
            }
            if (!char.IsAsciiDigit(str[8])) return Result.InvalidNotEmpty;
            return sum % 10 == str[8] - '0' ? Result.Valid : Result.InvalidNotEmpty;
        }

        public static bool IsValid(string str) => Judge(str, str.Length) == Result.Valid;
    }
}
