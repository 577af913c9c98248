namespace BrantioFramework.Runtime;

/// <summary>Haptic styles of the other phone platform.</summary>
public enum IOSFeedback
{
    Success = 0,
    Error = 1,
    SelectionChanged = 2,
    Light = 3,
    Medium = 4,
    Heavy = 5,
}

/// <summary>The platform's haptic feedback constants, passed through unchanged.</summary>
public enum AndroidFeedback
{
    LongPress = 0,
    VirtualKey = 1,
    KeyboardTap = 3,
    ClockTick = 4,
    CalendarDate = 5,
    ContextClick = 6,
    KeyboardPress = 3,
    KeyboardRelease = 7,
    VirtualKeyRelease = 8,
    TextHandleMove = 9,
    EntryBump = 10,
    DragCrossing = 11,
    GestureStart = 12,
    GestureEnd = 13,
    EdgeSqueeze = 14,
    EdgeRelease = 15,
    Confirm = 16,
    Reject = 17,
}
