/*
 * Builds the hidden search screen for online play and its button on the start screen. Build
 * creates the card from top to bottom, passes each part that changes later to an OnlineScreen
 * component, and calls Wire once everything is assigned. The number of seats comes from RoomSetup,
 * so the row follows the room size.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Online;

/// <summary>The online button on the start screen and the search screen over it: a status, the players found, a row of seats, the wait and a cancel.</summary>
public static class OnlineUiContent
{
    private const float CardWidth = 1000f, CardHeight = 660f;
    /// <summary>
    /// Seats are 84 wide with 28 between them.
    /// </summary>
    private const float SeatSize = 84f, SeatPitch = 112f;

    private static readonly Color SeatEmpty = Color.FromBytes(226, 220, 240);
    private static readonly Color Teal = Color.FromBytes(38, 190, 170);

    public static void Build(Node ui, Node start)
    {
        // The name comes from OnlineScreen's own constant, so the two stay in step if it changes.
        var screen = Stretch(ui, OnlineScreen.NodeName);
        Fill(Stretch(screen, "Dim"), new Color(0.08f, 0.05f, 0.2f, 0.5f), Pixel, raycast: true);
        var card = Panel(screen, "Card", Center, new Vector2(0, -10), new Vector2(CardWidth, CardHeight), Paper, 48);
        var ribbon = Panel(card, "Ribbon", Top, new Vector2(0, 50), new Vector2(560, 120), Teal, 60);
        ribbon.GetComponent<RectTransform>()!.Pivot = Top;
        CenterLabel(ribbon, "Text", Key("Online.Title"), 62, Color.White);

        var view = screen.AddComponent<OnlineScreen>();
        view.SeatColor = SeatEmpty;
        view.SeatFoundColor = Teal;

        // The card's parts are stacked by hand from its top edge: status 110 to 190, count 200 to
        // 260, seats 290 to 394, wait 410 to 466, and cancel from 500. Making one taller means
        // moving those below it.
        view.Status = Label(card, "Status", "", 50, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -110), new Vector2(CardWidth - 100, 80), outline: false);
        view.Status.RectTransform.Pivot = Top;
        view.Status.ShrinkToWidth = 0.6f;
        view.Count = Label(card, "Count", "", 40, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -200), new Vector2(CardWidth - 100, 60), outline: false);
        view.Count.RectTransform.Pivot = Top;
        view.Count.ShrinkToWidth = 0.6f;

        // a seat a player: lit as players are found
        var seats = Rect(card, "Seats", Top, new Vector2(0, -290), new Vector2(SeatPitch * Pellun.Net.RoomSetup.Seats, SeatSize + 20), Top);
        // At a pitch of 112, eight seats take 896 of the card's 1000; nine would need 1008 and
        // stick out.
        for (int k = 0; k < Pellun.Net.RoomSetup.Seats; k++)
        {
            // Centres the row for odd and even counts alike. Four seats, say, would sit at -168,
            // -56, 56 and 168; dividing by 2f keeps the half step that integer division would
            // lose.
            var seat = Disc(seats, "Seat" + k, Center, new Vector2((k - (Pellun.Net.RoomSetup.Seats - 1) / 2f) * SeatPitch, 0), SeatSize, SeatEmpty);
            // Only the seat's own image is handed over, in seat order, so recolouring it leaves
            // the eyes white.
            view.Seats.Add(seat.GetComponent<Image>()!);
            Disc(seat, "EyeL", Center, new Vector2(-14, 8), 16, Color.White);
            Disc(seat, "EyeR", Center, new Vector2(14, 8), 16, Color.White);
        }

        view.Wait = Label(card, "Wait", "", 36, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -410), new Vector2(CardWidth - 100, 56), outline: false);
        view.Wait.RectTransform.Pivot = Top;
        view.Wait.ShrinkToWidth = 0.6f;

        var cancel = Button(card, "Cancel", "", Color.FromBytes(240, 96, 96), Bottom, new Vector2(0, 50), new Vector2(360, 110), 52, 50);
        cancel.Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        // The button is made without text and the label added separately, so that the view can
        // hold on to the label itself.
        view.CancelLabel = CenterLabel(cancel.Node, "Text", Key("Online.Cancel"), 52, Color.White);
        view.CancelButton = cancel;

        screen.AddComponent<BannerSafeArea>().Bleed.Add(screen.FindChild("Dim")!.GetComponent<RectTransform>()!);
        // Hidden only after the safe area has been given the Dim node, which is found by name and
        // must exist.
        screen.SetActive(false);

        // the start screen's button, at the left under the ladder's
        var holder = Rect(start, "Online", Left, new Vector2(80, -230), new Vector2(220, 240), Left);
        // Same size as the ladder's button and 270 lower, which leaves 30 between the two.
        var open = Button(holder, "Button", "", Teal, Center, Vector2.Zero, new Vector2(220, 240), 44, 50);
        TwoBlobs(open.Node);
        Label(open.Node, "Text", Key("Online.Button"), 42, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 40), new Vector2(210, 60))
            .ShrinkToWidth = 0.6f;
        view.OpenButton = open;
        view.Wire();
    }

    /// <summary>Two blobs side by side, looking at each other.</summary>
    private static void TwoBlobs(Node button)
    {
        // Eyes scale with the blob, and look shifts both sideways: 8 turns the left blob to the
        // right, -6 turns the right one to the left.
        void Blob(string name, float x, float size, Color c, float look)
        {
            var b = Disc(button, name, Center, new Vector2(x, 40), size, c);
            Disc(b, "EyeL", Center, new Vector2(-size * 0.16f + look, size * 0.08f), size * 0.2f, Ink);
            Disc(b, "EyeR", Center, new Vector2(size * 0.16f + look, size * 0.08f), size * 0.2f, Ink);
        }
        Blob("Left", -38, 96, Color.White, 8);
        // Spans 4 to 80 while the left blob ends at 10, so this one, added later, overlaps it
        // slightly.
        Blob("Right", 42, 76, Yellow, -6);
    }
}
