using Ovrane.Platform.Basics;

public partial class HyperlinkClick
{
    public enum MatchType
    {
        none = 0,
        gap = 1,
        href = 2,
        icon = 3,
        line = 4,
    }

    public enum LineType
    {
        straight = 0,
        wavy = 1,
    }

    /// <summary>Underline parameters; only straight lines are drawn, whatever <see cref="m_LineType"/> says.</summary>
    public sealed class LineInfo
    {
        public float m_LineOffset;
        public float m_LineHeight = 4f;
        public float m_SingleLineLength = 20f;
        public float m_BrokenLineRario = 1f;
        public float m_SingleLineRatio = 1.2f;
        public float m_LineRatio = 0.1f;
        public float m_OffsetRatio = 0.1f;
        public LineType m_LineType = LineType.straight;
    }

    /// <summary>A link of the laid-out text: its vertex range (four vertices per quad, end exclusive) and the rectangles it covers.</summary>
    public class BoxInfo
    {
        public string id = string.Empty;
        public int startIndex;
        public int endIndex;
        public string name = string.Empty;
        public Color color;
        public List<Rect> boxes = [];

        // Where the link text sits in the output text; the vertex range is found from these.
        internal int textStart;
        internal int textEnd;
    }

    public sealed class HrefInfo : BoxInfo
    {
        public string url = string.Empty;
    }

    /// <summary>A list of listeners that take three texts.</summary>
    public sealed class HrefClickEvent
    {
        private readonly List<Action<string, string, string>> _listeners = [];

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<string, string, string> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        public void RemoveListener(Action<string, string, string> listener) => _listeners.Remove(listener);

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(string a, string b, string c)
        {
            foreach (Action<string, string, string> listener in _listeners.ToArray())
            {
                listener(a, b, c);
            }
        }
    }
}
