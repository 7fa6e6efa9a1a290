using App.API.ResponseObjects;
using App.Scenes;
using Engine;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The examinations the server still tracks for the user, one row each; a row whose assessor asks for
    /// more data offers to answer it.
    /// </summary>
    public class PendingExaminationList : MonoBehaviour
    {
        public const float ROW_HEIGHT = 84;

        /// <summary>The rect rows are stacked in (a scroll view's content).</summary>
        public RectTransform? content;

        public IReadOnlyList<ExaminationProcess> Items { get; private set; } = Array.Empty<ExaminationProcess>();

        /// <summary>The answer buttons, by row, null where nothing is asked.</summary>
        public IReadOnlyList<Button?> AnswerButtons => _buttons;

        private readonly List<Button?> _buttons = new();

        public void SetData(IReadOnlyList<ExaminationProcess> items)
        {
            Items = items.Where(i => i != null).ToArray();
            if (content == null) return;
            for (var i = content.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
            _buttons.Clear();
            foreach (var item in Items) _buttons.Add(AddRow(content, item));
        }

        private static Button? AddRow(RectTransform parent, ExaminationProcess item)
        {
            var row = Factory.Panel(parent, "Row", AppTheme.Surface);
            row.rectTransform.sizeDelta = new System.Numerics.Vector2(0, ROW_HEIGHT);
            var label = string.Join("  ·  ", new[] { item.patient_name, item.place_name, item.examination_name ?? item.examination_type, item.insertedDate }
                .Where(s => !string.IsNullOrWhiteSpace(s)));
            Factory.Text(row, "Label", label, AppTheme.SmallSize + 2, TextAnchor.MiddleLeft, AppTheme.TextStrong).Fill(20, 0, 260, 0);
            if (!item.HaveAdditionalRequests()) return null;
            var types = item.GetAdditionalRequestsTypes();
            var button = Factory.Button(row, "Answer", "", () => SplashLogic.ActiveInstance?.StartAddAdditionalRequests(item, types), AppTheme.Accent);
            ((RectTransform)button.transform).Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(-20, 0), new System.Numerics.Vector2(220, 60), new System.Numerics.Vector2(1, 0.5f));
            var text = button.GetComponentInChildren<Text>(true)!;
            text.fontSize = AppTheme.SmallSize;
            text.Localize("SPLASH_ANSWER_REQUEST", "Answer");
            return button;
        }
    }
}
