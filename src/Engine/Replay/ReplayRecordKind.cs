namespace Swarmline.Engine.Replay;

/// <summary>
/// What one record of a replay holds. A record is its kind byte and then its fields, little-endian.
/// A fixed-size record whose fields equal the last record of its kind is written as the kind byte
/// with <see cref="ReplayFormat.SameFlag"/> set and no fields: the window reports the same screen
/// size every frame, and that costs one byte.
/// </summary>
public enum ReplayRecordKind : byte
{
    /// <summary>A frame ran: f32 frame time in real seconds (it is also the real-time clock's step).</summary>
    Step = 1,

    /// <summary>The host reported the pointer: u8 held, f32 x, f32 y.</summary>
    PointerState = 2,

    /// <summary>The host set the key steering axis: f32 horizontal, f32 vertical.</summary>
    KeyboardAxis = 3,

    /// <summary>The host set the screen size: i32 width, i32 height.</summary>
    ScreenSize = 4,

    /// <summary>The host set the safe area: f32 x, y, width, height.</summary>
    SafeArea = 5,

    /// <summary>The host pressed a key of the game's own (Escape, Pause): u8 key. Reserved for the input state's key presses.</summary>
    Key = 6,

    /// <summary>The host reported the window's state: u8 bit 0 focused, bit 1 minimised. Reserved for the input state's window state.</summary>
    WindowState = 7,

    /// <summary>
    /// An HTTP answer reached the main thread: u16 its place among the callbacks of that frame, i32 the
    /// request's number in the run, i32 status, u8 error kind, then the error and the body as strings
    /// (i32 byte length, -1 for none, then UTF-8).
    /// </summary>
    Http = 8,

    /// <summary>The game read the wall clock: i64 UTC ticks.</summary>
    WallClock = 9,

    /// <summary>The session ended: u8 0 after its frame count, 1 on a quit.</summary>
    End = 10,

    /// <summary>The game read a number from outside that playback cannot ask again (what a backend holds): i64.</summary>
    Outside = 11,

    /// <summary>Where the session stood after a frame, every <see cref="ReplayBoundary.FramesPerCheck"/> frames: i64 objects made, f64 game time.</summary>
    Check = 12,
}
