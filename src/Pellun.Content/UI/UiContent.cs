/*
 * Registers two templates, a floating score text and a last-minute banner, whose builders return a
 * new node tree on each call. The score text is built directly, with its Text on the root, while
 * the banner is put together from UiKit's Panel and Label.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI;

/// <summary>The interface's templates and pictures, registered under their resource paths.</summary>
public sealed class UiContent : IContentModule
{
    public int Order => -10;

    public void Register()
    {
        Resources.RegisterTemplate("UI/Grade", BuildGrade);
        Resources.RegisterTemplate("UI/TimeOut", BuildTimeOut);
    }

    /// <summary>The floating "+N" text: a text at the template's root.</summary>
    private static Node BuildGrade()
    {
        var n = new Node("Grade");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 90);
        var t = n.AddComponent<Text>();
        t.Content = "+1";
        t.FontSize = 60;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.RaycastTarget = false;
        // A number too long for the 400 wide box runs past it on one line instead of wrapping.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var o = n.AddComponent<Outline>();
        o.EffectColor = InkOutline;
        o.EffectDistance = new Vector2(3, -3);
        var s = n.AddComponent<Shadow>();
        s.EffectColor = new Color(0, 0, 0, 0.35f);
        s.EffectDistance = new Vector2(0, -6);
        return n;
    }

    /// <summary>The banner that announces the last minute.</summary>
    private static Node BuildTimeOut()
    {
        var n = new Node("TimeOut");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560, 170);
        rt.AnchoredPosition = new Vector2(0, 160);
        // The colour's last value is its alpha: 235 of 255, about 92 percent, lets a little of the
        // game show through.
        Panel(n, "Bg", Center, Vector2.Zero, new Vector2(560, 170), Color.FromBytes(255, 96, 86, 235), 60);
        // The text is read once, while the banner is built, and passed as a plain string, so no
        // TextLocalizer is attached to this label.
        var t = Label(n, "Text", Texts.Script("Hud.LastMinute"), 52, Color.White, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(560, 170));
        t.LineSpacing = 1.05f;
        return n;
    }
}
