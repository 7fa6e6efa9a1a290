using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// What the platform back key (Escape on the desktop) does while this object is shown: the latest one
    /// shown wins, so the key closes the dialog in front first. It clicks <see cref="button"/> when one is
    /// set, else runs <see cref="onBack"/>, else hides its own object.
    /// </summary>
    public class BackButton : MonoBehaviour
    {
        /// <summary>The back buttons shown, in the order they were shown.</summary>
        public static List<BackButton> backButtons => AppRuntime.Current.BackButtons;

        public Button? button;
        public Action? onBack;
        /// <summary>Set once the key has been used on this showing, so a held key acts only once.</summary>
        public bool calledOnclickEvent;

        protected override void OnEnable()
        {
            backButtons.Remove(this);
            backButtons.Add(this);
            calledOnclickEvent = false;
            // The engine forgets its listeners when a new host starts; subscribing again never doubles up.
            EventSystem.BackPressed -= OnBackKey;
            EventSystem.BackPressed += OnBackKey;
        }

        protected override void OnDisable() => backButtons.Remove(this);

        protected override void OnDestroy() => backButtons.Remove(this);

        private static void OnBackKey()
        {
            backButtons.RemoveAll(b => b == null);
            for (var i = backButtons.Count - 1; i >= 0; i--)
            {
                var b = backButtons[i];
                if (!b.gameObject.activeInHierarchy) continue;
                if (b.calledOnclickEvent) return;
                b.calledOnclickEvent = true;
                if (b.button != null) b.button.Click();
                else if (b.onBack != null) b.onBack();
                else b.gameObject.SetActive(false);
                return;
            }
        }
    }
}
