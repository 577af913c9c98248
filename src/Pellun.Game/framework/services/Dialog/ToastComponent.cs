using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>One toast on screen: its text and its node.</summary>
public struct ToastData
{
    public string Value;
    public Node Node;

    public ToastData(string value, Node node)
    {
        Value = value;
        Node = node;
    }
}

/// <summary>One-line messages that rise and vanish after a second; a text already rising is not shown twice.</summary>
public sealed class ToastComponent : BrantioFrameworkComponent
{
    private Node? m_TextTemplate;
    private readonly List<ToastData> m_ToastDataList = new();

    internal IReadOnlyList<ToastData> ToastDataList => m_ToastDataList;

    protected override void Awake()
    {
        base.Awake();
        m_TextTemplate = Toasts.LoadTemplate(Node);
    }

    public void MakeText(string text) => MakeText(text, Toasts.RiseSeconds);

    /// <summary>A toast that stays on screen for <paramref name="seconds"/> (at least its one-second rise).</summary>
    public void MakeText(string text, float seconds)
    {
        m_ToastDataList.RemoveAll(t => !t.Node.IsAlive());
        foreach (var toast in m_ToastDataList)
            if (toast.Value == text) return;
        var node = Toasts.Rise(m_TextTemplate, Node, text, finished => m_ToastDataList.RemoveAll(t => t.Node == finished), seconds);
        if (node != null) m_ToastDataList.Add(new ToastData(text, node));
    }
}
