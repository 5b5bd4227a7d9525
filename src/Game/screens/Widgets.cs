using System.Collections;
using Skyline.Engine;

namespace QarnTools
{
    /// <summary>
    /// A button that besides the click reports the press itself, a long press (held 0.6 s) and a
    /// double click. A press that fired its long press ends without a click.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the toolkit's own event names")]
    public class MyButtonQarn : Selectable, IPointerClickHandler, ISubmitHandler
    {
        [Serializable] public class ButtonClickedEvent : UIEvent { }
        [Serializable] public class ButtonLongPressEvent : UIEvent { }
        [Serializable] public class ButtonPressEvent : UIEvent { }

        private ButtonClickedEvent m_OnClick = new();
        private ButtonLongPressEvent m_onLongPress = new();
        private ButtonClickedEvent m_onDoubleClick = new();
        private ButtonPressEvent m_onPress = new();

        [NonSerialized] public bool my_isStartPress;
        [NonSerialized] public float my_curPointDownTime;
        public float my_longPressTime = 0.6f;
        [NonSerialized] public bool my_longPressTrigger;

        public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new(); }
        public ButtonLongPressEvent onLongPress { get => m_onLongPress; set => m_onLongPress = value ?? new(); }
        public ButtonClickedEvent OnDoubleClick { get => m_onDoubleClick; set => m_onDoubleClick = value ?? new(); }
        public ButtonPressEvent onPress { get => m_onPress; set => m_onPress = value ?? new(); }

        public void Press()
        {
            if (!isActiveAndEnabled || !IsInteractable()) return;
            m_OnClick.Invoke();
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            m_onPress.Invoke();
            base.OnPointerDown(eventData);
            my_curPointDownTime = Time.time;
            my_isStartPress = true;
            my_longPressTrigger = false;
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            my_isStartPress = false;
        }

        public override void OnPointerExit(PointerEventData eventData)
        {
            base.OnPointerExit(eventData);
            my_isStartPress = false;
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (my_longPressTrigger) return;
            if (eventData.clickCount == 1) m_OnClick.Invoke();
            else if (eventData.clickCount == 2) m_onDoubleClick.Invoke();
        }

        public virtual void OnSubmit(BaseEventData eventData)
        {
            Press();
            if (!isActiveAndEnabled || !IsInteractable()) return;
            DoStateTransition(SelectionState.Pressed, false);
            StartCoroutine(OnFinishSubmit());
        }

        private IEnumerator OnFinishSubmit()
        {
            float fade = colors.fadeDuration, elapsed = 0f;
            while (elapsed < fade) { elapsed += Time.unscaledDeltaTime; yield return null; }
            DoStateTransition(currentSelectionState, false);
        }

        protected override void Update() => CheckIsLongPress();

        public void CheckIsLongPress()
        {
            if (my_isStartPress && !my_longPressTrigger && Time.time > my_curPointDownTime + my_longPressTime)
            {
                my_longPressTrigger = true;
                my_isStartPress = false;
                m_onLongPress.Invoke();
            }
        }
    }
}

namespace SkylineBeat
{
    /// <summary>Widens the letter spacing of a text: each character of a line moves right by its place in the line.</summary>
    public sealed class TextSpacing : BaseMeshEffect
    {
        public float _textSpacing = 1f;

        public sealed class Line
        {
            public int _startVertexIndex, _endVertexIndex, _vertexCount;

            public Line(int startVertexIndex, int length)
            {
                _startVertexIndex = startVertexIndex;
                _endVertexIndex = length * 6 - 1 + startVertexIndex;
                _vertexCount = length * 6;
            }
        }

        [NonSerialized] private readonly List<UIVertex> _stream = new();

        public override void ModifyMesh(VertexHelper vh)
        {
            // drawing only asks live modifiers; a hidden text warmed as shown asks this one while enabled
            if (!enabled || vh.currentVertCount == 0) return;
            var text = GetComponent<Text>();
            if (text == null) { Debug.LogError("Missing Text component"); return; }

            vh.GetUIVertexStream(_stream);
            // an outline or shadow ahead of this one has put copies of the text's quads before it: each
            // copy is spaced as the text is, or the copies stand unspaced behind the letters
            string s = text.text;
            int blockVerts = s.Length * 6;
            if (blockVerts == 0) return;
            for (int block = 0; block + blockVerts <= _stream.Count || block == 0; block += blockVerts)
                Space(vh, s, block);
        }

        private void Space(VertexHelper vh, string s, int block)
        {
            // the lines are walked in place: a rebuild each frame of a pop must not split the text
            int start = block, from = 0;
            while (true)
            {
                int nl = s.IndexOf('\n', from);
                bool last = nl < 0;
                int length = last ? s.Length - from : nl - from + 1; // a line break owns a quad too
                int end = length * 6 - 1 + start; // as a Line spans it
                for (int j = start + 6; j <= end; j++)
                {
                    if (j < 0 || j >= _stream.Count) continue;
                    var v = _stream[j];
                    v.position += new Vector2(_textSpacing * ((j - start) / 6), 0f);
                    _stream[j] = v;
                    if (j % 6 <= 2) vh.SetUIVertex(v, j / 6 * 4 + j % 6);
                    if (j % 6 == 4) vh.SetUIVertex(v, j / 6 * 4 + 3);
                }
                if (last) break;
                start = end + 1;
                from = nl + 1;
            }
        }
    }
}
