using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Buttons a dialog can show.</summary>
[Flags]
public enum DialogButton
{
    None = 1,
    OK = 4,
    OKCancel = 12,
    YesNo = 48,
    YesNoCancel = 56,
}

/// <summary>The button a dialog was closed with.</summary>
[Flags]
public enum DialogResult
{
    None = 1,
    OK = 4,
    Cancel = 8,
    Yes = 16,
    No = 32,
}

/// <summary>Message boxes with a title, a text and one to three buttons; the pressed one is reported.</summary>
public sealed class DialogComponent : BrantioFrameworkComponent
{
    public const string DialogTemplatePath = "UIPrefab/Dialog";
    public const string DialogBtnTemplatePath = "UIPrefab/Btn";

    private static readonly DialogResult[] s_Results =
        { DialogResult.None, DialogResult.OK, DialogResult.Cancel, DialogResult.Yes, DialogResult.No };

    public Node? DialogTemplate;
    public Node? DialogBtnTemplate;

    protected override void Awake()
    {
        base.Awake();
        UiLayer.EnsureCanvas(Node, 100);
    }

    /// <summary>Shows a dialog; <paramref name="btnLabels"/> are the captions in button order. Returns the dialog's node.</summary>
    public Node? Show(string title, string content, DialogButton dialogButton, Action<DialogResult>? callBack, string[] btnLabels)
    {
        DialogTemplate ??= Resources.Load<Node>(DialogTemplatePath);
        if (DialogTemplate == null)
        {
            Log.Error("Dialog template '{0}' is missing.", DialogTemplatePath);
            return null;
        }
        var dialog = Node.Instantiate(DialogTemplate, Node);
        UiLayer.SetText(dialog, "Panel/Header/Title", title);
        UiLayer.SetText(dialog, "Panel/Label", content);

        DialogBtnTemplate ??= Resources.Load<Node>(DialogBtnTemplatePath);
        var container = dialog.FindChild("Panel/DialogBtn");
        if (DialogBtnTemplate == null || container == null)
        {
            Log.Error("Dialog button template '{0}' or its container is missing.", DialogBtnTemplatePath);
            return dialog;
        }
        btnLabels ??= Array.Empty<string>();
        if (btnLabels.Length == 0) Log.Warning("Dialog '{0}' was shown without button captions and cannot be closed.", title);

        bool closed = false;
        int i = 0;
        foreach (var result in s_Results)
        {
            if (((int)dialogButton & (int)result) == 0 || i >= btnLabels.Length) continue;
            var button = Node.Instantiate(DialogBtnTemplate, container);
            UiLayer.SetText(button, "Text", btnLabels[i]);
            var value = result;
            button.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                // A second press in the same frame must not report twice.
                if (closed) return;
                closed = true;
                callBack?.Invoke(value);
                Node.Destroy(dialog);
            });
            i++;
        }
        return dialog;
    }
}
